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
/// level with 5 and 50 launched figures, moving and at rest, played with the eyes and again with every eye switched
/// off, rounds alternating; the difference of the frame medians is what the eyes cost a frame.
/// </summary>
internal static class EyeBench
{
    const int kMeasured = 240;
    const int kSettle = 900;
    const int kRounds = 2;

    /// <summary>`eyes` runs everything; `eyes pairs` the 100 eyes only; `eyes 5 50` the shipped level with those figure counts only.</summary>
    public static void Run(string[] args)
    {
        var counts = new List<int>();
        foreach (string a in args)
        {
            if (int.TryParse(a, out int n) && n > 0) counts.Add(n);
        }
        bool pairsOnly = args.Any(a => a.Equals("pairs", StringComparison.OrdinalIgnoreCase));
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
            var at = new Vector2(i % 10 * 5f, i / 10 * 5f);
            GooglyEye left = Build(at), right = Build(at + new Vector2(0.6f, 0f));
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
            target.Layer = 8;
            target.Transform.Position = new Vector3(i % 10 * 5f + 0.3f, i / 10 * 5f + 1f, 0f);
            target.AddComponent<Rigidbody2D>().GravityScale = 0f;
            target.AddComponent<CircleCollider2D>().Radius = 0.2f;
            targets.Add(target);
        }
        host.Step(120);
        Measure(host, "tracking", 2000);

        foreach (GameObject target in targets) target.SetActive(false);
        host.Step(120);
        Measure(host, "looking around", 2000);
    }

    static void Shipped(List<int> counts)
    {
        Kestrova.Engine.Log.MinimumLevel = Kestrova.Engine.LogLevel.Warning;
        (List<string> names, int busiest) = ShippedGame.Registry();
        Play(busiest, 5, eyes: true); // warm-up (JIT, content caches), not printed
        Console.WriteLine("level     figures phase    with eyes  without  eyes' cost  share  our B/f (with eyes)");
        foreach (int figures in counts)
        {
            var with = new Played(double.MaxValue, double.MaxValue, 0, 0);
            var without = with;
            for (int round = 0; round < kRounds; round++)
            {
                with = Played.Best(with, Play(busiest, figures, eyes: true));
                without = Played.Best(without, Play(busiest, figures, eyes: false));
            }
            Print(names[busiest], figures, "moving", with.Moving, without.Moving, with.MovingBytes);
            Print(names[busiest], figures, "resting", with.Resting, without.Resting, with.RestingBytes);
        }
        Console.WriteLine("µs: median of a headless frame (one physics step), the least of the rounds; eyes' cost: with less without;");
        Console.WriteLine("share: of the frame with eyes; B/f: bytes per frame of the game's and engine's code, the physics engine's excluded");
    }

    static void Print(string level, int figures, string phase, double with, double without, double bytes) =>
        Console.WriteLine($"{level,-9} {figures,7} {phase,-8} {with,9:F0} {without,8:F0} {with - without,11:F0} {(with - without) / with * 100,5:F0} % {bytes,8:F1}");

    readonly record struct Played(double Moving, double Resting, double MovingBytes, double RestingBytes)
    {
        public static Played Best(Played a, Played b) =>
            new(Math.Min(a.Moving, b.Moving), Math.Min(a.Resting, b.Resting), Math.Max(a.MovingBytes, b.MovingBytes), Math.Max(a.RestingBytes, b.RestingBytes));
    }

    /// <summary>The level with figures launched one every few frames, measured right after the last launch and after settling.</summary>
    static Played Play(int index, int figures, bool eyes)
    {
        (HeadlessHost host, Kestrova.Levels.Level level) = ShippedGame.StartLevel(index, Kestrova.Bench.PairedFrames.Step);
        try
        {
            if (!eyes) SwitchOff(level.GameObject);
            level.maxDollCountOverride = figures;
            for (int i = 0; i < figures; i++)
            {
                Doll doll = LevelBench.LaunchFigure(host.Scene, level, i);
                if (!eyes) SwitchOff(doll.GameObject);
                host.Step(6);
            }
            host.Step(20);
            (double moving, double movingBytes) = Frames(host);
            host.Step(kSettle);
            (double resting, double restingBytes) = Frames(host);
            return new Played(moving, resting, movingBytes, restingBytes);
        }
        finally
        {
            ShippedGame.DeleteData(host);
            host.Dispose();
        }
    }

    static void SwitchOff(GameObject root)
    {
        foreach (GooglyEye eye in root.GetComponentsInChildren<GooglyEye>(true)) eye.Enabled = false;
    }

    static (double Median, double Bytes) Frames(HeadlessHost host)
    {
        PhysicsWorld world = PhysicsWorld.For(host.Scene);
        var times = new double[kMeasured];
        long ours = 0;
        for (int i = 0; i < kMeasured; i++)
        {
            long sim0 = world.SimulationBytes;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
            ours += GC.GetAllocatedBytesForCurrentThread() - a0 - (world.SimulationBytes - sim0);
        }
        Array.Sort(times);
        return (times[kMeasured / 2], (double)ours / kMeasured);
    }

    static void Measure(HeadlessHost host, string what, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.Step(frames);
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"eyes {what}: ns per frame {watch.Elapsed.TotalNanoseconds / frames:F0}, bytes allocated per frame {(double)allocated / frames:F1}");
    }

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
        eye.timeBeforeSwitchTargetMinMax = new RangeFloat(100f, 100f, false);
        return eye;
    }
}
