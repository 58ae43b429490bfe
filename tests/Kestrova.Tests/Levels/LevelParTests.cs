using Kestrova.Engine.Hosting;
using Kestrova.Engine.Input;
using Kestrova.Levels;
using Kestrova.Menus;
using Kestrova.Tests.Support;

namespace Kestrova.Tests.Levels;

/// <summary>A won level shows the launches used beside its par; the best count is kept across restarts and marks the menu entry.</summary>
public sealed class LevelParTests : IDisposable
{
    readonly string mData = Path.Combine(Path.GetTempPath(), "kestrova-par-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(mData, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static void Win(HeadlessHost host, string levelName, string script)
    {
        Assert.True(LevelStart.TryResolve(host.Scene, levelName, out int index, out string error), error);
        InputScript input = InputScript.Parse(script);
        Assert.True(LevelStart.ApplyScript(host.Scene, input, startsWithLevel: true, out error), error);
        host.Script = input;
        Level level = LevelStart.Start(host.Scene, index)!;
        Assert.True(host.StepUntil(() => level.LevelAlreadyFinished, (int)input.LastFrame + 1500), $"{levelName} was not won");
        host.Script = null;
        host.Step(90);
    }

    [Fact]
    public void A_win_at_par_shows_par_on_the_panel_is_kept_and_marks_the_menu_entry_after_a_restart()
    {
        string first = File.ReadAllText(Path.Combine(RealGame.ContentDirectory, "levels", "level_1.solution"));
        string solution = File.ReadAllText(Path.Combine(RealGame.ContentDirectory, "levels", "level_2.solution"));
        using (HeadlessHost host = RealGame.StartGame(mData))
        {
            host.Step(2);
            Win(host, "Level1", first);
            Win(host, "Level2", solution);
            Level level = Level.Instance!;
            Assert.True(level.par > 0);
            LevelFinishedMenu panel = host.Scene.FindFirst<LevelFinishedMenu>()!;
            Assert.True(panel.parText!.GameObject.ActiveSelf);
            Assert.Equal($"par {level.par}", panel.parText.text);
            Assert.Equal(panel.parMadeColor, panel.parText.color);
            Assert.Equal(level.UsedRagdollCount, LevelBests.BestLaunches(host.Scene, "Level2"));
        }
        using (HeadlessHost host = RealGame.StartGame(mData))
        {
            host.Step(5);
            Assert.True(LevelBests.BestLaunches(host.Scene, "Level2") > 0, "the best launch count did not survive the restart");
            MainMenu menu = host.Scene.FindFirst<MainMenu>()!;
            Assert.True(LevelStart.TryResolve(host.Scene, "Level2", out int index, out _));
            MenuLevelItem entry = menu.levelItems.First(i => i.levelIndex == index);
            Assert.True(entry.Success);
            Assert.True(entry.parImage!.GameObject.ActiveSelf, "the menu entry of a level won at par has no par mark");
            MenuLevelItem notWon = menu.levelItems.First(i => i.levelIndex == index + 1);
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
        foreach (int launches in wins) LevelBests.RecordWin(host.Scene, "Level3", launches);
        Assert.Equal(best, LevelBests.BestLaunches(host.Scene, "Level3"));
    }
}
