using System.Diagnostics;
using Kestrova.Desktop;
using Kestrova.Desktop.Solver;
using Kestrova.Engine;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Input;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using Kestrova.Levels;

namespace Kestrova.Bench;

/// <summary>
/// Simulation speed of the solver's worlds: every shipped level's solution played as a level run (the real game,
/// headless, from the level's start), first in one world in this process, then in one worker process a core, in the
/// same run. Prints simulated level seconds per wall second for both and checks that all cores give at least
/// 0.7 × cores × the one-core figure. Worker start-up is left out of the timing (each world plays one round first).
/// Then, paired in one world: the solutions played again with each physics step followed by a step of a raw Aether
/// snapshot of the same bodies, and the game's simulated seconds per wall second checked against at least 0.8 × what
/// the raw steps alone allow; beside it, what the game world's own steps (the time inside them in the same frames) allow.
/// </summary>
internal static class SimBench
{
    const int kSettleFrames = 330;

    public static void Run()
    {
        Log.MinimumLevel = LogLevel.Warning;
        string content = ShippedGame.ContentDirectory;
        List<RunJob> solutions = Solutions(content);
        int cores = Environment.ProcessorCount;
        Console.WriteLine($"sim: {solutions.Count} shipped levels played by their solutions; {cores} cores");

        double one = Measure(content, 1, solutions, rounds: 1);
        Console.WriteLine($"  one core:   {one,8:F1} simulated s per wall s (target: the paired line below)");

        (double ours, double bare, double raw) = PairedWithRaw(content, solutions);
        double share = ours / raw;
        Console.WriteLine($"  paired, one world: the game {ours:F1}, its raw steps alone {raw:F1} simulated s per wall s ({share:F2}×); " +
            $"target ≥ 0.8× the raw steps': {(share >= 0.8 ? "met" : "NOT met")}");
        Console.WriteLine($"    the game world's own steps alone would allow {bare:F1} ({bare / raw:F2}× the raw steps'; " +
            "the same bodies in a world that has lived through the runs: its broad phase keeps the boxes of past motion; shown, no target)");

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

    /// <summary>
    /// Every solution played once more in one world in this process, each physics step of the game paired with a step
    /// of a raw Aether snapshot of the same world (the run's bodies; taken anew at every step, untimed): the
    /// simulated seconds per wall second of the whole game against those the raw steps alone allow.
    /// </summary>
    static (double Ours, double Bare, double Raw) PairedWithRaw(string content, List<RunJob> solutions)
    {
        string data = ShippedGame.NewDataDirectory();
        var options = new HostOptions { DataDirectory = data, ContentDirectory = content, AdsOffline = true, Fast = true };
        using var host = new HeadlessHost(options, GameStartup.CreateScene(options, headless: true));
        host.Step(2);
        PhysicsWorld world = PhysicsWorld.For(host.Scene);
        long ours = 0, raw = 0, bare = 0;
        double simulated = 0;
        for (int round = 0; round < 2; round++)   // the first round warms up (not counted)
        {
            ours = raw = bare = 0;
            simulated = 0;
            foreach (RunJob job in solutions)
            {
                InputScript script = InputScript.Parse(job.Script, "bench");
                if (!LevelStart.ApplyScript(host.Scene, script, startsWithLevel: true, out string error)) throw new InvalidOperationException(error);
                host.Script = script;
                Level? level = LevelStart.Start(host.Scene, job.Level);
                for (int frame = 0; frame < job.MaxFrames; frame++)
                {
                    long steps = world.StepCount;
                    long bare0 = world.SimulationTicks;
                    long t0 = Stopwatch.GetTimestamp();
                    host.Step();
                    ours += Stopwatch.GetTimestamp() - t0;
                    bare += world.SimulationTicks - bare0;
                    simulated += options.FrameDelta;
                    for (long s = world.StepCount - steps; s > 0; s--)
                    {
                        // Taken anew at every step, so its bodies stand as the game's belts, glue and motors left
                        // them. A new world's first step finds every contact anew and fills its solver's arrays: it
                        // is stepped once untimed, and its second step is timed.
                        var snapshot = new AetherSnapshot(world, withSensors: true);
                        snapshot.World.Step(host.Scene.Clock.FixedDeltaTime);
                        long r0 = Stopwatch.GetTimestamp();
                        snapshot.World.Step(host.Scene.Clock.FixedDeltaTime);
                        raw += Stopwatch.GetTimestamp() - r0;
                    }
                    if (level.IsAlive() && level.LevelAlreadyFinished) break;
                }
                host.Script = null;
            }
        }
        ShippedGame.DeleteData(host);
        double f = Stopwatch.Frequency;
        return (simulated / (ours / f), simulated / Math.Max(1e-9, bare / f), simulated / Math.Max(1e-9, raw / f));
    }
}
