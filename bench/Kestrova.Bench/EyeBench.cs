/*
 * Measures the time and memory that googly eyes add to a frame, in two independent parts chosen by
 * Run. Synthetic builds linked pairs of eyes in an empty scene and has Measure report means, first
 * with targets in place and then with them switched off. Shipped plays a real level through Play,
 * where Frames switches the same eyes on and off in alternating blocks and compares the medians.
 * Alternating within one game means that slow changes in the scene's load fall on both sides
 * rather than on one.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using Kestrova.Gameplay;
using Kestrova.Objects;

namespace Kestrova.Bench;

/// <summary>
/// 100 googly eyes in linked pairs: first tracking floating targets (the per-frame path, target 0 bytes), then looking
/// around (a few objects per look-around move, every 1 to 3 s per eye). Then the eyes of the shipped game: the busiest
/// level with 5 and 50 launched figures, moving and at rest, in blocks of frames with every eye on and off in turn in
/// the same game; the difference of the frame medians is what the eyes cost a frame.
/// </summary>
internal static class EyeBench
{
    /// <summary>
    /// The number of samples needed on each side. A block gives 30 - 6 = 24, so each side takes 10
    /// blocks and a whole window runs 20 blocks, or 600 frames.
    /// </summary>
    const int kMeasured = 240;
    const int kSettle = 900;

    /// <summary>`eyes` runs everything; `eyes pairs` the 100 eyes only; `eyes 5 50` the shipped level with those figure counts only.</summary>
    public static void Run(string[] args)
    {
        var counts = new List<int>();
        foreach (string a in args)
        {
            // Arguments that are not positive whole numbers, "pairs" among them, are passed over
            // here without an error.
            if (int.TryParse(a, out int n) && n > 0) counts.Add(n);
        }
        bool pairsOnly = args.Any(a => a.Equals("pairs", StringComparison.OrdinalIgnoreCase));
        // Naming a figure count skips the synthetic part, and "pairs" skips the shipped level;
        // with no arguments both run, the level with 5 and 50 figures.
        if (counts.Count == 0) Synthetic();
        if (!pairsOnly) Shipped(counts.Count > 0 ? counts : [5, 50]);
    }

    static void Synthetic()
    {
        using var host = new HeadlessHost();
        Scene scene = host.Scene;
        PhysicsWorld.For(scene).Gravity = Vector2.Zero;
        var eyes = new List<GooglyEye>();
        for (int i = 0; i < 50; i++)
        {
            // Ten pairs to a row, 5 units apart: pair 23 has its left eye at (15, 10). The second
            // coordinate relies on integer division.
            var at = new Vector2(i % 10 * 5f, i / 10 * 5f);
            GooglyEye left = Build(at), right = Build(at + new Vector2(0.6f, 0f));
            // The link and the fields set in Build are in place before either object joins the
            // scene, so the eyes are fully wired when the scene first sees them.
            left.googlyEyes.Add(right);
            scene.Add(right.GameObject);
            scene.Add(left.GameObject);
            eyes.Add(left);
            eyes.Add(right);
        }
        var targets = new List<GameObject>();
        for (int i = 0; i < 50; i++)
        {
            GameObject target = scene.CreateObject("Target" + i);
            // Must be the layer whose bit Build puts into targetLayers (1 << 8), or the eyes would
            // have nothing to track.
            target.Layer = 8;
            // The offset of 0.3 is half the gap of 0.6 within a pair, so the target hangs midway
            // above both eyes, about 1.04 from each.
            target.Transform.Position = new Vector3(i % 10 * 5f + 0.3f, i / 10 * 5f + 1f, 0f);
            target.AddComponent<Rigidbody2D>().GravityScale = 0f;
            target.AddComponent<CircleCollider2D>().Radius = 0.2f;
            targets.Add(target);
        }
        host.Step(120);
        Measure(host, "tracking", 2000);

        // The same eyes are measured again without targets; the 120 steps that follow keep the
        // changeover out of the figures.
        foreach (GameObject target in targets) target.SetActive(false);
        host.Step(120);
        Measure(host, "looking around", 2000);
    }

    static void Shipped(List<int> counts)
    {
        Kestrova.Engine.Log.MinimumLevel = Kestrova.Engine.LogLevel.Warning;
        (List<string> names, int busiest) = ShippedGame.Registry();
        Play(busiest, 5); // warm-up (JIT, content caches), not printed
        Console.WriteLine("level     figures phase    eyes  with eyes  without  eyes' cost  share  our B/f (with eyes)");
        foreach (int figures in counts)
        {
            (Paired moving, Paired resting, int eyes) = Play(busiest, figures);
            Print(names[busiest], figures, "moving", eyes, moving);
            Print(names[busiest], figures, "resting", eyes, resting);
        }
        Console.WriteLine($"µs: median of a headless frame (one physics step) in blocks of {kBlock} frames with every eye on and off in turn in the same game");
        Console.WriteLine($"(the first {kBlockWarm} of a block unmeasured); eyes' cost: with less without; share: of the frame with eyes; B/f: bytes per frame");
        Console.WriteLine("with eyes of the game's and engine's code, the physics engine's excluded");
    }

    const int kBlock = 30;
    const int kBlockWarm = 6;

    /// <summary>
    /// The cost is the difference of two medians: 200 µs with eyes and 180 without print as a cost
    /// of 20 and a share of 10 %. Where the eyes cost less than the noise between frames it can
    /// come out negative.
    /// </summary>
    static void Print(string level, int figures, string phase, int eyes, Paired p) =>
        Console.WriteLine($"{level,-9} {figures,7} {phase,-8} {eyes,4} {p.With,10:F0} {p.Without,8:F0} {p.With - p.Without,11:F0} {(p.With - p.Without) / p.With * 100,5:F0} % {p.Bytes,8:F1}");

    readonly record struct Paired(double With, double Without, double Bytes);

    /// <summary>The level with figures launched one every few frames, measured right after the last launch and after settling.</summary>
    static (Paired Moving, Paired Resting, int Eyes) Play(int index, int figures)
    {
        (HeadlessHost host, Kestrova.Levels.Level level) = ShippedGame.StartLevel(index, Kestrova.Bench.PairedFrames.Step);
        try
        {
            level.maxDollCountOverride = figures;
            // The level's own eyes are collected before any launch, and each figure's are added as
            // it is launched, so switching the list covers both.
            var eyes = new List<GooglyEye>(level.GetComponentsInChildren<GooglyEye>());
            for (int i = 0; i < figures; i++)
            {
                Doll doll = LevelBench.LaunchFigure(host.Scene, level, i);
                eyes.AddRange(doll.GetComponentsInChildren<GooglyEye>());
                host.Step(6);
            }
            host.Step(20);
            Paired moving = Frames(host, eyes);
            // The figures have already been through the 600 frames of the first window when this
            // settling starts.
            host.Step(kSettle);
            Paired resting = Frames(host, eyes);
            return (moving, resting, eyes.Count);
        }
        finally
        {
            ShippedGame.DeleteData(host);
            host.Dispose();
        }
    }

    /// <summary>Blocks of frames with the eyes on and off in turn; the medians of each and the bytes with eyes.</summary>
    static Paired Frames(HeadlessHost host, List<GooglyEye> eyes)
    {
        PhysicsWorld world = PhysicsWorld.For(host.Scene);
        var with = new List<double>();
        var without = new List<double>();
        long ours = 0;
        // Even blocks run with eyes and odd ones without, until both lists are full. The last
        // block is therefore one with the eyes off.
        for (int block = 0; with.Count < kMeasured || without.Count < kMeasured; block++)
        {
            bool on = block % 2 == 0;
            foreach (GooglyEye eye in eyes)
            {
                if (eye != null) eye.Enabled = on;
            }
            for (int i = 0; i < kBlock; i++)
            {
                // The clock is read last before the step and first after it, so reading the byte
                // counters is not timed. The physics engine's bytes are subtracted: 900 allocated,
                // 860 of them in the simulation, leaves 40.
                long sim0 = world.SimulationBytes;
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                double time = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - a0 - (world.SimulationBytes - sim0);
                // The first frames after a switch still carry the cost of the change itself, so
                // neither their time nor their bytes count.
                if (i < kBlockWarm) continue;
                (on ? with : without).Add(time);
                if (on) ours += bytes;
            }
        }
        // The window ends with the eyes off; without this the settling that follows in Play would
        // run without them.
        foreach (GooglyEye eye in eyes)
        {
            if (eye != null) eye.Enabled = true;
        }
        return new Paired(Median(with), Median(without), (double)ours / with.Count);
    }

    static double Median(List<double> values)
    {
        // Sorts the caller's list in place, which does no harm as the order of frames is no longer
        // needed. For 240 values it takes index 120, the upper of the two middle ones; an empty
        // list would throw.
        values.Sort();
        return values[values.Count / 2];
    }

    static void Measure(HeadlessHost host, string what, int frames)
    {
        // Unlike Frames, this counts the physics engine's bytes too, and it gives means over the
        // whole run, so a few costly frames raise the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.Step(frames);
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"eyes {what}: ns per frame {watch.Elapsed.TotalNanoseconds / frames:F0}, bytes allocated per frame {(double)allocated / frames:F1}");
    }

    /// <summary>
    /// Returns an eye that is not yet in a scene; the caller adds it. The eye and pupil circles are
    /// disabled, so the trigger on the Watch child is the one collider left enabled.
    /// </summary>
    static GooglyEye Build(Vector2 at)
    {
        var eyeObject = new GameObject("Eye");
        eyeObject.Transform.Position = new Vector3(at, 0f);
        var white = eyeObject.AddComponent<CircleCollider2D>();
        white.Radius = 0.5f;
        white.Enabled = false;
        var rotator = new GameObject("Rotator");
        rotator.Transform.SetParent(eyeObject.Transform, false);
        var pupil = new GameObject("Pupil");
        pupil.Transform.SetParent(rotator.Transform, false);
        var pupilCircle = pupil.AddComponent<CircleCollider2D>();
        pupilCircle.Radius = 0.2f;
        pupilCircle.Enabled = false;
        var watch = new GameObject("Watch");
        watch.Transform.SetParent(eyeObject.Transform, false);
        var trigger = watch.AddComponent<CircleCollider2D>();
        trigger.IsTrigger = true;
        var eye = eyeObject.AddComponent<GooglyEye>();
        eye.eyeCollider = white;
        eye.pupilCollider = pupilCircle;
        eye.trigger = trigger;
        eye.triggerUniversalCollision2D = watch.AddComponent<UniversalCollision2D>();
        eye.rotator = rotator.Transform;
        eye.pupil = pupil.Transform;
        eye.targetLayers = 1 << 8;
        // Minimum and maximum are equal, so the interval does not differ from eye to eye.
        eye.timeBeforeSwitchTargetMinMax = new RangeFloat(100f, 100f, false);
        return eye;
    }
}
