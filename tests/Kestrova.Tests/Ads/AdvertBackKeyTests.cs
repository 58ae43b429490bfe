/*
 * Plays the game headlessly and checks who gets the back key while a fullscreen advert is up. Each
 * test starts the game on its own data directory, brings up an advert, presses Escape through
 * Back, and inspects the overlay together with the game's menus or sounds. Adverts load in real
 * time on another thread while the game advances only when stepped, so WaitFor alternates short
 * sleeps with steps.
 */
using Kestrova.Engine.Scenes;
using Kestrova.Core;
using Kestrova.Desktop.Services;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Input;
using Kestrova.Engine.Services;
using Kestrova.Levels;
using Kestrova.Menus;
using Kestrova.Tests.Support;
using Kestrova.UI;

namespace Kestrova.Tests.Ads;

/// <summary>The shipped game with the desktop advert stand-in online: the back key while an advert covers the window.</summary>
public class AdvertBackKeyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, so the random suffix gives each test a separate
    /// directory and no saved progress carries over.
    /// </summary>
    readonly string mDataDir = Path.Combine(Path.GetTempPath(), "kestrova-adback-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The check covers a test that failed before the directory was created.
        if (Directory.Exists(mDataDir)) Directory.Delete(mDataDir, recursive: true);
    }

    static DesktopAdvertising Adverts(HeadlessHost host) => (DesktopAdvertising)GameServices.Of(host.Scene).Advertising;

    // Loads an advert on the stand-in's network thread (real time) and shows it over the game.
    static void Cover(HeadlessHost host, bool video)
    {
        DesktopAdvertising ads = Adverts(host);
        ads.Offline = false;
        if (video)
        {
            ads.RewardedVideo.Load(AdRequest.Empty(), "test");
            WaitFor(host, () => ads.RewardedVideo.IsLoaded);
            ads.RewardedVideo.Show();
        }
        else
        {
            IInterstitialAd interstitial = ads.CreateInterstitial("test");
            interstitial.Load(AdRequest.Empty());
            WaitFor(host, () => interstitial.IsLoaded);
            interstitial.Show();
        }
        // Guards the tests' premise: without a visible advert, the back key would be tested
        // against the bare game.
        Assert.NotEqual(AdOverlayKind.None, ads.Overlay.Fullscreen);
    }

    static void WaitFor(HeadlessHost host, Func<bool> done)
    {
        // The limit is wall-clock time because the loading is too; counted frames could run out
        // before the other thread answers.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!done() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
            host.Step();
        }
        Assert.True(done(), "the stand-in answered");
    }

    static void Back(HeadlessHost host)
    {
        host.KeyTap(Key.Escape);
        host.Step();
        // Half a second of game time lets whatever the key started, such as a panel closing,
        // finish before the test looks.
        host.StepSeconds(0.5f);
    }

    [Fact]
    public void Back_over_an_interstitial_closes_the_advert_and_leaves_the_finished_panel_behind_it()
    {
        using HeadlessHost host = RealGame.StartGame(mDataDir);
        host.Step(2);
        MainMenu menu = (MainMenu)Game.Instance!.mainMenu!;
        menu.LoadLevel(menu.levelItems[0]);
        host.Step(2);
        // Finishing the level puts its panel up first, so the advert has something behind it that
        // a leaking key press would close.
        Level.Instance!.LevelFinished();
        host.Step();
        Cover(host, video: false);

        Back(host);

        Assert.Equal(AdOverlayKind.None, Adverts(host).Overlay.Fullscreen);
        Assert.True(((LevelFinishedMenu)Game.Instance.levelFinishedMenu!).IsShown);
        Assert.False(menu.Visible);
        Back(host); // with the advert gone the key reaches the game again
        Assert.True(menu.Visible);
    }

    [Fact]
    public void Back_during_the_rewarded_video_does_nothing_and_opens_no_question_behind_it()
    {
        using HeadlessHost host = RealGame.StartGame(mDataDir);
        host.Step(2);
        Game.Instance!.ShowMainMenu();
        host.StepSeconds(0.5f);
        Cover(host, video: true);

        Back(host);

        Assert.Equal(AdOverlayKind.RewardedVideo, Adverts(host).Overlay.Fullscreen);
        Assert.False(((DialogBox)Game.Instance.defaultDialogBox!).IsActive);
        // The key left the video open, so the test closes it through the overlay before the host
        // is disposed.
        Adverts(host).Overlay.PressClose();
    }

    [Fact]
    public void Closing_the_games_own_interstitial_is_heard()
    {
        using HeadlessHost host = RealGame.StartGame(mDataDir);
        host.Step(2);
        Adverts(host).Offline = false;
        Kestrova.Ads.GoogleAds manager = Kestrova.Ads.GoogleAds.Instance!;
        // This advert is loaded by the game's manager and not by Cover. The pattern is false for a
        // null interstitial too, so waiting can begin before one exists.
        WaitFor(host, () => manager.Interstitial is { IsLoaded: true });
        manager.ShowInterstitial();
        Assert.Equal(AdOverlayKind.Interstitial, Adverts(host).Overlay.Fullscreen);

        Back(host);
        // The closing is observed by its effect, a live pooled source playing the close clip. The
        // condition is tested before the first sleep, so a sound already playing is caught at
        // once.
        WaitFor(host, () => Kestrova.Pooling.AudioPool.Instance!.ActiveObjects.Any(p => p.audioSource.IsAlive() && p.audioSource.Clip?.Name == "ads/close"));
    }
}
