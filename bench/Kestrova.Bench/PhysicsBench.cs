using System.Numerics;
using Kestrova.Engine;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using Kestrova.Gameplay;

namespace Kestrova.Bench;

/// <summary>
/// The shipped figure (Sunny, as content builds it: capsules, a circle head, hinges with limits, googly eyes, contact
/// forwarders) dropped 5, 20 and 50 at a time onto a floor, headless, on the shipped layers, one physics step a frame.
/// Each frame of the engine is paired with a step of a raw Aether snapshot of the same world; the drop and, after
/// settling for 25 s (a pile of 50 takes some 20 s to come to rest), the pile at rest are measured. The measured drop
/// is the second in its world (the first one's figures are destroyed before it), so the bytes counted are those of a
/// world whose lists and pools have grown to their working size. Every line prints its target and verdict.
/// </summary>
internal static class PhysicsBench
{
    const int kFrames = 200;
    const float kSettleSeconds = 25f;

    public static void Run()
    {
        Log.MinimumLevel = LogLevel.Warning;
        Scenario(5);   // warm-up, not printed
        Console.WriteLine("figures bodies phase   frame med   p99  raw med  ratio  p99/x  our B/f  phys B/f  raw B/f  touching  awake    target                         verdict");
        foreach (int figures in new[] { 5, 20, 50 })
        {
            (Window moving, Window resting) = Scenario(figures);
            double limit = figures <= 5 ? 1.3 : 1.5, p99Limit = figures <= 5 ? 2 : 3;
            Print(figures, "moving", moving, $"ratio ≤ {limit}, p99 ≤ {p99Limit}×, 0 B",
                moving.FrameMedian / moving.RawMedian <= limit && moving.FrameP99 / moving.RawP99 <= p99Limit && moving.OurBytes == 0);
            double share = resting.FrameMedian / moving.FrameMedian;
            Print(figures, "resting", resting, $"≤ 25 % of moving ({share * 100:F0} %), 0 B", share <= 0.25 && resting.OurBytes == 0);
        }
        Console.WriteLine("frame, p99: µs of a whole headless frame (one physics step, the figures' own code included); raw: µs of one step of the raw snapshot;");
        Console.WriteLine("ratio: frame median against raw median; p99/x: frame p99 against the raw snapshot's own p99 in the same frames");
    }

    static void Print(int figures, string phase, Window w, string target, bool met) =>
        Console.WriteLine($"{figures,7} {w.Dynamic,6} {phase,-7} {w.FrameMedian,9:F0} {w.FrameP99,5:F0} {w.RawMedian,8:F0} {w.FrameMedian / w.RawMedian,6:F2} {w.FrameP99 / w.RawP99,6:F2} {w.OurBytes,8:F1} {w.SimBytes,9:F0} {w.RawBytes,8:F0} {w.Touching,9} {w.Awake,3}/{w.Dynamic,-4} {target,-30} {(met ? "met" : "NOT MET")}");

    static (Window Moving, Window Resting) Scenario(int figures)
    {
        (HeadlessHost host, List<Doll> first) = Drop(figures);
        using (host)
        {
            host.Step(kFrames + 1);
            foreach (Doll d in first) Component.Destroy(d.GameObject);
            host.Step(1);
            List<Doll> dolls = DropFigures(host.Scene, sTemplate, figures);
            host.Step(1);
            Func<int> alive = () => dolls.Count(d => d != null);
            Window moving = PairedFrames.Measure(host, kFrames, alive);
            host.StepSeconds(kSettleSeconds);
            Window resting = PairedFrames.Measure(host, kFrames, alive);
            return (moving, resting);
        }
    }

    /// <summary>A floor between two walls and the figures above it in rows of ten, each turned its own way; no frame run yet.</summary>
    internal static (HeadlessHost Host, List<Doll> Dolls) Drop(int figures)
    {
        var host = new HeadlessHost(new HostOptions { FrameDelta = PairedFrames.Step });
        Scene scene = host.Scene;
        var loader = new ContentLoader(ShippedGame.ContentDirectory, Kestrova.Desktop.Program.ContentAssemblies());
        loader.Layers.ApplyTo(PhysicsWorld.For(scene));
        sTemplate = loader.LoadTemplate<Doll>("ragdolls/sunny");
        int columns = Math.Min(figures, 10);
        GameObject floor = scene.CreateObject("Floor");
        floor.Layer = loader.Layers.IndexOf("Level");
        floor.Transform.Position = new Vector3(0f, -1f, 0f);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(columns * 2.5f + 6f, 1f);
        foreach (float x in new[] { -1f, 1f })
        {
            GameObject wall = scene.CreateObject("Wall");
            wall.Layer = floor.Layer;
            wall.Transform.Position = new Vector3(x * (columns * 1.25f + 3f), 10f, 0f);
            wall.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 24f);
        }
        return (host, DropFigures(scene, sTemplate, figures));
    }

    /// <summary>The shipped figure as the last <see cref="Drop"/> loaded it.</summary>
    static Doll sTemplate = null!;

    /// <summary>The figures above the floor in rows of ten, each turned its own way.</summary>
    static List<Doll> DropFigures(Scene scene, Doll template, int figures)
    {
        int columns = Math.Min(figures, 10);
        var dolls = new List<Doll>();
        for (int i = 0; i < figures; i++)
        {
            var at = new Vector3((i % columns - (columns - 1) / 2f) * 2.5f, 1.5f + i / columns * 2.2f, 0f);
            dolls.Add(scene.Instantiate(template, at, Mathf.RotationZ(i * 47f % 360f)));
        }
        return dolls;
    }
}
