/*
 * Drives the finished panel of the shipped scene from a won level through sharing, the next level
 * and the way home. StartGame gives a host on a temporary data directory, and WinLevel loads an
 * entry through the menu, collects coins and finishes the level by direct calls; the last test
 * wins by replaying a solution instead. Tests then call the panel's methods or tap its buttons and
 * step the host, because cards, delays and the hide run over several frames. Shared pictures,
 * texts and analytics are checked as files in the data directory, which Dispose deletes.
 */
using System.Numerics;
using Kestrova.Core;
using Kestrova.Desktop;
using Kestrova.Effects;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Input;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;
using Kestrova.Levels;
using Kestrova.Menus;
using Camera = Kestrova.Engine.Rendering.Camera;
using LevelRegistry = Kestrova.Levels.Levels;

using Kestrova.Tests.Support;

namespace Kestrova.Tests.Menus;

/// <summary>The shipped game scene after a win: the finished panel, its share card and its buttons.</summary>
public class LevelFinishedMenuTests : IDisposable
{
    readonly string mDataDir = Path.Combine(Path.GetTempPath(), "kestrova-finished-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(mDataDir)) Directory.Delete(mDataDir, recursive: true);
    }

    HeadlessHost StartGame()
    {
        HeadlessHost host = RealGame.StartGame(mDataDir);
        host.Step(2);
        return host;
    }

    /// <summary>
    /// Looked up on each use, so it works only while a game is running; the type assert fails the
    /// test if the scene holds another kind of menu.
    /// </summary>
    static LevelFinishedMenu Panel => Assert.IsType<LevelFinishedMenu>(Game.Instance!.levelFinishedMenu);
    static MainMenu Menu => Assert.IsType<MainMenu>(Game.Instance!.mainMenu);

    /// <summary>
    /// The count grows while the collected coins jump in, so tests wait for it to reach a number
    /// rather than reading it once.
    /// </summary>
    static int Filled(CollectorContainer container) => container.items.Count(item => item.coin!.IsVisible);

    // Starts a level as the menu does (so the menu knows the running entry), collects some of its coins and wins it.
    static Level WinLevel(HeadlessHost host, int index, int coinsToCollect)
    {
        Menu.LoadLevel(Menu.levelItems[index]);
        host.Step(2);
        Level level = Level.Instance!;
        Assert.Equal(index, level.LevelsListIndex);
        // ToArray copies the chosen coins, so the loop stays valid even if CollectCoin changes
        // allCoins. Asking for 0 collects none, and asking for more than there are takes what is
        // there.
        foreach (Coin coin in level.allCoins.Take(coinsToCollect).ToArray()) level.CollectCoin(coin);
        level.LevelFinished();
        host.Step();
        return level;
    }

    static void Tap(HeadlessHost host, Button button) => UITaps.Tap(host, button.GetComponent<RectTransform>()!);

    [Theory]
    [InlineData(0, "Level 1")]
    [InlineData(2, "Level 3")]
    public void The_panel_names_the_won_level(int index, string label)
    {
        using HeadlessHost host = StartGame();
        WinLevel(host, index, 0);

        Assert.True(Panel.IsShown);
        Assert.Equal(label, Panel.levelNumberText!.text);
    }

    [Fact]
    public void A_level_with_coins_left_behind_shows_a_slot_for_each_coin_and_fills_the_collected_ones_on_panel_and_card()
    {
        using HeadlessHost host = StartGame();
        LevelRegistry registry = LevelRegistry.Instance!;
        // MaxBy returns the first of several equal maxima, so coin counts of 1, 3 and 3 pick index
        // 1. The registry's levels are searched, so none has to be started for this.
        int index = Enumerable.Range(0, registry.Count).MaxBy(i => registry.levels[i]!.GetComponentsInChildren<Coin>(false).Length);
        Level level = WinLevel(host, index, 2);
        int coins = level.CoinCount;
        // Two coins are collected, so a total of three leaves at least one slot empty; with only
        // two, nothing would be shown about coins left behind.
        Assert.True(coins >= 3, "a shipped level with at least three coins");

        CollectorContainer slots = Panel.levelFinishedUICollectorContainer!;
        Assert.True(host.StepUntil(() => Filled(slots) == 2, 300), "the collected coins jump in");
        host.StepSeconds(1f);
        Assert.Equal((coins, 2), (slots.RouteCount, Filled(slots)));

        Panel.ShareImageWithText();
        Assert.True(host.StepUntil(() => Panel.ShareCount == 1, 60));
        Assert.Equal((coins, 2), (Panel.coinDisplay!.RouteCount, Filled(Panel.coinDisplay)));
    }

