using System.Globalization;
using Kestrova.Desktop;
using Kestrova.Desktop.Solver;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Scenes;
using Kestrova.Levels;
using Kestrova.Tests.Support;

namespace Kestrova.Tests.Levels;

/// <summary>
/// No shipped level is free: one launch straight along the cannon's rest angle (the barrel's angle before any aim), at
/// every strength the solver tries, wins none of them. The runs play in worker processes of the built game, as
/// `--solve` plays them.
/// </summary>
public sealed class LevelRestAngleTests
{
    /// <summary>Frames for the launch to fly, land, collect and press (the goal's rise and delay included).</summary>
    const int kSettleFrames = 600;

    [Fact]
    public void No_shipped_level_is_won_by_one_launch_at_the_cannons_rest_angle_at_any_strength()
    {
        var levels = new List<(int Index, string Name, string? Figure, float Angle)>();
        using (var host = new HeadlessHost())
        {
            new ContentLoader(RealGame.ContentDirectory, Program.ContentAssemblies()).LoadScene(host.Scene);
            Kestrova.Levels.Levels registry = host.Scene.FindFirst<Kestrova.Levels.Levels>()!;
            for (int i = 0; i < registry.Count; i++)
            {
                Level level = registry.levels[i]!;
                Assert.True(level.canon.IsAlive() && level.canon!.rotateMover.IsAlive(), $"{level.GameObject.Name}: no cannon barrel");
                string? figure = level.dollPrefab is { } doll && doll ? doll.GameObject.Name : null;
                levels.Add((i, level.GameObject.Name, figure, level.canon!.rotateMover!.Transform.EulerZ));
            }
        }
        Assert.NotEmpty(levels);

        using var pool = new RunPool(RealGame.ContentDirectory, Math.Clamp(Environment.ProcessorCount - 1, 2, 8), LevelSolverTests.GameProgram());
        float[] reaches = new LevelSolver(pool).Reaches;
        var jobs = new List<RunJob>();
        var labels = new List<string>();
        foreach ((int index, string name, string? figure, float angle) in levels)
        {
            foreach (float reach in reaches)
            {
                var launch = new Launch(10, angle, reach);
                jobs.Add(new RunJob(index, LevelSolver.ScriptOf(figure, [launch], null, 0), 10 + Launch.DragFrames + kSettleFrames));
                labels.Add(string.Create(CultureInfo.InvariantCulture, $"{name} (at {angle:0}°, {reach:P0} of the longest drag)"));
            }
        }
        RunResult[] results = pool.RunAll(jobs);

        Assert.All(results, r => Assert.True(r.Frames > 0 && r.Launches == 1, "a run did not play its launch"));
        List<string> won = labels.Where((_, i) => results[i].Won).ToList();
        Assert.True(won.Count == 0, "won by a launch at the cannon's rest angle: " + string.Join("; ", won));
    }
}
