using System.Diagnostics;
using Kestrova.Core;
using Kestrova.Desktop;
using Kestrova.Engine;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Levels;
using Kestrova.Pooling;

namespace Kestrova.Bench;

/// <summary>
/// Drawing the shipped game: the busiest shipped level in play with five launched figures. Headless: the draw list of
/// every camera (items, batches, vertices) and the cost of building it. In the window (with a DISPLAY, e.g. under
/// xvfb-run -a; no vsync): GPU draw calls, batches, CPU time per frame (update and draw) and bytes per frame, and a
/// screenshot in the temp folder. A target per line.
/// </summary>
internal static class RenderBench
{
    const int kWarmup = 120, kMeasured = 300;
    /// <summary>Frames drawn at the end with the level's still pieces one by one, for the draw calls without the merge.</summary>
    const int kUnmerged = 10;
    /// <summary>One frame at 60 Hz.</summary>
    const double kFrameTargetMs = 1000.0 / 60.0;

    public static void Run()
    {
        Log.MinimumLevel = LogLevel.Warning;
        (List<string> names, int busiest) = ShippedGame.Registry();
        (HeadlessHost host, Level level) = ShippedGame.StartLevel(busiest, 1f / 60f);
        using (host)
        {
            for (int i = 0; i < 5; i++) { LevelBench.LaunchFigure(host.Scene, level, i); host.Step(6); }
            host.Step(60);
            RenderSystem render = RenderSystem.For(host.Scene);
            (int cameras, int items, int batches, int vertices) = CountDraws(host.Scene);
            PrintStillPieceMerge(host.Scene, level, names[busiest], (items, batches));
            Camera main = (Game.Instance.IsAlive() ? Game.Instance.mainCamera : null) ?? Camera.Main!;
            const int builds = 1000;
            render.BuildDrawList(main).Reset(null);
            var watch = new Stopwatch();   // made before the bytes are read: it is the bench's, not the game's
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Start();
            for (int i = 0; i < builds; i++) render.BuildDrawList(main).Reset(null);
            watch.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"{names[busiest]} with 5 figures, headless: {cameras} cameras, {items} draw items, {batches} batches, {vertices} vertices; " +
                              $"main camera draw list {watch.Elapsed.TotalMilliseconds * 1000 / builds:F0} µs, {bytes} B over {builds} builds (target 0 B: {(bytes == 0 ? "met" : "NOT MET")})");
            ShippedGame.DeleteData(host);
        }