    [Fact]
    public void Next_level_on_the_last_level_shows_the_main_menu_after_the_delay_and_hides_the_panel()
    {
        using HeadlessHost host = StartGame();
        WinLevel(host, Menu.LevelCount - 1, 0);

        Panel.NextLevel();
        // The panel must still be up after 0.4 seconds and the menu up within 30 more frames,
        // which holds the delay between the two.
        host.StepSeconds(0.4f);
        Assert.True(Panel.IsShown);
        Assert.False(Menu.Visible);
        Assert.True(host.StepUntil(() => Menu.Visible, 30), "the menu shows after the delay");
        Assert.False(Panel.IsShown);
        host.Step();
        Assert.Null(Level.Instance);
    }

    [Fact]
    public void Next_level_pressed_twice_while_the_panel_waits_starts_only_the_next_level()
    {
        using HeadlessHost host = StartGame();
        WinLevel(host, 0, 0);

        Panel.NextLevel();
        // The second press falls inside the delay started by the first. If it counted as well, the
        // game would end on index 2 instead of 1.
        host.Step(5);
        Panel.NextLevel();
        host.StepSeconds(1.5f);

        Assert.Equal(1, Level.Instance!.LevelsListIndex);
        Assert.False(Panel.IsShown);
    }

    [Fact]
    public void Home_hides_the_panel_and_a_pending_next_level_with_it()
    {
        using HeadlessHost host = StartGame();
        WinLevel(host, 0, 0);

        // ShowMainMenu has to drop the pending NextLevel; otherwise a level would come up over the
        // menu during the one second wait.
        Panel.NextLevel();
        Panel.ShowMainMenu();
        host.StepSeconds(1f);

        Assert.True(Menu.Visible);
        Assert.False(Panel.IsShown);
        Assert.Null(Level.Instance);
    }

    [Fact]
    public void Before_any_win_there_is_no_picture_and_share_does_nothing()
    {
        using HeadlessHost host = StartGame();
        Camera recording = LevelSuccessCapture.Instance!.recordingCamera!;
        var target = recording.targetTexture;

        // No win has filled the capture, so the share has to stop before it touches the camera:
        // the target stays the same, nothing is counted and no image.png is written.
        Panel.ShareImageWithText();
        host.Step(3);

        Assert.Equal(0, Panel.ShareCount);
        Assert.Same(target, recording.targetTexture);
        Assert.False(File.Exists(Path.Combine(mDataDir, "image.png")));
    }

    [Fact]
    public void Share_makes_one_card_per_showing_and_leaves_the_recording_camera_without_a_target_each_time()
    {
        using HeadlessHost host = StartGame();
        WinLevel(host, 0, 0);
        LevelSuccessCapture capture = LevelSuccessCapture.Instance!;

        // ShareCount runs on across showings and each showing adds one, so round n expects n
        // although ShareImageWithText is called three times per round.
        for (int n = 1; n <= 2; n++)
        {
            if (n == 2) Panel.Show(1); // the panel shown again
            Panel.ShareImageWithText();
            Panel.ShareImageWithText(); // a second press while the card is made changes nothing
            Assert.True(Panel.shareCanvas!.Enabled, "the card is up while it is laid out");
            Assert.True(host.StepUntil(() => !Panel.IsSharing, 10));
            Panel.ShareImageWithText(); // nor one after it, in the same showing
            host.Step(3);
            Assert.Equal(n, Panel.ShareCount);
            Assert.Null(capture.recordingCamera!.targetTexture);
            Assert.False(Panel.shareCanvas.Enabled);
            Assert.False(capture.recordingCamera.Enabled);
            PixelImage picture = PixelImage.LoadPng(Path.Combine(mDataDir, "image.png"));
            Assert.Equal((1080, 1080), (picture.Width, picture.Height));
        }
        // image.png is read from the same path in both rounds, while the shared directory keeps
        // one picture per round.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(mDataDir, "shared"), "*.png").Length);
    }

    [Fact]
    public void Sharing_shows_a_short_note_with_where_the_picture_went()
    {
        using HeadlessHost host = StartGame();
        WinLevel(host, 0, 0);
        CanvasGroup note = Panel.shareConfirmation!;
        Assert.False(note.GameObject.ActiveInHierarchy);

        Panel.ShareImageWithText();
        Assert.True(host.StepUntil(() => Panel.ShareCount == 1, 30));
        host.StepSeconds(0.5f);
        string picture = Assert.Single(Directory.GetFiles(Path.Combine(mDataDir, "shared"), "*.png"));
        Assert.True(note.GameObject.ActiveInHierarchy);
        Assert.Equal(1f, note.alpha);
        Assert.EndsWith(picture, Panel.shareConfirmationText!.text);
        Assert.StartsWith(Panel.shareConfirmationPrefix, Panel.shareConfirmationText.text);

        // The wait is built on the panel's own shareConfirmationTime, so a changed display time
        // does not break the test; the added half second leaves room for the note to go.
        host.StepSeconds(Panel.shareConfirmationTime + 0.5f);
        Assert.False(note.GameObject.ActiveInHierarchy); // it goes by itself
    }

