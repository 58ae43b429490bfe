/*
 * Tests the game controller against fake collaborators in a headless scene. Rig builds the
 * controller, wires the fakes to it and sends the logging ones to one shared list, so an expected
 * array states both the calls and their order across objects. Tests usually step once to let
 * startup run, clear the log, act, and compare. Timed behaviour is driven by stepping the host,
 * never by real waiting. The recycling tests add a launcher, a button and dolls through Launch.
 */
using Kestrova.Core;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Input;
using System.Numerics;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Tests.Core;

public class GameTests
{
    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly Game Game;
        public readonly FakeMainMenu Menu;
        public readonly FakeNavigation Navigation;
        public readonly FakeDialogBox Dialog;
        public readonly FakeShowHide Top;
        public readonly FakeRagdollMenu Ragdolls;
        public readonly FakeAdverts Adverts;
        public readonly FakePrestige Prestige;
        public readonly FakeNumberAnimator CoinDisplay;
        public readonly IntValueResource Coins;
        public readonly GameObject LevelDisplay;
        public readonly FakeProgressStore Store = new();

        /// <summary>
        /// With withMenu false the controller gets no menu, but the fake still exists because its
        /// log is the one shared by the other fakes.
        /// </summary>
        public Rig(bool withMenu = true)
        {
            Host.Scene.RethrowExceptions = true;
            var root = new GameObject("Game");
            Game = root.AddComponent<Game>();
            Coins = Child(root, "Coins").AddComponent<IntValueResource>();
            Menu = Child(root, "MainMenu").AddComponent<FakeMainMenu>();
            CoinDisplay = Child(root, "CoinDisplay").AddComponent<FakeNumberAnimator>();
            Menu.Coins = CoinDisplay;
            Navigation = Child(root, "Navigation").AddComponent<FakeNavigation>();
            Dialog = Child(root, "Dialog").AddComponent<FakeDialogBox>();
            Top = Child(root, "Top").AddComponent<FakeShowHide>();
            Ragdolls = Child(root, "Ragdolls").AddComponent<FakeRagdollMenu>();
            Adverts = Child(root, "Adverts").AddComponent<FakeAdverts>();
            Prestige = Child(root, "Prestige").AddComponent<FakePrestige>();
            LevelDisplay = Child(root, "LevelDisplay");
            // Every fake writes into one log so that the order across collaborators shows.
            Dialog.Log = Top.Log = Ragdolls.Log = Adverts.Log = Menu.Log;
            Game.coins = Coins;
            Game.mainMenu = withMenu ? Menu : null;
            Game.defaultDialogBox = Dialog;
            Game.topUIJumpInJumpOut = Top;
            Game.ragdollMenu = Ragdolls;
            Game.levelDisplay = LevelDisplay;
            Game.gameExitTitle = "Leave?";
            Game.prestigeTitle = "Prestige?";
            // The placeholder appears three times so that a replacement of just the first one
            // would be noticed.
            Game.prestigeDescription = "Win %coinreward% coins, then %coinreward% more... no, just %coinreward%.";
            Game.ProgressStore = Store;
            // The tree joins the scene after the references are set, so scene code does not meet a
            // half-wired controller.
            Host.Scene.Add(root);
        }

        public List<string> Calls => Menu.Log.Calls;

