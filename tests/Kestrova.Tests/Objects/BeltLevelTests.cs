/*
 * Plays whole belt levels without a window: loads the scene, schedules a level by name, feeds the
 * host an input script and steps until the level reports that it is finished. The script is set
 * before the first step, so its input lines up with the start of the run.
 */
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Input;
using Kestrova.Levels;
using Kestrova.Objects;

namespace Kestrova.Tests.Objects;

/// <summary>The belt levels of the registry, played from a fresh start with the solution scripts beside them.</summary>
public class BeltLevelTests
{
    [Theory]
    [InlineData("belts_1", "Belts1")]
    [InlineData("belts_2", "Belts2")]
    public void The_solution_wins_the_level_collecting_every_coin(string file, string level)
    {
        string content = BeltContentTests.RealContent();
        using var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        new ContentLoader(content).LoadScene(host.Scene);
        Assert.True(LevelStart.TryResolve(host.Scene, level, out int index, out string error), error);
        LevelStart.Schedule(host.Scene, index);
        host.Script = InputScript.Parse(File.ReadAllText(Path.Combine(content, "levels", file + ".solution")));
        // The scheduled level must have started before Level.Instance is read, hence the two
        // steps.
        host.Step(2);
        Level current = Level.Instance!;
        Assert.Equal(level, current.GameObject.Name);
        Assert.NotEmpty(current.GetComponentsInChildren<Conveyer>());

        // The step limit makes an unsolved level fail with its coin tally instead of looping
        // forever.
        Assert.True(host.StepUntil(() => current.LevelAlreadyFinished, 2400),
            $"{level} not won: {current.CollectedCoinCount} of {current.CoinCount} coins");
        Assert.Equal(3, current.CoinCount);
        Assert.Equal(current.CoinCount, current.CollectedCoinCount);
    }
}
