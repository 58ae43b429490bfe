/*
 * Checks the main menu's unlocking, list layout, colour themes and level changes in the shipped
 * scene. GameWith loads the scene, stores a record with the wanted unlock count and coins, and
 * runs two frames; Play then starts a level through its entry's button. Tests change the state
 * through calls such as SetUnlocked, SetLevelSuccess or LoadLevel and read entries, lines and
 * counters back from the running game. The palette test at the end needs no scene content and
 * works on a component of its own.
 */
using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Services;
using Kestrova.Engine.UI;
using Kestrova.Levels;
using Kestrova.Menus;
using Kestrova.Tests.DesktopServices.Fakes;

using Kestrova.Tests.Support;

namespace Kestrova.Tests.Menus;

/// <summary>The main menu of the shipped scene, started from a stored record.</summary>
public class MainMenuTests
{
    static HeadlessHost GameWith(int unlockCount, int coins = 0)
    {
        var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        new ContentLoader(RealGame.ContentDirectory).LoadScene(host.Scene);
        // The record is in place before the first frame runs. GameWith(3, 10) writes 10 coins, 3
        // open entries and then 2; Math.Max keeps that last number at 0 for an unlock count of 0.
        RealGame.StoreRecord(host.Scene, $"638712345678901234;;{coins};{unlockCount};{Math.Max(0, unlockCount - 1)};0");
        host.Step(2);
        return host;
    }

    static MainMenu Menu => (MainMenu)Game.Instance!.mainMenu!;

    static void Play(HeadlessHost host, int index)
    {
        Menu.levelItems[index].button!.Click();
        host.Step(2);
        Assert.Equal(index, Level.Instance!.LevelsListIndex);
    }

    [Fact]
    public void Each_colour_theme_gives_the_sky_behind_menu_and_levels_its_own_gradient()
    {
        using HeadlessHost host = GameWith(unlockCount: 2);
        Kestrova.Engine.Rendering.Camera camera = Game.Instance!.mainCamera!;
        var skies = new List<(Color Top, Color Bottom)>();
        for (int theme = 0; theme < 4; theme++)
        {
            Menu.ApplyNewColorTheme(theme);
            Assert.True(camera.backgroundGradient);
            Assert.NotEqual(camera.backgroundColor, camera.backgroundColorBottom);
            skies.Add((camera.backgroundColor, camera.backgroundColorBottom));
        }
        Assert.Equal(4, skies.Distinct().Count());
        // Going back to theme 0 must give the first pair again, which shows that a theme does not
        // build on the colours of the one before.
        Menu.ApplyNewColorTheme(0);
        Assert.Equal(skies[0], (camera.backgroundColor, camera.backgroundColorBottom));
    }

    [Fact]
    public void A_menu_figure_lying_on_a_coins_spot_collects_nothing_when_that_level_starts()
    {
        using HeadlessHost host = GameWith(unlockCount: 3);
        host.StepSeconds(0.5f);
        // The spot is read from the level template, since the instance that will hold the coin
        // does not exist until LoadLevel.
        Level template = Kestrova.Levels.Levels.Instance!.levels[0]!;
        Coin spot = template.GetComponentsInChildren<Coin>(false)[0];
        Kestrova.Gameplay.Doll figure = host.Scene.Instantiate(Kestrova.Gameplay.Ragdolls.Instance!.ragdolls[0]!, spot.Transform.Position, System.Numerics.Quaternion.Identity);
        // The figure is added by hand to the menu's list of spawned figures, so that LoadLevel
        // clears it like one of the menu's own.
        Menu.spawnedRagdolls.Add(figure);
        host.Step();

        Menu.LoadLevel(Menu.levelItems[0]); // the level starts in the gap before the next physics step
        // It has to be inactive before any step: destruction is only checked frames later, and a
        // physics step in between could let the figure touch the coin.
        Assert.False(figure.GameObject.ActiveInHierarchy);
        host.Step(3);
        Assert.Equal(0, Level.Instance!.CollectedCoinCount);
        Assert.True(figure.IsDestroyed);
    }

