using System.Diagnostics;
using System.Numerics;
using Kestrova.Engine;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Bench;

/// <summary>
/// Drawing cost of a level-like scene: 5 ragdolls, 3 belts, coins, a cannon with its aiming line, a bomb with its
/// counter, a particle burst and a canvas-like top bar. Prints draw items, batches and (in a window, e.g. under
/// xvfb-run) GPU draw calls, frame times and bytes allocated per frame; leaves a screenshot in the temp folder.
/// </summary>
internal static class RenderBench
{
    public static void Run()
    {
        using (var host = new HeadlessHost())
        {
            Camera camera = LevelScene.Build(host.Scene);
            host.Step(30);
            DrawList list = RenderSystem.For(host.Scene).BuildDrawList(camera);
            Console.WriteLine($"level scene: {list.Count} draw items, {list.CountBatches()} batches, {list.VertexCount} vertices (headless build, pictures packed)");
            var watch = Stopwatch.StartNew();
            long before = GC.GetAllocatedBytesForCurrentThread();
            const int builds = 2000;
            for (int i = 0; i < builds; i++) RenderSystem.For(host.Scene).BuildDrawList(camera);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"draw-list build: {watch.Elapsed.TotalMilliseconds * 1000 / builds:F1} µs, {bytes / builds} B allocated per build");
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("window: skipped (no DISPLAY; run under xvfb-run -a for GPU draw calls and frame times)");
            return;
        }
        RunWindow(packAtlas: true);
        RunWindow(packAtlas: false);
    }

    static void RunWindow(bool packAtlas)
    {
        const int warmup = 60, measured = 300;
        string shot = Path.Combine(Path.GetTempPath(), "kestrova-render-bench.png");
        var scene = new Scene("RenderBench");
        LevelScene.Build(scene, packAtlas);
        var times = new List<double>(measured);
        var frame = Stopwatch.StartNew();
        int frames = 0, drawCalls = 0, batches = 0, items = 0;
        long allocated = 0, allocStart = 0;
        var options = new HostOptions { Width = 540, Height = 960, Frames = warmup + measured, Fast = true, ScreenshotPath = shot };
        // Not disposed: a disposed MonoGame game leaves the process unable to open another window.
        var window = new WindowHost(scene, options);
        window.FrameDrawn += _ =>
        {
            frames++;
            if (frames == warmup) allocStart = GC.GetAllocatedBytesForCurrentThread();
            if (frames > warmup)
            {
                times.Add(frame.Elapsed.TotalMilliseconds);
                RenderStats stats = RenderSystem.For(scene).LastFrame;
                drawCalls = stats.DrawCalls;
                batches = stats.Batches;
                items = stats.Items;
            }
            if (frames == warmup + measured) allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
            frame.Restart();
        };
        window.Run();
        times.Sort();
        double mean = times.Count == 0 ? 0 : times.Average();
        double p95 = times.Count == 0 ? 0 : times[(int)(times.Count * 0.95)];
        Console.WriteLine($"window 540×960, {(packAtlas ? "pictures packed in one texture" : "one texture per picture")}: {items} items, {batches} batches by texture, {drawCalls} GPU draw calls per frame");
        Console.WriteLine($"frame time (no vsync): mean {mean:F2} ms, p95 {p95:F2} ms over {times.Count} frames; {allocated / Math.Max(1, times.Count)} B allocated per frame");
        Console.WriteLine($"screenshot: {shot}");
    }
}
