namespace Kestrova.Bench;

/// <summary>
/// Prints performance figures. `dotnet run -c Release --project bench/Kestrova.Bench [name ...]` runs the named
/// benches (all when none is named). Never part of the test run.
/// </summary>
public static class Program
{
    static readonly Dictionary<string, Action> kBenches = new(StringComparer.OrdinalIgnoreCase)
    {
        ["loop"] = LoopBench.Run,
    };

    /// <summary>Other bench files add themselves here (one line each).</summary>
    public static void Register(string name, Action run) => kBenches[name] = run;

    public static int Main(string[] args)
    {
        BenchRegistry.RegisterAll();
        IEnumerable<string> names = args.Length == 0 ? kBenches.Keys.ToList() : args;
        foreach (string name in names)
        {
            if (!kBenches.TryGetValue(name, out Action? run))
            {
                Console.Error.WriteLine($"Unknown bench '{name}'. Known: {string.Join(", ", kBenches.Keys)}");
                return 2;
            }
            Console.WriteLine($"== {name}");
            run();
        }
        return 0;
    }
}
