using Kestrova.Engine.Hosting;
using Kestrova.Gameplay;
using Kestrova.Tests.Gameplay;
using Kestrova.Tools;
using static Kestrova.Tools.DollShootingTest;

namespace Kestrova.Tests.Tools;

public class DollShootingTestTests
{
    /// <summary>Calibrates two figures that differ only in their mass factor; returns the found multipliers and the bench.</summary>
    static (float[] factors, DollShootingTest bench, float[] xs) Calibrate()
    {
        using var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        Ragdolls registry = host.Scene.CreateObject("Ragdolls").AddComponent<Ragdolls>();
        registry.ragdolls.Add(LaunchRig.MakeDoll("Heavy", mass: 2f));
        registry.ragdolls.Add(LaunchRig.MakeDoll("Light", mass: 1f));
        DollShootingTest bench = host.Scene.CreateObject("Bench").AddComponent<DollShootingTest>();
        bench.force = 1000f;
        var xs = new List<float>();
        host.Step();

        bench.Train();
        host.Step();
        for (int i = 0; i < 2; i++) xs.Add(bench.shootedDolls[i].doll!.MainBody!.Position.X);
        Assert.True(host.StepUntil(() => bench.Finished, maxFrames: 30000));
        return (bench.Results.Select(d => d.forceModifier).ToArray(), bench, xs.ToArray());
    }

    [Fact]
    public void Calibration_brings_every_figure_to_the_target_apex_with_a_stable_factor()
    {
        var (factors, bench, xs) = Calibrate();
        var (again, _, _) = Calibrate();

        Assert.Equal([0f, 10f], xs);                                  // figures stand distance apart
        Assert.Equal(10f, bench.mTargetHeight);                       // Custom: the target apex is the distance
        Assert.All(bench.shootedDolls, d => Assert.InRange(d.lastDistanceToTarget, -0.1f, 0.1f));
        Assert.Equal(["Heavy", "Light"], bench.Results.Select(d => d.GameObject.Name).ToArray());
        Assert.All(bench.Results, d => Assert.False(d.GameObject.ActiveSelf));
        // a push of 1000 × 2 × k on a 4 kg body for one 0.02 s step gives 10·k m/s; 10 m up needs about 14 m/s
        Assert.InRange(factors[0], 1.3f, 1.5f);
        Assert.InRange(factors[1] / factors[0], 1.9f, 2.1f);         // half the mass factor needs twice the multiplier
        Assert.Equal(factors, again);
    }

    [Theory]
    // iteration, last, previous, multiplier, step → next multiplier, step
    [InlineData(0, 5f, 0f, 0.5f, 0.5, 0.5, 0.5)]       // the first two shots keep the starting multiplier
    [InlineData(1, 5f, 5f, 0.5f, 0.5, 0.5, 0.5)]
    [InlineData(2, 5f, 5f, 0.5f, 0.5, 0.75, 0.25)]     // too low and no better: step halved, then added
    [InlineData(2, 3f, 5f, 1.0f, 0.5, 1.5, 0.5)]       // too low but closer: step kept
    [InlineData(3, -1f, 3f, 1.5f, 0.5, 1.25, 0.25)]    // crossed above the target: step halved, then taken off
    [InlineData(4, -0.5f, -1f, 1.25f, 0.25, 1.0, 0.25)] // above and closer: step kept
    public void The_search_step_halves_when_the_apex_crosses_the_target_or_gets_worse(int iteration, float last, float previous, float k, double step, double expectedK, double expectedStep)
    {
        var info = new DollInfo { iteration = iteration, lastDistanceToTarget = last, previousDistanceToTarget = previous, lastForceMultiplicator = k, iterationStep = step };
        Assert.Equal(expectedK, NextMultiplier(info, 0.5f), 6);
        Assert.Equal(expectedStep, info.iterationStep, 6);
    }

    [Theory]
    [InlineData(Mode.Custom, 10f)]
    [InlineData(Mode.Lowest, 3.1f)]
    [InlineData(Mode.Highest, 5.0f)]
    public void The_target_apex_follows_the_mode(Mode mode, float expected)
    {
        var measured = new[] { 4.2f, 3.1f, 5.0f }.Select(h => new DollInfo { height = h }).ToList();
        Assert.Equal(expected, TargetHeight(mode, 10f, measured));
    }

    [Fact]
    public void Checking_before_every_figure_is_done_changes_nothing()
    {
        using var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        DollShootingTest bench = host.Scene.CreateObject("Bench").AddComponent<DollShootingTest>();
        bench.shootedDolls.Add(new DollInfo { dollPrefab = LaunchRig.MakeDoll("A"), trainingFinished = true });
        bench.shootedDolls.Add(new DollInfo { dollPrefab = LaunchRig.MakeDoll("B") });
        bench.CheckIfEverythingIsFinished();
        Assert.Empty(bench.Results);
        Assert.False(bench.Finished);
    }
}
