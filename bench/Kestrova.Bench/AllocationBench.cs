/*
 * Charges the bytes the current thread allocates to labelled parts of a frame and prints each
 * part's mean over 200 frames. Run readies a scene, with dropped figures or with a level's
 * launched ones, then calls Frame in place of host.Step, because bytes can be told apart only when
 * each phase is called separately between two readings of the counter. The readings go through Add
 * into one static table, which Run sorts and prints at the end.
 */
using System.Numerics;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Loop;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using Kestrova.Gameplay;
using Kestrova.Levels;

namespace Kestrova.Bench;

/// <summary>
/// Where the bytes of a frame come from: each system's phases, each component type's physics-step and frame hooks,
/// and the physics engine's own share, over 200 frames of a shipped level with five launched figures
/// (`alloc [LEVEL [FIGURES]]`) or of figures dropped on a floor (`alloc drop [FIGURES]`). The frame is run phase by
/// phase as the game loop runs it.
/// </summary>
internal static class AllocationBench
{
    static readonly Dictionary<string, long> kBytes = new();
    /// <summary>
    /// Zero readings are dropped, so a part that allocates nothing gets no row in the printout.
    /// </summary>
    static void Add(string k, long b) { if (b == 0) return; kBytes[k] = kBytes.GetValueOrDefault(k) + b; }

    public static void Run(string[] args)
    {
        Kestrova.Engine.Log.MinimumLevel = Kestrova.Engine.LogLevel.Warning;
        HeadlessHost host;
        if (args.Length > 0 && args[0] == "drop")
        {
            host = PhysicsBench.Drop(args.Length > 1 ? int.Parse(args[1]) : 5).Host;
            host.Step(1);
        }
        else
        {
            (List<string> names, int busiest) = ShippedGame.Registry();
            int index = args.Length > 0 ? names.IndexOf(args[0]) : busiest;
            int n = args.Length > 1 ? int.Parse(args[1]) : 5;
            (host, Level level) = ShippedGame.StartLevel(index, 0.02f);
            for (int i = 0; i < n; i++) { LevelBench.LaunchFigure(host.Scene, level, i); host.Step(6); }
            host.Step(20);
        }
        Scene scene = host.Scene;
        PhysicsWorld world = PhysicsWorld.For(scene);
        int frames = 200;
        for (int f = 0; f < frames; f++) Frame(scene, world);
        // Totals are divided only here, so a part that allocated 6400 bytes in just one of the 200
        // frames shows as 32.0 B/frame.
        foreach (var kv in kBytes.OrderByDescending(k => k.Value)) Console.WriteLine($"{kv.Key,-50} {kv.Value / (double)frames,10:F1} B/frame");
    }

    /// <summary>
    /// The counter only grows and a collection does not lower it, so the difference of two readings
    /// is what this thread allocated in between; other threads' allocations are not seen.
    /// </summary>
    static long A() => GC.GetAllocatedBytesForCurrentThread();

    static void Frame(Scene scene, PhysicsWorld world)
    {
        Clock clock = scene.Clock;
        clock.FrameCount++;
        float dt = 0.02f;
        // The clock is advanced by hand because host.Step is bypassed here. With a TimeScale of
        // 0.5, UnscaledTime gains 0.02 and Time gains 0.01.
        clock.UnscaledDeltaTime = dt; clock.UnscaledTime += dt; clock.FrameDeltaTime = dt * clock.TimeScale; clock.Time += dt * clock.TimeScale;
        long a = A();
        scene.Input.BeginFrame();
        // The difference is taken before Add runs, so the label string and the table's growth are
        // not charged to the system.
        foreach (var s in scene.Systems) { long b = A(); s.OnInput(); { long d = A() - b; Add("input " + s.GetType().Name, d); } }
        a = A(); scene.RunPendingStarts(); { long d = A() - a; Add("starts", d); }
        clock.InPhysicsStep = true;
        clock.FixedTime += dt;
        HookList ph = scene.mPhysicsHooks; ph.Flush();
        for (int i = 0; i < ph.Count; i++) { var c = ph[i]; long b = A(); c.OnPhysicsStep(); { long d = A() - b; Add("physhook " + c.GetType().Name, d); } }
        foreach (var s in scene.Systems)
        {
            long b = A(); long sim = world.SimulationBytes;
            s.OnFixedStep(dt);
            long after = A();
            // Only the physics world's row is split: if its step allocates 500 bytes and
            // SimulationBytes grows by 420, 80 go to its own row and 420 to "aether". Other
            // systems pass 0, which Add drops.
            long sb = s is PhysicsWorld ? world.SimulationBytes - sim : 0;
            { long d = after - b - sb; Add("fixed " + s.GetType().Name + " (without aether)", d); }
            Add("aether", sb);
        }
        clock.InPhysicsStep = false;
        a = A(); scene.mRoutines.AfterPhysicsStep(); { long d = A() - a; Add("routines after physics", d); }
        a = A(); scene.RunPendingStarts(); { long d = A() - a; Add("starts2", d); }
        HookList fh = scene.mFrameHooks; fh.Flush();
        for (int i = 0; i < fh.Count; i++) { var c = fh[i]; long b = A(); c.OnFrame(); { long d = A() - b; Add("frame " + c.GetType().Name, d); } }
        a = A(); scene.mRoutines.Update(); { long d = A() - a; Add("routines", d); }
        foreach (var s in scene.Systems) { long b = A(); s.OnLateFrame(); { long d = A() - b; Add("late " + s.GetType().Name, d); } }
        a = A(); scene.DrainMainThreadActions(); { long d = A() - a; Add("main thread", d); }
        a = A(); scene.ProcessDestroyQueue(); { long d = A() - a; Add("destroy", d); }
        foreach (var s in scene.Systems) { long b = A(); s.OnEndOfFrame(); { long d = A() - b; Add("end " + s.GetType().Name, d); } }
        foreach (var s in scene.Systems) { long b = A(); s.OnRender(); { long d = A() - b; Add("render " + s.GetType().Name, d); } }
    }
}
