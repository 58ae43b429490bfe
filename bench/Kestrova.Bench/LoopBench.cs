/*
 * Measures what a frame costs when components do almost nothing: Run fills a headless scene with
 * Ticker and Inert components, steps it to warm up, then times 2,000 frames and prints time and
 * allocated bytes per frame.
 */
using System.Diagnostics;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Scenes;

namespace Kestrova.Bench;

/// <summary>The frame loop's own cost: 2,000 objects, 5,000 components, 500 of them with a frame hook.</summary>
internal static class LoopBench
{
    sealed class Ticker : Component
    {
        public float value;
        protected internal override void OnFrame() => value += Time.DeltaTime;
    }

    sealed class Inert : Component
    {
        public int data = 1;
    }

    public static void Run()
    {
        using var host = new HeadlessHost();
        Scene scene = host.Scene;
        int components = 0, tickers = 0;
        for (int i = 0; i < 2000; i++)
        {
            // Every tenth object is a root and the next nine become its children. Object 0 must be
            // a root, or Roots[^1] would have nothing to index.
            GameObject go = scene.CreateObject($"Object{i}", i % 10 == 0 ? null : scene.Roots[^1].Transform);
            int count = i % 2 == 0 ? 3 : 2; // 1000×3 + 1000×2 = 5,000 components
            for (int c = 0; c < count; c++)
            {
                // One Ticker on every fourth object gives exactly 500, the last at i = 1996.
                if (tickers < 500 && c == 0 && i % 4 == 0) { go.AddComponent<Ticker>(); tickers++; }
                else go.AddComponent<Inert>();
                components++;
            }
        }
        host.Step(120); // warm up
        const int frames = 2000;
        // Counts this thread's allocations only, and starts after the warm-up so that first-frame
        // costs stay out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.Step(frames);
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"objects 2000, components {components}, frame hooks {tickers}");
        Console.WriteLine($"ns per frame: {watch.Elapsed.TotalNanoseconds / frames:F0}");
        Console.WriteLine($"bytes allocated per frame: {(double)allocated / frames:F1} (target 0)");
    }
}