    [Fact]
    public void Winning_a_level_below_the_newest_open_one_credits_nothing_and_leaves_the_list_as_it_is()
    {
        using HeadlessHost host = GameWith(unlockCount: 3, coins: 10);
        Play(host, 0);
        // With 3 open the newest entry is index 2, so a win on index 0 must leave the unlock count
        // at 3 and the coins at 10; LevelsPlayed still equals the 2 that GameWith stored.
        Menu.SetLevelSuccess(0, 1);
        Assert.Equal((3, 10, false), (Menu.UnlockCount, Game.Instance!.coins!.Value, Menu.NewLevelUnlocked));
        Assert.Equal(2, Game.Instance.LevelsPlayed);
    }

    [Fact]
    public void Winning_the_last_level_opens_the_last_entry_and_next_level_after_it_returns_to_the_menu()
    {
        using HeadlessHost host = GameWith(unlockCount: 1);
        int n = Menu.LevelCount;
        Menu.SetUnlocked(n);
        Play(host, n - 1);
        Menu.SetLevelSuccess(n - 1, 0);
        // The list has one entry more than there are levels, at index n. With 30 levels the win
        // lifts UnlockCount to 31, while RealUnlockCount stays at 30.
        Assert.Equal((n + 1, n), (Menu.UnlockCount, Menu.RealUnlockCount));
        Assert.False(Menu.levelItems[n].IsLocked);
        Menu.LoadNextLevel();
        host.Step();
        Assert.True(Menu.Visible);
        Assert.Null(Level.Instance);
        CanvasGroup last = Menu.levelItems[n].GetComponent<CanvasGroup>()!;
        Assert.True(host.StepUntil(() => last.alpha == 1f, 400), "the last entry plays its show animation");
    }

    [Fact]
    public void Locking_down_to_zero_leaves_only_the_first_entry_and_line_open_and_forgets_its_win()
    {
        using HeadlessHost host = GameWith(unlockCount: 1);
        int n = Menu.LevelCount;
        // n + 1 opens the extra last entry too and marks the first as won, so there is something
        // to undo when the list is locked down.
        Menu.SetUnlocked(n + 1);
        Assert.True(Menu.levelItems[0].Success);
        host.Step(60);
        Menu.SetUnlocked(0);
        host.Step(40);
        // The count does not go below 1, so asking for 0 still leaves the first entry open.
        Assert.Equal((1, 1), (Menu.UnlockCount, Menu.RealUnlockCount));
        Assert.False(Menu.levelItems[0].IsLocked);
        Assert.False(Menu.levelItems[0].Success);
        Assert.False(Menu.lines[0].IsLocked);
        for (int i = 1; i <= n; i++) Assert.True(Menu.levelItems[i].IsLocked, $"entry {i}");
        for (int i = 1; i < n; i++) Assert.True(Menu.lines[i].IsLocked, $"line {i}");
        Assert.Equal(0f, Menu.levelItems[n].GetComponent<CanvasGroup>()!.alpha);
        // With one open entry the list is exactly one entry high.
        Assert.Equal(Menu.levelItemPrefab!.GetComponent<RectTransform>()!.SizeDelta.Y, Menu.targetList!.Height);
    }

