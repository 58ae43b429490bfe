namespace Kestrova.Bench;

/// <summary>
/// Prints performance figures. `dotnet run -c Release --project bench/Kestrova.Bench [name ...]` runs the named
/// benches (all when none is named). Never part of the test run.
/// </summary>
public static class Program
{
    static readonly Dictionary<string, Action<string[]>> kBenches = new(StringComparer.OrdinalIgnoreCase)
    {
        ["loop"] = _ => LoopBench.Run(),
    };

    /// <summary>Other bench files add themselves here (one line each).</summary>
    public static void Register(string name, Action run) => kBenches[name] = _ => run();

    /// <summary>A bench that takes arguments: the words after its name up to the next bench name.</summary>
    public static void Register(string name, Action<string[]> run) => kBenches[name] = run;

    public static int Main(string[] args)
    {
        BenchRegistry.RegisterAll();
        var runs = new List<(string Name, List<string> Args)>();
        if (args.Length == 0) foreach (string name in kBenches.Keys) runs.Add((name, new List<string>()));
        foreach (string arg in args)
        {
            if (kBenches.ContainsKey(arg)) runs.Add((arg, new List<string>()));
            else if (runs.Count > 0) runs[^1].Args.Add(arg);
            else
            {
                Console.Error.WriteLine($"Unknown bench '{arg}'. Known: {string.Join(", ", kBenches.Keys)}");
                return 2;
            }
        }
        foreach ((string name, List<string> benchArgs) in runs)
        {
            Console.WriteLine($"== {name}");
            kBenches[name](benchArgs.ToArray());
        }
        return 0;
    }
}