        /// <summary>
        /// Children hang below the root, so adding the root brings them into the scene with it.
        /// </summary>
        static GameObject Child(GameObject parent, string name)
        {
            var child = new GameObject(name);
            child.Transform.SetParent(parent.Transform, false);
            return child;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void RegistersItselfAndAsksForItsFrameRate()
    {
        using var rig = new Rig();
        Assert.Same(rig.Game, Game.Instance);
        Assert.Equal(60, rig.Host.Scene.Clock.TargetFrameRate);
        // The saved record has been loaded exactly once by the end of the first step.
        rig.Host.Step();
        Assert.Equal(1, rig.Store.Loads);
    }

    [Fact]
    public void InstanceOfADestroyedControllerIsLookedUpAgain()
    {
        // The first controller is destroyed and its host disposed before the second rig exists, so
        // a stale reference kept in Instance would fail the comparison.
        using (var first = new Rig()) first.Game.GameObject.Destroy();
        using var second = new Rig();
        Assert.Same(second.Game, Game.Instance);
    }

    /// <summary>
    /// Listed in the order in which the back key considers them: an open dialog wins over a stored
    /// action, that over leaving a level, and that over the exit question.
    /// </summary>
    public enum BackCase { DialogOpen, BackActionStored, InALevel, InTheMenu }

    [Theory]
    [InlineData(BackCase.DialogOpen, "")]
    [InlineData(BackCase.BackActionStored, "stored action")]
    [InlineData(BackCase.InALevel, "top.Show top.Show ragdolls.Hide menu.Show(False) ads.HideBanner")]
    [InlineData(BackCase.InTheMenu, "dialog.SetColor(#FFFFFFFF) dialog.SetIcon dialog.Show(Leave?||yes|no|False|no:False)")]
    public void BackKeyLadder(BackCase situation, string expected)
    {
        using var rig = new Rig();
        rig.Host.Step();
        // Drops what startup logged, so the comparison below covers the key press alone.
        rig.Calls.Clear();
        switch (situation)
        {
            case BackCase.DialogOpen:
                // An action is stored as well, to prove that the open dialog stops the key from
                // reaching it. The last line of the test checks that it is still on the stack.
                rig.Dialog.Open = true;
                rig.Navigation.AddBackAction(() => rig.Calls.Add("stored action"));
                break;
            case BackCase.BackActionStored:
                rig.Navigation.AddBackAction(() => rig.Calls.Add("stored action"));
                // The menu is hidden as in a level, so the stored action must be chosen ahead of
                // the way back to the menu.
                rig.Menu.Visible = false;
                break;
            case BackCase.InALevel:
                rig.Menu.Visible = false;
                break;
        }
        // The tap is handled during the next step, so the log is read after it.
        rig.Host.KeyTap(Key.Escape);
        rig.Host.Step();
        Assert.Equal(expected, string.Join(" ", rig.Calls));
        if (situation == BackCase.DialogOpen) Assert.Single(rig.Navigation.Actions);
    }

    [Fact]
    public void InLevelButtonsAreWiredAtCreation()
    {
        using var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        var root = new GameObject("Game");
        Game game = root.AddComponent<Game>();
        var menu = root.AddComponent<FakeMainMenu>();
        var ragdolls = root.AddComponent<FakeRagdollMenu>();
        // Both fakes write to the menu's log, which lets one list show the effect of either
        // button.
        ragdolls.Log = menu.Log;
        var home = new GameObject("Home");
        home.AddComponent<Kestrova.Engine.UI.RectTransform>();
        game.levelHomeButton = home.AddComponent<Kestrova.Engine.UI.Button>();
        home.Transform.SetParent(root.Transform, false);
        var shop = new GameObject("Shop");
        shop.AddComponent<Kestrova.Engine.UI.RectTransform>();
        game.ragdollFastAccessButton = shop.AddComponent<Kestrova.Engine.UI.Button>();
        shop.Transform.SetParent(root.Transform, false);
        game.mainMenu = menu;
        game.ragdollMenu = ragdolls;
        // The button fields are filled before the root enters the scene, because the controller
        // attaches its click handlers while it is being created there.
        host.Scene.Add(root);
        host.Step();
        menu.Log.Calls.Clear();
        game.levelHomeButton.Click();
        Assert.Contains("menu.Show(False)", menu.Log.Calls);
        game.ragdollFastAccessButton.Click();
        Assert.Contains("ragdolls.Show", menu.Log.Calls);
    }

    [Fact]
    public void YesOnTheExitQuestionLeavesTheApp()
    {
        using var rig = new Rig();
        var lifetime = new LeaveRecorder();
        // Replaced before the first step so that the exit goes to the recorder.
        Kestrova.Engine.Services.GameServices.Of(rig.Host.Scene).Lifetime = lifetime;
        rig.Host.Step();
        rig.Host.KeyTap(Key.Escape);
        rig.Host.Step();
        // Asking the question must not leave yet; that happens when the stored yes delegate is
        // invoked.
        Assert.Equal(0, lifetime.Leaves);
        rig.Dialog.Yes!();
        Assert.Equal(1, lifetime.Leaves);
    }

    sealed class LeaveRecorder : Kestrova.Engine.Services.IAppLifetime
    {
        public int Leaves;
        public void Leave() => Leaves++;
    }

    [Fact]
    public void NoBackKeyNoAction()
    {
        using var rig = new Rig();
        // These steps let startup finish and log what it has to. After the clear, further steps
        // without input must log nothing.
        rig.Host.Step(5);
        rig.Calls.Clear();
        rig.Host.Step(5);
        Assert.Empty(rig.Calls);
    }

    [Fact]
    public void InterstitialsRunOnTheUnscaledClock()
    {
        using var rig = new Rig(withMenu: false);
        rig.Host.Scene.Clock.TimeScale = 0.25f; // game time crawls; unscaled time is what counts
        rig.Host.StepSeconds(119f);
        Assert.False(rig.Game.ShowInterstitialBetweenLevels());    // the first not before 120 s
        // Brings the unscaled time to 119 + 1.05 = 120.05 seconds. At a scale of 0.25 game time is
        // near 30 seconds, so a check on the scaled clock would still refuse.
        rig.Host.StepSeconds(1.05f);
        Assert.True(rig.Game.ShowInterstitialBetweenLevels());
        rig.Host.StepSeconds(60f);
        Assert.False(rig.Game.ShowInterstitialBetweenLevels());    // 60 s apart: none
        // 60 + 60.05 = 120.05 seconds since the last one shown. The refused request in between
        // must not have restarted the interval.
        rig.Host.StepSeconds(60.05f);
        Assert.True(rig.Game.ShowInterstitialBetweenLevels());     // 120 s after the last
        // Two requests were granted up to here, and the refused ones must not have reached the
        // adverts.
        Assert.Equal(2, rig.Calls.Count(c => c == "ads.ShowInterstitial"));

        rig.Game.SetToTutorialMode(true);
        rig.Host.StepSeconds(500f);
        Assert.False(rig.Game.ShowInterstitialBetweenLevels());    // tutorial: none however long ago
        // Tutorial mode is switched off again, so the flag alone must be what refuses now, long
        // after the last one.
        rig.Game.showInterstitial = false;
        rig.Game.SetToTutorialMode(false);
        Assert.False(rig.Game.ShowInterstitialBetweenLevels());
    }

    [Fact]
    public void EveryCoinChangeSavesAndTellsTheUseables()
    {
        using var rig = new Rig(withMenu: false);
        var useable = rig.Game.GameObject.AddComponent<FakeUseable>();
        rig.Game.RegisterUsable(useable);
        rig.Host.Step();
        rig.Coins.AddResource(10);
        rig.Coins.UseResource(4);
        rig.Coins.UseResource(100); // refused: no save
        rig.Coins.AddResource(0);   // nothing: no save
        // 0 + 10 = 10, then 10 - 4 = 6. Spending 100 exceeds the 6 left and adding 0 changes
        // nothing, so neither adds an entry here or at the useable.
        Assert.Equal(new[] { 10, 6 }, rig.Store.SavedCoins);
        Assert.Equal(new[] { 10, 6 }, useable.Told);
    }

    [Fact]
    public void SpendingAnimatesTheCoinCounterDownEarningDoesNot()
    {
        using var rig = new Rig();
        rig.Host.Step();
        rig.Coins.AddResource(10);
        Assert.Empty(rig.CoinDisplay.Counts);
        rig.Coins.UseResource(3);
        // The counter runs from the old value 10 to the new value 7 and is not silent. The single
        // entry also shows that the earlier gain of 10 started no animation.
        Assert.Equal(new[] { (10f, 7f, false) }, rig.CoinDisplay.Counts);
    }

    [Fact]
    public void FirstStartLoadsTheFirstLevelInTutorialMode()
    {
        using var rig = new Rig();
        // Removed before the first step, since startup is when the record would be read. Having
        // none is what selects the tutorial and the first level.
        rig.Game.ProgressStore = null; // no record at all
        rig.Host.Step();
        Assert.True(rig.Game.IsInTutorialMode);
        Assert.Equal(new[] { "ragdolls.OnSettingsLoaded", "menu.Theme(0)", "menu.LoadFirstLevel" }, rig.Calls);
    }

    [Fact]
    public void SettingsLoadedShowsTheMenuScrolledToTheTop()
    {
        using var rig = new Rig();
        rig.Host.Step();
        rig.Calls.Clear();
        rig.Game.OnSettingsLoaded();
        Assert.Equal("ragdolls.OnSettingsLoaded", rig.Calls[0]);
        Assert.Contains("menu.Show(False)", rig.Calls);
        // Scrolling has to come last, after the menu has been shown; the entry also proves that
        // the routine was started and not just created.
        Assert.Equal("menu.ScrollToTop", rig.Calls[^1]);
    }

    [Fact]
    public void PlayAndMenuModes()
    {
        using var rig = new Rig();
        rig.Host.Step();
        rig.Calls.Clear();
        rig.Game.EnterPlayMode();
        Assert.True(rig.LevelDisplay.ActiveSelf);
        Assert.Equal(new[] { "top.Hide", "menu.Hide", "ads.HideBanner" }, rig.Calls);
        rig.Calls.Clear();
        rig.Game.ShowMainMenu();
        Assert.False(rig.LevelDisplay.ActiveSelf);
        // The menu path shows the top bar twice, and the list pins that down along with the order.
        // Play mode hides the same bar once.
        Assert.Equal(new[] { "top.Show", "top.Show", "ragdolls.Hide", "menu.Show(False)", "ads.HideBanner" }, rig.Calls);
    }

    [Fact]
    public void FastAccessMenuIsClosedByTheBackKeyOrItsOwnBackButton()
    {
        using var rig = new Rig();
        rig.Host.Step();
        rig.Menu.Visible = false;
        rig.Calls.Clear();
        rig.Game.ShowRagdollFastAccessMenu();
        Assert.Equal(new[] { "menu.AnimateCoinsDelayed", "ragdolls.Show", "ads.ShowBanner" }, rig.Calls);
        // Opening the menu stores one back action, which is how the back key can close it later.
        Assert.Single(rig.Navigation.Actions);

        rig.Calls.Clear();
        // Presses the menu's own button through the delegate handed to Show. It must also take the
        // stored action off the stack, or a later back key would close the menu a second time.
        rig.Ragdolls.BackButton!();
        Assert.Equal(new[] { "top.Hide", "ragdolls.Hide", "ads.HideBanner" }, rig.Calls);
        Assert.Empty(rig.Navigation.Actions);

        rig.Game.ShowRagdollFastAccessMenu();
        rig.Calls.Clear();
        rig.Host.KeyTap(Key.Escape);
        rig.Host.Step();
        // The key runs the stored action and goes no further: an entry for menu.Show would mean
        // that the level had been left.
        Assert.Equal(new[] { "top.Hide", "ragdolls.Hide", "ads.HideBanner" }, rig.Calls); // still in the level
    }

    [Fact]
    public void PrestigeQuestionShowsTheRewardAndNoDropsItsBackAction()
    {
        using var rig = new Rig();
        rig.Host.Step();
        rig.Game.OnClickPrestigeButton();
        // With no prestige yet the reward is 50 + 60 * 0 = 50, filled in at all three
        // placeholders.
        Assert.Equal("Win 50 coins, then 50 more... no, just 50.", rig.Dialog.Description);
        Assert.Single(rig.Navigation.Actions);
        // Declining has to remove the stored back action, or the next back key would act on a
        // dialog already answered.
        rig.Dialog.No!();
        Assert.Empty(rig.Navigation.Actions);
    }

    [Fact]
    public void PrestigePaysTheRewardAndSavesTwice()
    {
        using var rig = new Rig();
        // One recorder stands in for the three analytics services and tells them apart by the sink
        // name of each call.
        var analytics = new Kestrova.Tests.DesktopServices.Fakes.RecordingAnalytics();
        var services = Kestrova.Engine.Services.GameServices.Of(rig.Host.Scene);
        services.SocialAnalytics = analytics;
        services.EngineAnalytics = analytics;
        services.MobileAnalytics = analytics;
        rig.Host.Step();
        rig.Game.AddPlayedLevel();
        rig.Game.OnClickPrestigeButton();
        rig.Calls.Clear();
        rig.Dialog.Yes!();
        // The reward is worked out with the old count of zero, hence 50. Raising the count first
        // would have paid 50 + 60 = 110.
        Assert.Equal(50, rig.Coins.Value);
        Assert.Equal(1, rig.Prestige.Count);
        Assert.Equal(new[] { 50, 50 }, rig.Store.SavedCoins); // coin change with the old count, then the new count
        // Unlocked levels go back to 0 and the theme index follows the new prestige count of 1.
        Assert.Equal(new[] { "menu.SetUnlocked(0)", "menu.Theme(1)", "menu.AnimateCoins" }, rig.Calls);
        Assert.Equal(new[] { "social", "engine", "mobile" }, analytics.Calls.Select(c => c.Sink));
        Assert.All(analytics.Calls, c => Assert.Equal("Prestige", c.Event));
        Assert.Equal(new[] { "fb_content_id", "player coins", "levels played", "prestiges done", "coin reward" },
                     analytics.Calls[0].Parameters.Select(p => p.Key));
        // Coins, levels played, prestiges and reward, all as long values. Coins and prestiges are
        // the figures after the payout. The first sink has five keys, led by fb_content_id, while
        // this one carries four values.
        Assert.Equal(new object[] { 50L, 1L, 1L, 50L }, analytics.Calls[2].Parameters.Select(p => p.Value));
    }

    [Fact]
    public void LevelsAndPrestigeFromTheRecord()
    {
        using var rig = new Rig();
        rig.Host.Step();
        rig.Calls.Clear();
        rig.Game.SetLevelsAndPrestige(40, 2);
        Assert.Equal(40, rig.Game.LevelsPlayed);
        Assert.Equal(2, rig.Prestige.Count);
        // Restoring the record applies the theme for 2 prestiges and calls nothing else that is
        // logged.
        Assert.Equal(new[] { "menu.Theme(2)" }, rig.Calls);
    }

    [Fact]
    public void CountersAnimateAfterLoadingCoinsFirst()
    {
        using var rig = new Rig();
        var prestigeDisplay = rig.Game.GameObject.AddComponent<FakeNumberAnimator>();
        rig.Menu.Prestiges = prestigeDisplay;
        rig.Host.Step();
        rig.Coins.AddResource(25);
        rig.CoinDisplay.Counts.Clear();
        rig.Prestige.Count = 1;
        rig.Game.StartRoutine(rig.Game.AnimateCoinAndPrestigeResourcesRoutine());
        // Starting the routine runs it up to its first wait, so the coin count is recorded without
        // a step.
        Assert.Equal(new[] { (0f, 25f, true) }, rig.CoinDisplay.Counts);
        Assert.Empty(prestigeDisplay.Counts);   // waits for the coin count to end
        // The fake animation lasts 0.5 seconds, so 0.6 is enough for the prestige count to follow.
        rig.Host.StepSeconds(0.6f);
        Assert.Equal(new[] { (0f, 1f, false) }, prestigeDisplay.Counts);
    }

    /// <summary>
    /// Gives the controller a launcher, a recycle button and a number of queued dolls. The button
    /// at (3, 4) is where recycled dolls must arrive, and the dolls start one unit apart from (-2,
    /// -5). They are enqueued in index order, so dolls[i] is the one handed out at position i. A
    /// count of 0 leaves the queue empty.
    /// </summary>
    static (FakeLauncher, FakeDoll[]) Launch(Rig rig, int count)
    {
        FakeLauncher launcher = rig.Game.GameObject.AddComponent<FakeLauncher>();
        rig.Game.player = launcher;
        var button = rig.Host.Scene.CreateObject("Recycle");
        button.AddComponent<Kestrova.Engine.UI.RectTransform>();
        rig.Game.ragdollRecycleButton = button.AddComponent<Kestrova.Engine.UI.Button>();
        button.Transform.Position = new Vector3(3, 4, 0);
        var dolls = new FakeDoll[count];
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("Doll" + i);
            go.AddComponent<Rigidbody2D>();
            dolls[i] = go.AddComponent<FakeDoll>();
            go.Transform.Position = new Vector3(-2 + i, -5, 0);
            rig.Host.Scene.Add(go);
            launcher.Dolls.Enqueue(dolls[i]);
        }
        return (launcher, dolls);
    }

