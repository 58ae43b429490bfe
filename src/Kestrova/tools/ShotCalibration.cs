using System.Globalization;
using Kestrova.Engine;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Scenes;
using Kestrova.Gameplay;

namespace Kestrova.Tools;

/// <summary>
/// Runs the shot calibration bench on its own: a bare scene (nothing but the figures, the registry and the bench) on
/// the headless clock, so no level, menu or camera disturbs the flights. The figures are copies of the given
/// templates; the templates themselves are not changed.
/// </summary>
public static class ShotCalibration
{
    /// <summary>One calibrated figure: its name, the found launch factor and how far its last apex missed the target.</summary>
    public readonly record struct Result(string Name, float ForceModifier, float DistanceToTarget);

    /// <summary>
    /// Calibrates every template; <paramref name="prepare"/> may set up the scene first (the content's physics layers),
    /// <paramref name="configure"/> may change the bench's settings. Returns the
    /// results in template order, or null when the bench does not converge within <paramref name="maxFrames"/>.
    /// </summary>
    public static IReadOnlyList<Result>? Run(IReadOnlyList<Doll> templates, Action<Scene>? prepare = null, Action<DollShootingTest>? configure = null, int maxFrames = 120_000, int seed = 12345)
    {
        using var host = new HeadlessHost(new HostOptions { Seed = seed, Fast = true });
        prepare?.Invoke(host.Scene);
        Ragdolls registry = host.Scene.CreateObject("Ragdolls").AddComponent<Ragdolls>();
        registry.ragdolls.AddRange(templates);
        DollShootingTest bench = host.Scene.CreateObject("Shot Calibration").AddComponent<DollShootingTest>();
        configure?.Invoke(bench);
        host.Step();
        bench.Train();
        if (!host.StepUntil(() => bench.Finished, maxFrames)) return null;
        var results = new List<Result>();
        for (int i = 0; i < bench.shootedDolls.Count; i++)
        {
            DollShootingTest.DollInfo info = bench.shootedDolls[i];
            results.Add(new Result(info.dollPrefab!.Name, info.lastForceMultiplicator, info.lastDistanceToTarget));
        }
        return results;
    }

    /// <summary>The result as a line to copy into the figure's template: "name: forceModifier: 1.234 (apex off by 0.01)".</summary>
    public static string Describe(Result result) =>
        string.Create(CultureInfo.InvariantCulture, $"{result.Name}: forceModifier: {result.ForceModifier:0.####} (apex off by {result.DistanceToTarget:0.###})");

    /// <summary>The figure templates of the first <see cref="Ragdolls"/> registry among the given scene roots.</summary>
    public static IReadOnlyList<Doll> FiguresOf(IReadOnlyList<GameObject> roots)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            Ragdolls? registry = roots[i].GetComponentInChildren<Ragdolls>(includeInactive: true);
            if (registry != null) return registry.ragdolls;
        }
        Log.Warning("Shot calibration: the scene has no ragdoll registry.");
        return [];
    }
}
