/*
 * Plays the shipped game without a window, from an empty data folder through wins, purchases of
 * nothing but progress, and a restart. StartGame boots a host on the folder in mDataDir; a test
 * that needs a restart disposes its first host and calls StartGame again, so only what was written
 * to disk can carry over. Each scenario drives the game through the static Game.Instance and
 * Level.Instance, which are filled in once the host has been stepped. WinRunningLevel and
 * GoHomeFromFinishedPanel hold the shared route from a running level back to the menu, and they
 * expect the level to be running or just won.
 */
using Kestrova.Core;
using Kestrova.Desktop;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Services;
using Kestrova.Levels;
using Kestrova.Menus;

using Kestrova.Tests.Support;

namespace Kestrova.Tests.Menus;

/// <summary>The shipped game from a fresh data folder: first level, a win, the unlock, and the progress after a restart.</summary>
public class MenuEndToEndTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder and starts
    /// without a record, while all hosts inside one case share it.
    /// </summary>
    readonly string mDataDir = Path.Combine(Path.GetTempPath(), "kestrova-menu-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is missing when nothing was saved, and deleting a missing folder would throw.
        if (Directory.Exists(mDataDir)) Directory.Delete(mDataDir, recursive: true);
    }

    /// <summary>
    /// A second call within a test acts as a restart, because it reads the same folder. The earlier
    /// host is disposed first.
    /// </summary>
    HeadlessHost StartGame()
    {
        HeadlessHost host = RealGame.StartGame(mDataDir);
        return host;
    }

    // A won level shows the finished panel; its home button leads back to the menu.
    internal static void GoHomeFromFinishedPanel(HeadlessHost host, MainMenu menu)
    {
        // The callers here step the host once after the win, so the panel has had a frame to open
        // before it is checked.
        var panel = Assert.IsType<LevelFinishedMenu>(Game.Instance!.levelFinishedMenu);
        Assert.True(panel.IsShown, "the finished panel opens after the win");
        panel.gotoMainMenuButton!.Click();
        // The menu need not appear on the frame of the click, so it gets up to 200 steps.
        Assert.True(host.StepUntil(() => menu.Visible, 200), "home on the panel shows the menu");
    }

    // Collects every coin of the running level, finishes it and leaves the finished panel for the menu. Returns the
    // coins collected.
    static int WinRunningLevel(HeadlessHost host, MainMenu menu)
    {
        // Kept in a local because Level.Instance no longer leads to this level once the menu is
        // back, and its IsDestroyed flag is checked at the end.
        Level level = Level.Instance!;
        int coins = level.CoinCount;
        // The loop runs over a copy, so it stays valid even if collecting a coin changes allCoins.
        foreach (Coin coin in level.allCoins.ToArray()) level.CollectCoin(coin);
        level.LevelFinished();
        host.Step();
        GoHomeFromFinishedPanel(host, menu);
        host.Step();
        Assert.True(level.IsDestroyed);
        return coins;
    }

    [Fact]
    public void Won_levels_unlock_the_next_entries_credit_their_coins_and_all_of_it_survives_a_restart()
    {
        int coins = 0, levelCount;
        string crypt;
        using (HeadlessHost host = StartGame())
        {
            host.Step(2);
            Game game = Game.Instance!;
            crypt = game.crypt;
            MainMenu menu = Assert.IsType<MainMenu>(game.mainMenu);
            levelCount = menu.LevelCount;
            Assert.True(levelCount >= 2);
            // Without a record the game skips the menu and goes straight into level 0.
            Assert.Equal(0, Level.Instance!.LevelsListIndex);
            Assert.False(menu.Visible);
            // The menu holds one entry more than there are levels. With 3 levels, indices 0 to 2
            // are levels and index 3 is the last entry, which stands for no level.
            Assert.Equal((1, levelCount + 1), (menu.UnlockCount, menu.levelItems.Count));
            Assert.True(menu.levelItems[1].IsLocked);

            coins += WinRunningLevel(host, menu);
            Assert.Equal(2, menu.UnlockCount);
            Assert.Equal((coins, 1), (game.coins!.Value, game.LevelsPlayed));
            Assert.True(menu.levelItems[0].Success);
            Assert.False(menu.levelItems[1].IsLocked);
            // With just two levels, index 2 is already the extra last entry, so this check needs a
            // third level.
            if (levelCount > 2) Assert.True(menu.levelItems[2].IsLocked);
            Assert.Null(Level.Instance);

            // Level 0 is won above, so the loop starts at entry 1, which that win has just opened.
            for (int i = 1; i < levelCount; i++)
            {
                menu.levelItems[i].button!.Click();
                host.Step(2);
                Assert.Equal(i, Level.Instance!.LevelsListIndex);
                Assert.False(menu.Visible);
                coins += WinRunningLevel(host, menu);
                // Winning level i opens entry i + 1, which makes i + 2 open entries. For 3 levels
                // the last win (i = 2) gives 4, counting the extra entry.
                Assert.Equal(i + 2, menu.UnlockCount);
            }
            Assert.True(coins > 0, "the shipped levels have coins to collect");
            Assert.Equal((coins, levelCount), (game.coins!.Value, game.LevelsPlayed));
            // RealUnlockCount stops at the number of levels, while UnlockCount has gone one
            // further to include the last entry.
            Assert.Equal(levelCount, menu.RealUnlockCount);
            // The coin total is credited at once, but the displayed number runs after it, hence
            // the wait.
            Assert.True(host.StepUntil(() => menu.coinDisplayNumberFieldAnimator!.ShownValue == coins, 400), "the coin counter catches up");
            Assert.True(host.StepUntil(() => menu.levelItems[levelCount].GetComponent<Kestrova.Engine.UI.CanvasGroup>()!.alpha == 1f, 400),
                        "every level won: the last entry appears");
        }

        // Read after the host is disposed, so writes made during shutdown are in the file too.
        string preferences = File.ReadAllText(Path.Combine(mDataDir, "preferences.json"));
        Assert.Contains(ProgressStore.Key, preferences);
        // The store's key may be readable in the file, but the value of game.crypt must not be.
        Assert.DoesNotContain(crypt, preferences);

        using (HeadlessHost host = StartGame())
        {
            host.Step(2);
            Game game = Game.Instance!;
            MainMenu menu = (MainMenu)game.mainMenu!;
            Assert.True(menu.Visible, "a started game with a record opens in the menu");
            Assert.Null(Level.Instance);
            Assert.False(game.IsInTutorialMode);
            Assert.Equal((levelCount + 1, coins, levelCount), (menu.UnlockCount, game.coins!.Value, game.LevelsPlayed));
            Assert.All(menu.levelItems, entry => Assert.False(entry.IsLocked));
            Assert.True(host.StepUntil(() => menu.coinDisplayNumberFieldAnimator!.ShownValue == coins, 400), "the counter counts up from 0");

            // A level that was already won can be started again from its entry.
            menu.levelItems[1].button!.Click();
            host.Step(2);
            Assert.Equal(1, Level.Instance!.LevelsListIndex);
            Assert.False(menu.Visible);
            Assert.True(game.levelDisplay!.ActiveSelf);
            Assert.True(game.levelUICollectorContainer!.GameObject.ActiveInHierarchy);
            Assert.Equal(Level.Instance.CoinCount, game.levelUICollectorContainer.GameObject.GetComponentsInChildren<CollectorContainerItem>().Length);
        }
    }

    [Fact]
    public void The_first_level_won_by_its_solution_script_opens_the_next_entry_and_a_new_host_finds_it_again()
    {
        int coins;
        using (HeadlessHost host = StartGame())
        {
            // Set before the first step, so the script is in place from the first frame of the
            // level.
            host.Script = Kestrova.Engine.Input.InputScript.Parse(File.ReadAllText(Path.Combine(RealGame.ContentDirectory, "levels", "level_1.solution")));
            host.Step(2);
            MainMenu menu = (MainMenu)Game.Instance!.mainMenu!;
            Level level = Level.Instance!;
            Assert.Equal(0, level.LevelsListIndex);
            Assert.True(host.StepUntil(() => level.LevelAlreadyFinished, 3600), "the solution wins the first level");
            // Taken before going home, which ends the level. The script need not collect every
            // coin, so the credit is compared with the collected count.
            coins = level.CollectedCoinCount;
            Assert.True(coins > 0);
            host.Step();
            GoHomeFromFinishedPanel(host, menu);
            Assert.Equal((2, coins), (menu.UnlockCount, Game.Instance.coins!.Value));
            Assert.False(menu.levelItems[1].IsLocked);
        }
        using (HeadlessHost host = StartGame())
        {
            host.Step(2);
            MainMenu menu = (MainMenu)Game.Instance!.mainMenu!;
            Assert.True(menu.Visible);
            Assert.Equal((2, coins), (menu.UnlockCount, Game.Instance.coins!.Value));
            Assert.False(menu.levelItems[1].IsLocked);
            // Two open entries means indices 0 and 1, so index 2 must still be closed after
            // loading.
            Assert.True(menu.levelItems[2].IsLocked);
        }
    }

    [Fact]
    public void A_win_without_coins_is_saved_and_a_closed_entry_cannot_be_started()
    {
        using (HeadlessHost host = StartGame())
        {
            host.Step(2);
            MainMenu menu = (MainMenu)Game.Instance!.mainMenu!;
            Level level = Level.Instance!;
            level.LevelFinished(); // no coin collected: the coin count does not change
            host.Step();
            GoHomeFromFinishedPanel(host, menu);
            // One win opens entry 1 only. Clicking entry 2 must start nothing, so Level.Instance
            // stays null.
            menu.levelItems[2].button!.Click();
            host.Step();
            Assert.Null(Level.Instance);
        }
        using (HeadlessHost host = StartGame())
        {
            host.Step(2);
            MainMenu menu = (MainMenu)Game.Instance!.mainMenu!;
            Assert.True(menu.Visible);
            // The win has to be saved for its own sake here, since no change in coins could have
            // caused a save.
            Assert.Equal(2, menu.UnlockCount);
        }
    }

    [Fact]
    public void A_level_reset_right_after_a_win_stays_in_play()
    {
        using HeadlessHost host = StartGame();
        host.Step(2);
        Game game = Game.Instance!;
        Level.Instance!.LevelFinished();
        host.Step();
        game.levelResetButton!.Click();
        // Three simulated seconds let anything the win had scheduled come due. The reset must have
        // cancelled the way to the menu.
        host.StepSeconds(3f);
        Assert.False(((MainMenu)game.mainMenu!).Visible);
        Assert.NotNull(Level.Instance);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Home_or_the_back_key_in_a_level_shows_the_menu_reports_the_level_as_cancelled_and_ends_it(bool backKey)
    {
        using HeadlessHost host = StartGame();
        var analytics = new Kestrova.Tests.DesktopServices.Fakes.RecordingAnalytics();
        // Installed before the first step, so the recorder is in place for all the events of the
        // level.
        GameServices.Of(host.Scene).SocialAnalytics = analytics;
        host.Step(2);
        Game game = Game.Instance!;
        Level level = Level.Instance!;
        if (backKey) host.KeyTap(Kestrova.Engine.Input.Key.Escape);
        else game.levelHomeButton!.Click();
        host.Step(2);
        MainMenu menu = (MainMenu)game.mainMenu!;
        Assert.True(menu.Visible);
        Assert.True(level.IsDestroyed);
        Assert.False(game.levelDisplay!.ActiveSelf);
        Assert.False(game.levelUICollectorContainer!.GameObject.ActiveSelf, "no coin slots of a level that is gone");
        Assert.Single(analytics.Calls, c => c.Event == "Level canceled");
        // Leaving a level is not a win, so no further entry opens.
        Assert.Equal(1, menu.UnlockCount);
    }
}