    [Fact]
    public void RecycledRagdollsLeaveOneAfterAnotherAndGoOnArrival()
    {
        using var rig = new Rig(withMenu: false);
        (FakeLauncher launcher, FakeDoll[] dolls) = Launch(rig, 3);
        rig.Host.Step();
        float start = rig.Host.Scene.Clock.Time;
        rig.Game.RecycleRagdolls();
        // Steps a little way in, so that the next doll is added after recycling began but before
        // the second has left.
        rig.Host.StepSeconds(0.05f);
        var late = new GameObject("Late").AddComponent<FakeDoll>();
        rig.Host.Scene.Add(late.GameObject);
        late.GameObject.AddComponent<Rigidbody2D>();
        launcher.Dolls.Enqueue(late);   // launched while the routine runs
        rig.Host.StepSeconds(1.5f);

        float frame = rig.Host.Options.FrameDelta;
        for (int i = 0; i < 3; i++)
        {
            Assert.False(dolls[i].CollisionsOn);
            // Departures are 0.1 seconds apart. Doll 2 may start from 0.199 up to 0.201 seconds
            // plus one frame, since a wait ends on a frame boundary.
            Assert.InRange(dolls[i].FlightStart - start, 0.1f * i - 0.001f, 0.1f * i + frame + 0.001f);
            // A flight takes one second, give or take a frame. The last doll leaves near 0.2 and
            // arrives near 1.2, within the 1.55 seconds stepped.
            Assert.InRange(dolls[i].DestroyedAt - dolls[i].FlightStart, 1f - frame - 0.001f, 1f + frame + 0.001f);
            Assert.True(dolls[i].IsDestroyed);
            // Compared to one decimal place, against the position of the recycle button.
            Assert.Equal(3f, dolls[i].DestroyedPosition.X, 1);
            Assert.Equal(4f, dolls[i].DestroyedPosition.Y, 1);
        }
        // The number of dolls to recycle is fixed at the start, so one queued later is neither
        // taken out nor stripped of its collisions.
        Assert.Single(launcher.Dolls);   // the late one stays in the queue
        Assert.True(late.CollisionsOn);
    }

