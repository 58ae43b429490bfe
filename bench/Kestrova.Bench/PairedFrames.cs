using System.Diagnostics;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Physics;

namespace Kestrova.Bench;

/// <summary>A measured stretch of frames (one physics step each) of the engine's world next to raw snapshots of it.</summary>
internal readonly record struct Window(
    int Alive, double FrameMedian, double FrameP99, double RawMedian, double RawP99, double SolidMedian, double SolidP99, double BareMedian,
    double OurBytes, double SimBytes, double RawBytes, int Touching, int Awake, int Dynamic, long StepsLeftOut, int Reorders, long Compiled);

/// <summary>
/// Measures frames paired with steps of two raw Aether snapshots of the same world taken when the stretch begins: one
/// with everything, sensors included, one with the solid bodies only. Each frame is followed at once by one step of
/// each snapshot, so the comparisons are paired in time. The time the frame spent inside the game world's own step
/// ('bare') is kept too: the same simulation, but one that has lived through the level so far, where the snapshot's
/// is new (its broad phase holds only tight boxes and its contacts are made afresh, in order).
/// </summary>
internal static class PairedFrames
{
    public const float Step = 0.02f;

    public static Window Measure(HeadlessHost host, int frames, Func<int> alive)
    {
        PhysicsWorld world = PhysicsWorld.For(host.Scene);
        var raw = new AetherSnapshot(world, withSensors: true);
        var solid = new AetherSnapshot(world, withSensors: false);
        var frame = new double[frames];
        var rawTimes = new double[frames];
        var solidTimes = new double[frames];
        var bareTimes = new double[frames];
        long leftOut = world.SkippedSteps;
        int reorders = world.ContactRelayouts;
        long ourBytes = 0, simBytes = 0, rawBytes = 0;
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        double tick = 1e6 / Stopwatch.Frequency;
        for (int i = 0; i < frames; i++)
        {
            long sim0 = world.SimulationBytes;
            long bare0 = world.SimulationTicks;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            long sim = world.SimulationBytes - sim0;
            simBytes += sim;
            ourBytes += a1 - a0 - sim;

            long r0 = GC.GetAllocatedBytesForCurrentThread();
            long t2 = Stopwatch.GetTimestamp();
            raw.World.Step(Step);
            long t3 = Stopwatch.GetTimestamp();
            rawBytes += GC.GetAllocatedBytesForCurrentThread() - r0;
            solid.World.Step(Step);
            long t4 = Stopwatch.GetTimestamp();
            frame[i] = (t1 - t0) * tick;
            bareTimes[i] = (world.SimulationTicks - bare0) * tick;
            rawTimes[i] = (t3 - t2) * tick;
            solidTimes[i] = (t4 - t3) * tick;
        }
        (int awake, int dynamic) = AetherSnapshot.Awake(world.AetherWorld);
        return new Window(alive(), Percentile(frame, 0.5), Percentile(frame, 0.99), Percentile(rawTimes, 0.5), Percentile(rawTimes, 0.99),
            Percentile(solidTimes, 0.5), Percentile(solidTimes, 0.99),
            Percentile(bareTimes, 0.5), (double)ourBytes / frames, (double)simBytes / frames, (double)rawBytes / frames,
            AetherSnapshot.Touching(world.AetherWorld), awake, dynamic, world.SkippedSteps - leftOut,
            world.ContactRelayouts - reorders, System.Runtime.JitInfo.GetCompiledMethodCount() - compiled);
    }

    static double Percentile(double[] values, double p)
    {
        double[] sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }
}
