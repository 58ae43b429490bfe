/*
 * Plays levels headless and compares the launches used with each level's par. Win runs a level's
 * solution script to its finish, after which the test reads the finished panel and the count held
 * by LevelBests. A second host then opens on the same data folder, so the menu can only show what
 * the first one saved. The theory skips play and records wins straight through LevelBests.
 */
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Input;
using Kestrova.Levels;
using Kestrova.Menus;
using Kestrova.Tests.Support;

namespace Kestrova.Tests.Levels;

/// <summary>A won level shows the launches used beside its par; the best count is kept across restarts and marks the menu entry.</summary>
public sealed class LevelParTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the theory's rows don't see each other's
    /// recorded wins.
    /// </summary>
    readonly string mData = Path.Combine(Path.GetTempPath(), "kestrova-par-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that is missing or still held open must not fail the test.
        try { Directory.Delete(mData, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Wins the registry's entry by its solution, started from code as --level does.</summary>
    static void Win(HeadlessHost host, int index, string template)
    {
        InputScript input = InputScript.Parse(File.ReadAllText(Path.Combine(RealGame.ContentDirectory, template + ".solution")));
        Assert.True(LevelStart.ApplyScript(host.Scene, input, startsWithLevel: true, out string error), error);
        host.Script = input;
        Level level = LevelStart.Start(host.Scene, index)!;
        // The limit counts from the script's last frame: a script ending at frame 400 gets 1900
        // steps to win.
        Assert.True(host.StepUntil(() => level.LevelAlreadyFinished, (int)input.LastFrame + 1500), $"{template} was not won");
        host.Script = null;
        host.Step(90);
    }

    [Fact]
    public void A_win_at_par_shows_par_on_the_panel_is_kept_and_marks_the_menu_entry_after_a_restart()
    {
        // The registry's files first: reading them builds a scene of its own, which must not happen mid-game.
        var templates = LevelSolutionTests.ShippedLevels().Select(row => (string)row[1]).ToList();
        string name;
        using (HeadlessHost host = RealGame.StartGame(mData))
        {
            host.Step(2);
            Win(host, 0, templates[0]);
            // Won last, so Level.Instance and the panel read below belong to entry 1.
            Win(host, 1, templates[1]);
            Level level = Level.Instance!;
            name = level.GameObject.Name;
            Assert.True(level.par > 0);
            LevelFinishedMenu panel = host.Scene.FindFirst<LevelFinishedMenu>()!;
            Assert.True(panel.parText!.GameObject.ActiveSelf);
            Assert.Equal($"par {level.par}", panel.parText.text);
            Assert.Equal(panel.parMadeColor, panel.parText.color);
            Assert.Equal(level.UsedRagdollCount, LevelBests.BestLaunches(host.Scene, name));
        }
        using (HeadlessHost host = RealGame.StartGame(mData))
        {
            host.Step(5);
            Assert.True(LevelBests.BestLaunches(host.Scene, name) > 0, "the best launch count did not survive the restart");
            MainMenu menu = host.Scene.FindFirst<MainMenu>()!;
            MenuLevelItem entry = menu.levelItems.First(i => i.levelIndex == 1);
            Assert.True(entry.Success);
            Assert.True(entry.parImage!.GameObject.ActiveSelf, "the menu entry of a level won at par has no par mark");
            // Entry 2 was not played, which proves the mark isn't simply shown on every entry.
            MenuLevelItem notWon = menu.levelItems.First(i => i.levelIndex == 2);
            Assert.False(notWon.parImage!.GameObject.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(new[] { 3 }, 3)]
    [InlineData(new[] { 3, 5 }, 3)]
    [InlineData(new[] { 4, 2, 3 }, 2)]
    public void The_best_launch_count_is_the_fewest_of_the_wins(int[] wins, int best)
    {
        using HeadlessHost host = RealGame.StartGame(mData);
        // For 4, 2, 3 the second win lowers the best to 2 and the third leaves it there.
        foreach (int launches in wins) LevelBests.RecordWin(host.Scene, "Level3", launches);
        Assert.Equal(best, LevelBests.BestLaunches(host.Scene, "Level3"));
    }
}