        PrintEveryLevel(names);

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("window: skipped (no DISPLAY; run under xvfb-run -a for GPU draw calls and frame times)");
            return;
        }
        RunWindow(names[busiest], busiest);
    }

    /// <summary>Items, batches and vertices of every camera drawing to the screen, headless.</summary>
    static (int Cameras, int Items, int Batches, int Vertices) CountDraws(Scene scene)
    {
        RenderSystem render = RenderSystem.For(scene);
        int items = 0, batches = 0, vertices = 0, cameras = 0;
        foreach (Camera camera in scene.FindAll<Camera>())
        {
            if (!camera.IsActiveAndEnabled || camera.targetTexture is not null) continue;
            DrawList list = render.BuildDrawList(camera);
            cameras++;
            items += list.Count;
            batches += list.CountBatches();
            vertices += list.VertexCount;
            list.Reset(null);
        }
        return (cameras, items, batches, vertices);
    }

    /// <summary>The level's still pieces merged (as shipped) against drawn one by one, in the same frame.</summary>
    static void PrintStillPieceMerge(Scene scene, Level level, string name, (int Items, int Batches) merged)
    {
        LevelMeshMerge? merge = level.GetComponent<LevelMeshMerge>();
        if (!merge.IsAlive()) { Console.WriteLine($"{name}: still pieces not merged (no merge on the level)"); return; }
        int meshes = merge.MergedMeshCount, sprites = merge.MergedSpriteCount;
        merge.Unmerge();
        (_, int items, int batches, _) = CountDraws(scene);
        merge.Merge(level.GameObject);
        Console.WriteLine($"{name} still pieces: {sprites} sprites drawn as {meshes} merged meshes; draw items per frame {items} one by one, " +
                          $"{merged.Items} merged; batches {batches} one by one, {merged.Batches} merged " +
                          $"(target fewer items, batches no more: {(merged.Items < items && merged.Batches <= batches ? "met" : "NOT MET")})");
    }

    /// <summary>Draw items of every shipped level at its start, its still pieces merged (as shipped) and one by one.</summary>
    static void PrintEveryLevel(List<string> names)
    {
        int mergedTotal = 0, unmergedTotal = 0, fewer = 0;
        var line = new System.Text.StringBuilder("draw items per frame at each level's start, merged / one by one:");
        for (int i = 0; i < names.Count; i++)
        {
            (HeadlessHost host, Level level) = ShippedGame.StartLevel(i, 1f / 60f);
            using (host)
            {
                host.Step(2);
                (_, int merged, _, _) = CountDraws(host.Scene);
                if (level.GetComponent<LevelMeshMerge>() is { } merge && merge.IsAlive()) merge.Unmerge();
                (_, int unmerged, _, _) = CountDraws(host.Scene);
                mergedTotal += merged;
                unmergedTotal += unmerged;
                if (merged < unmerged) fewer++;
                line.Append($" {names[i]} {merged}/{unmerged}");
                ShippedGame.DeleteData(host);
            }
        }
        Console.WriteLine(line.ToString());
        Console.WriteLine($"all {names.Count} shipped levels: {mergedTotal} items merged, {unmergedTotal} one by one; {fewer} levels draw fewer " +
                          $"(target every level fewer: {(fewer == names.Count ? "met" : "NOT MET")})");
    }

    static void RunWindow(string name, int index)
    {
        string shot = Path.Combine(Path.GetTempPath(), "kestrova-render-bench.png");
        var options = new HostOptions
        {
            Width = 540, Height = 960, Frames = kWarmup + kMeasured + kUnmerged, Fast = true, ScreenshotPath = shot, AdsOffline = true,
            DataDirectory = ShippedGame.NewDataDirectory(), ContentDirectory = ShippedGame.ContentDirectory,
        };
        Scene scene = GameStartup.CreateScene(options, headless: false);
        LevelStart.Schedule(scene, index);
        var times = new List<double>(kMeasured);
        var frame = new Stopwatch();
        int frames = 0;
        RenderStats stats = default, unmergedStats = default;
        long allocated = 0, allocStart = 0, simulated = 0, simStart = 0, sound = 0, soundStart = 0, loop = 0, loopStart = 0;
        // Not disposed: a disposed MonoGame game leaves the process unable to open another window.
        var window = new WindowHost(scene, options);
        window.FrameDrawn += host =>
        {
            frames++;
            if (frames <= 30 && frames % 6 == 0 && Level.Instance is { } level) LevelBench.LaunchFigure(scene, level, frames / 6);
            if (frames == kWarmup)
            {
                allocStart = GC.GetAllocatedBytesForCurrentThread();
                simStart = PhysicsWorld.For(scene).SimulationBytes;
                soundStart = (scene.GetSystem<AudioSystem>()?.DeviceBytes ?? 0);
                loopStart = host.FrameworkLoopBytes;
            }
            if (frames > kWarmup && frames <= kWarmup + kMeasured)
            {
                times.Add(frame.Elapsed.TotalMilliseconds);
                stats = RenderSystem.For(scene).LastFrame;
            }
            if (frames == kWarmup + kMeasured)
            {
                allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
                simulated = PhysicsWorld.For(scene).SimulationBytes - simStart;
                sound = (scene.GetSystem<AudioSystem>()?.DeviceBytes ?? 0) - soundStart;
                loop = host.FrameworkLoopBytes - loopStart;
                if (Level.Instance.IsAlive() && Level.Instance.GetComponent<LevelMeshMerge>() is { } merge && merge.IsAlive()) merge.Unmerge(); // the last frames draw the still pieces one by one
            }
            if (frames == kWarmup + kMeasured + kUnmerged) unmergedStats = RenderSystem.For(scene).LastFrame;
            frame.Restart();
        };
        window.Run();
        times.Sort();
        double median = times.Count == 0 ? 0 : times[times.Count / 2];
        double p99 = times.Count == 0 ? 0 : times[Math.Min(times.Count - 1, (int)(times.Count * 0.99))];
        // The physics engine's own allocations inside its steps, and MonoGame's, are reported beside ours: inside the
        // sound device's streaming calls (a buffer object for every block queued) and in its own loop between our
        // update and draw (its sound dispatcher retiring played blocks, the event pump); none of the sound without a device.
        double physics = (double)simulated / Math.Max(1, times.Count);
        double device = (double)(sound + loop) / Math.Max(1, times.Count);
        double bytes = (double)(allocated - simulated - sound - loop) / Math.Max(1, times.Count);
        Console.WriteLine($"{name} with 5 figures in the window 540×960, still pieces merged (as shipped): {stats.Items} items, {stats.Batches} batches, {stats.DrawCalls} GPU draw calls per frame; " +
                          $"one by one: {unmergedStats.Items} items, {unmergedStats.Batches} batches, {unmergedStats.DrawCalls} GPU draw calls " +
                          $"(target draw calls no more when merged: {(stats.DrawCalls <= unmergedStats.DrawCalls ? "met" : "NOT MET")})");
        Console.WriteLine($"CPU per frame (update and draw, no vsync): median {median:F2} ms, p99 {p99:F2} ms over {times.Count} frames; " +
                          $"{bytes:F1} B per frame from our code, {physics:F1} B from the physics engine inside its steps, {device:F1} B from MonoGame (its sound streaming and its own loop) " +
                          $"(target p99 ≤ {kFrameTargetMs:F1} ms, one 60 Hz frame, and 0 B: {(p99 <= kFrameTargetMs && bytes == 0 ? "met" : "NOT MET")})");
        Console.WriteLine($"screenshot: {shot}");
        try { Directory.Delete(options.DataDirectory!, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
