using System.Diagnostics;
using Kestrova.Desktop.Solver;

namespace Kestrova.Bench;

/// <summary>
/// Wall time of proving every shipped level with the solver on this machine, all cores: the solver's own table (par,
/// wall time per level, runs, how forgiving each level is), then the whole wall time. Nothing is written to content.
/// </summary>
internal static class SolveBench
{
    const double kBudgetSeconds = 300;

    public static void Run()
    {
        int cores = Environment.ProcessorCount;
        Console.WriteLine($"solve: --solve all on {cores} workers, budget {kBudgetSeconds:0} s a level (no target: a figure for designers)");
        var wall = Stopwatch.StartNew();
        string program = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Kestrova.Desktop.exe" : "Kestrova.Desktop");
        int code = SolveCommand.Run(ShippedGame.ContentDirectory, "all", cores, kBudgetSeconds, write: false, Console.Out, program);
        Console.WriteLine($"  --solve all: {wall.Elapsed.TotalSeconds:F1} s wall; {(code == 0 ? "every level proven" : "NOT every level proven")}");
    }
}