    [Theory]
    [InlineData("next")]
    [InlineData("home")]
    [InlineData("share")]
    public void A_second_tap_while_the_panel_hides_after_next_does_nothing(string second)
    {
        using HeadlessHost host = StartGame();
        WinLevel(host, 0, 0);
        host.StepSeconds(1f); // the panel has jumped in
        int unlocked = Menu.UnlockCount;

        Tap(host, Panel.nextLevelButton!);
        // Level 2 is already loaded while the panel is still hiding, so a late tap could act on
        // the new level; that is the gap tested here.
        Assert.True(host.StepUntil(() => Level.Instance is { LevelsListIndex: 1 }, 60), "next loads level 2");
        host.StepSeconds(0.05f); // the panel is in its hide
        Button button = second switch { "next" => Panel.nextLevelButton!, "home" => Panel.gotoMainMenuButton!, _ => Panel.shareButton! };
        // The action is tried twice, by a direct call and then by a tap on the button, because a
        // guard on the button alone would let the call through.
        if (second == "next") Panel.NextLevel(); else if (second == "home") Panel.ShowMainMenu(); else Panel.ShareImageWithText();
        Tap(host, button);
        host.StepSeconds(1.5f);

        Assert.Equal(1, Level.Instance!.LevelsListIndex); // level 2 runs: not skipped, not left
        Assert.False(Menu.Visible);
        Assert.Equal(unlocked, Menu.UnlockCount);
        Assert.Equal(0, Panel.ShareCount);
    }

    [Fact]
    public void The_first_level_won_by_its_solution_shows_its_figures_shares_its_picture_and_leads_to_level_2()
    {
        using HeadlessHost host = StartGame();
        // A level is already running after StartGame, so no menu entry is loaded; from here on the
        // script supplies the input.
        host.Script = InputScript.Parse(File.ReadAllText(Path.Combine(RealGame.ContentDirectory, "levels", "level_1.solution")));
        Level level = Level.Instance!;
        Assert.True(host.StepUntil(() => level.LevelAlreadyFinished, 3600), "the solution wins the first level");
        LevelFinishedMenu panel = Panel;
        Assert.True(panel.IsShown);
        // Without a collected coin the wait below would be met at once by zero filled slots.
        Assert.True(level.CollectedCoinCount > 0);
        Assert.True(host.StepUntil(() => Filled(panel.levelFinishedUICollectorContainer!) == level.CollectedCoinCount, 300));
        host.StepSeconds(1f); // the statistics have counted up

        Assert.Equal("Level 1", panel.levelNumberText!.text);
        // The format shows minutes and seconds and drops fractions: 75.9 seconds become 01:15.
        Assert.Equal(TimeSpan.FromSeconds(level.mNeededTime).ToString(@"mm\:ss"), panel.timeDisplayInterpolator!.targetText!.text);
        Assert.Equal(level.mUsedRagdollsCount.ToString(), panel.ragdollCountInterpolator!.targetText!.text);
        Assert.True(level.mUsedRagdollsCount > 0);
        Assert.Equal(level.CoinCount, panel.levelFinishedUICollectorContainer!.RouteCount);
        LevelSuccessCapture capture = LevelSuccessCapture.Instance!;
        Assert.NotNull(capture.combinedTexture);
        Assert.Same(capture.CombinedPicture, panel.pictureRawImage!.texture);

        Tap(host, panel.shareButton!);
        Assert.True(host.StepUntil(() => panel.ShareCount == 1, 30), "the share button makes a card");
        Assert.True(File.Exists(Path.Combine(mDataDir, "image.png")));
        string[] texts = Directory.GetFiles(Path.Combine(mDataDir, "shared"), "*.txt");
        Assert.Contains(panel.textToShare, File.ReadAllText(Assert.Single(texts)));
        Assert.Single(Directory.GetFiles(Path.Combine(mDataDir, "shared"), "*.png"));
        Assert.Contains("Success Shared", File.ReadAllText(Path.Combine(mDataDir, "analytics.jsonl")));
        Assert.Equal(panel.timeDisplayInterpolator.targetText.text, panel.shareLevelTime!.text);
        Assert.Equal("Level 1", panel.shareLevelName!.text);

        Tap(host, panel.nextLevelButton!);
        Assert.True(host.StepUntil(() => Level.Instance is { LevelsListIndex: 1 }, 120), "next level loads level 2");
        Assert.False(panel.IsShown);
        // The test has held the first level since the start, so its destruction can be checked
        // after Level.Instance has moved on to level 2.
        Assert.True(level.IsDestroyed);
    }
}