    [Fact]
    public void The_list_reaches_exactly_the_open_entries_and_the_lines_between_them()
    {
        using HeadlessHost host = GameWith(unlockCount: 3);
        float entry = Menu.levelItemPrefab!.GetComponent<RectTransform>()!.SizeDelta.Y;
        float line = Menu.linePrefab!.GetComponent<RectTransform>()!.SizeDelta.Y;
        // Three open entries have two gaps: with an entry of 100 and a line of 40 the height is
        // 380 and the spacing 140.
        Assert.Equal(3 * entry + 2 * line, Menu.targetList!.Height);
        Assert.Equal(entry + line, Menu.size); // the scroll tick's spacing matches the layout
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Leaving_a_level_for_the_menu_reports_it_cancelled_only_when_it_was_not_won(bool won, int cancelReports)
    {
        using HeadlessHost host = GameWith(unlockCount: 2);
        var analytics = new RecordingAnalytics();
        // The recorder replaces the service before the level starts, so it is in place for the
        // whole run of the level.
        GameServices.Of(host.Scene).SocialAnalytics = analytics;
        Play(host, 1);
        if (won) Level.Instance!.LevelFinished();
        Game.Instance!.ShowMainMenu();
        Assert.Equal(cancelReports, analytics.Calls.Count(c => c.Event == "Level canceled"));
    }

    [Fact]
    public void Closed_entries_and_lines_wear_the_theme_dimmed_and_open_ones_its_full_colours()
    {
        using HeadlessHost host = GameWith(unlockCount: 2);
        MainMenuColorTemplates.ColorPalette palette = MainMenuColorTemplates.Instance!.GetColorPaletteByIndex(0)!;
        // With an unlock count of 2, entries 0 and 1 are open and entry 2 is the first closed one;
        // its colours are the palette's, passed through Brightness.
        Assert.Equal(palette.raute, Menu.levelItems[1].rauteImage!.color);
        Assert.Equal(palette.fontColor, Menu.levelItems[1].text!.color);
        Assert.Equal(palette.raute.Brightness(Menu.lockBrigthness), Menu.levelItems[2].rauteImage!.color);
        Assert.Equal(palette.rauteInner.Brightness(Menu.lockBrigthness), Menu.levelItems[2].circleImage!.color);
        Assert.Equal(palette.raute.Brightness(Menu.lockBrigthness), Menu.lines[2].image!.color);
        Assert.Equal(palette.topCircle, Menu.circleTopImage!.color);

        // Switching the theme must keep the open and closed state: entry 2 gets the new palette,
        // dimmed by the same factor.
        Menu.ApplyNewColorTheme(1);
        MainMenuColorTemplates.ColorPalette next = MainMenuColorTemplates.Instance.GetColorPaletteByIndex(1)!;
        Assert.Equal(next.raute, Menu.levelItems[0].rauteImage!.color);
        Assert.Equal(next.raute.Brightness(Menu.lockBrigthness), Menu.levelItems[2].rauteImage!.color);
        Assert.Equal(next.lowerCircle, Menu.circleBottomImage!.color);
    }

    [Fact]
    public void Opening_an_entry_keeps_its_win_and_closing_it_forgets_it()
    {
        using HeadlessHost host = GameWith(unlockCount: 2);
        MenuLevelItem entry = Menu.levelItems[0];
        entry.SetSuccess();
        entry.Unlock();
        Assert.True(entry.Success);
        entry.Lock();
        Assert.False(entry.Success);
        Assert.True(entry.IsLocked);
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    public void A_prestige_count_picks_its_palette_in_turn(int prestiges, int palette)
    {
        using var host = new HeadlessHost();
        var templates = host.Scene.CreateObject("Themes").AddComponent<MainMenuColorTemplates>();
        templates.colorPalettes = [new() { raute = Color.red }, new() { raute = Color.green }, new() { raute = Color.blue }];
        // With three palettes the count wraps round: 3 % 3 = 0 and 4 % 3 = 1, and -3 gives 0. Same
        // compares references, so the stored palette itself must come back and not a copy.
        Assert.Same(templates.colorPalettes[palette], templates.GetColorPaletteByIndex(prestiges));
        // Without palettes the result is null for each of these counts, so the empty list has to
        // be caught before a remainder by its length is taken.
        templates.colorPalettes = [];
        Assert.Null(templates.GetColorPaletteByIndex(prestiges));
    }
}