    [Fact]
    public void ADollThatIsAlreadyGoneIsSkippedWithoutWaiting()
    {
        using var rig = new Rig(withMenu: false);
        (FakeLauncher _, FakeDoll[] dolls) = Launch(rig, 3);
        // Destroyed but still in the queue, so the routine meets it first.
        dolls[0].GameObject.Destroy();
        rig.Host.Step();
        float start = rig.Host.Scene.Clock.Time;
        rig.Game.RecycleRagdolls();
        rig.Host.StepSeconds(1.5f);
        float frame = rig.Host.Options.FrameDelta;
        // Doll 1 leaves at once and doll 2 a tenth of a second later. Had the missing doll used up
        // a turn, the times would be about 0.1 and 0.2.
        Assert.InRange(dolls[1].FlightStart - start, 0f, 0.001f);
        Assert.InRange(dolls[2].FlightStart - start, 0.1f - 0.001f, 0.1f + frame + 0.001f);
        Assert.True(dolls[2].IsDestroyed);
    }

    [Fact]
    public void PlayModeSwitchesTheLauncher()
    {
        using var rig = new Rig(withMenu: false);
        (FakeLauncher launcher, _) = Launch(rig, 0);
        rig.Game.EnterPlayMode();
        rig.Game.ExitPlayMode();
        // Entering and leaving play mode must each reach the launcher once, in that order.
        Assert.Equal(new[] { true, false }, launcher.PlayModes);
    }
}
