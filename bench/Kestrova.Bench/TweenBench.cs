/*
 * Fills a headless scene with 250 objects that carry endlessly looping tweens, then steps it and
 * reports time and allocated bytes per frame. Setup comes first, then 120 unmeasured frames, then
 * 2000 measured ones, so creation and first-use costs stay out of the figures. Holder supplies
 * plain fields for the tweens that work through a getter and a setter.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Tweening;

namespace Kestrova.Bench;

/// <summary>Tweens in steady state: 1,000 looping tweens of every kind, and 100 sequences.</summary>
internal static class TweenBench
{
    sealed class Holder : Component
    {
        public float value;
        public Vector2 point;
    }

    public static void Run()
    {
        using var host = new HeadlessHost();
        Scene scene = host.Scene;
        for (int i = 0; i < 250; i++)
        {
            GameObject go = scene.CreateObject($"Tweened{i}");
            var holder = go.AddComponent<Holder>();
            // Durations run from 1.0 to 1.6 s by i % 7 (i = 9 gives 1.2 s), so the loops do not
            // all turn on the same frame.
            go.Transform.TweenLocalMove(new Vector3(i, 1f, 0f), 1f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            go.Transform.TweenScale(1.5f, 0.7f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutBack);
            go.Transform.TweenLocalRotateZ(180f, 2f).SetLoops(-1, LoopType.Incremental).SetEase(Ease.Linear);
            // Even objects tween a field and odd ones shake, so each has four tweens: 250 × 4 =
            // 1,000, besides the sequences.
            if (i % 2 == 0) Tweens.To(holder, () => holder.value, v => holder.value = v, 10f, 0.9f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutBounce);
            else go.Transform.TweenShakeScale(0.5f, 0.1f).SetLoops(-1);
            if (i % 5 == 0)
            {
                Vector3[] path = [Vector3.Zero, new(1f, 2f, 0f), new(3f, 1f, 0f), new(4f, 4f, 0f)];
                Tweens.Sequence(holder)
                    .Append(Tweens.To(holder, () => holder.point, p => holder.point = p, new Vector2(1f, 1f), 0.4f))
                    .AppendInterval(0.2f)
                    .Join(go.Transform.TweenLocalPath(path, 0.8f))
                    .AppendCallback(static () => { })
                    .SetLoops(-1);
            }
        }
        int active = TweenSystem.For(scene).ActiveCount;
        host.Step(120); // warm up
        const int frames = 2000;
        // Counts this thread only. The Stopwatch created next falls inside the count, but spread
        // over 2000 frames it vanishes in the one printed decimal.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.Step(frames);
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"tweens {active} (of which 50 sequences)");
        Console.WriteLine($"ns per frame: {watch.Elapsed.TotalNanoseconds / frames:F0}");
        Console.WriteLine($"bytes allocated per frame: {(double)allocated / frames:F1} (target 0)");
    }
}
