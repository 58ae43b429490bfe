using System.Diagnostics;
using Kestrova.Desktop;
using Kestrova.Desktop.Solver;
using Kestrova.Engine.Content;
using Kestrova.Engine.Input;
using Kestrova.Engine.Scenes;

namespace Kestrova.Bench;

/// <summary>
/// Simulation speed of the solver's worlds: every shipped level's solution played as a level run (the real game,
/// headless, from the level's start), first in one world in this process, then in one worker process a core, in the
/// same run. Prints simulated level seconds per wall second for both and checks that all cores give at least
/// 0.7 × cores × the one-core figure. Worker start-up is left out of the timing (each world plays one round first).
/// </summary>
internal static class SimBench
{
    const int kSettleFrames = 330;

    public static void Run()
    {
        string content = ShippedGame.ContentDirectory;
        List<RunJob> solutions = Solutions(content);
        int cores = Environment.ProcessorCount;
        Console.WriteLine($"sim: {solutions.Count} shipped levels played by their solutions; {cores} cores");

        double one = Measure(content, 1, solutions, rounds: 1);
        Console.WriteLine($"  one core:   {one,8:F1} simulated s per wall s");

        var many = new List<RunJob>();
        for (int i = 0; i < Math.Max(2, cores); i++) many.AddRange(solutions);
        double all = Measure(content, cores, many, rounds: 1);
        double target = 0.7 * cores * one;
        Console.WriteLine($"  all cores:  {all,8:F1} simulated s per wall s ({all / one:F1}× one core)");
        Console.WriteLine($"  target: all cores ≥ 0.7 × {cores} × one core = {target:F1}: {(all >= target ? "met" : "NOT met")}");
    }

    static double Measure(string content, int jobs, List<RunJob> work, int rounds)
    {
        string program = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Kestrova.Desktop.exe" : "Kestrova.Desktop");
        using var pool = new RunPool(content, jobs, program);
        // a warm-up round: every world loads its content and plays once
        var warm = new List<RunJob>();
        for (int i = 0; i < jobs; i++) warm.Add(work[i % work.Count]);
        pool.RunAll(warm);
        long framesBefore = pool.FramesPlayed;
        var clock = Stopwatch.StartNew();
        for (int r = 0; r < rounds; r++) pool.RunAll(work);
        double wall = clock.Elapsed.TotalSeconds;
        return (pool.FramesPlayed - framesBefore) / 60.0 / wall;
    }

    static List<RunJob> Solutions(string content)
    {
        var loader = new ContentLoader(content, Kestrova.Desktop.Program.ContentAssemblies());
        var scene = new Scene("Bench");
        loader.LoadScene(scene);
        Kestrova.Levels.Levels registry = scene.FindFirst<Kestrova.Levels.Levels>()!;
        var jobs = new List<RunJob>();
        foreach ((int index, string file) in SolveCommand.LevelFiles(loader, registry))
        {
            string path = Path.Combine(content, file + ".solution");
            if (!File.Exists(path)) continue;
            string script = File.ReadAllText(path);
            jobs.Add(new RunJob(index, script, (int)InputScript.Parse(script).LastFrame + kSettleFrames));
        }
        jobs.Sort((a, b) => a.Level.CompareTo(b.Level));
        return jobs;
    }
}
