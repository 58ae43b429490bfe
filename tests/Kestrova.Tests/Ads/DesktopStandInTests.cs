using System.Diagnostics;
using Kestrova.Ads;
using Kestrova.Core;
using Kestrova.Desktop.Services;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Services;
using Kestrova.Engine.UI;

namespace Kestrova.Tests.Ads;

/// <summary>The shipped game scene with the desktop advert stand-in, which answers on its own thread after a delay.</summary>
public class DesktopStandInTests
{
    static (HeadlessHost Host, DesktopAdvertising Ads) Start(bool offline)
    {
        var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        var ads = new DesktopAdvertising(offline, TimeSpan.FromMilliseconds(2));
        GameServices.Of(host.Scene).Advertising = ads;
        string content = Path.Combine(RepositoryRoot(), "content");
        new ContentLoader(content).LoadScene(host.Scene);
        host.Scene.Quitting += ads.Dispose;
        return (host, ads);
    }

    static string RepositoryRoot()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kestrova.sln"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("The repository root (Kestrova.sln) was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Steps frames until the condition holds, giving the network thread time to answer (10 s of patience).</summary>
    static bool StepUntil(HeadlessHost host, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    [Fact]
    public void The_interstitial_between_levels_shows_through_the_stand_in_and_the_next_one_loads_after_it_closes()
    {
        var (host, ads) = Start(offline: false);
        using (host)
        {
            GoogleAds manager = Assert.IsType<GoogleAds>(GoogleAds.Instance);
            Game game = Assert.IsType<Game>(Game.Instance);
            host.Step();
            Assert.True(StepUntil(host, () => manager.Interstitial!.IsLoaded));
            game.SetToTutorialMode(false);                            // the first start began the tutorial level
            game.interstitialTimeDistance = 1f;
            host.StepSeconds(1.1f);

            Assert.True(game.ShowInterstitialBetweenLevels());
            Assert.Equal(AdOverlayKind.Interstitial, ads.Overlay.Fullscreen);
            Assert.False(game.ShowInterstitialBetweenLevels());       // the next not before the time distance
            ads.Overlay.PressClose();
            Assert.Equal(AdOverlayKind.None, ads.Overlay.Fullscreen);
            Assert.True(StepUntil(host, () => manager.Interstitial!.IsLoaded));
            Assert.Equal(0, manager.InterstitialLoads!.Failures);
        }
    }

    [Fact]
    public void Offline_every_load_fails_quietly_the_watch_button_stays_locked_and_retries_stay_few()
    {
        var (host, ads) = Start(offline: true);
        using (host)
        {
            GoogleAds manager = Assert.IsType<GoogleAds>(GoogleAds.Instance);
            Game game = Assert.IsType<Game>(Game.Instance);
            WatchAdForCoins watch = Assert.IsType<WatchAdForCoins>(host.Scene.FindFirst<WatchAdForCoins>());
            Button button = watch.button!;
            host.Step();
            Assert.True(StepUntil(host, () => manager.InterstitialLoads!.Failures >= 3 && manager.RewardedVideoLoads!.Failures >= 3));

            Assert.False(manager.BannerLoaded);
            Assert.False(manager.Interstitial!.IsLoaded);
            Assert.False(button.interactable);
            button.Click();
            manager.ShowBanner();
            game.SetToTutorialMode(false);
            host.StepSeconds(121f);
            game.ShowInterstitialBetweenLevels();
            host.Step();
            Assert.Equal(AdOverlayKind.None, ads.Overlay.Fullscreen);
            Assert.False(ads.Overlay.BannerVisible);
            // Over two minutes of failures: the pauses grew to their cap, so each advert was tried a handful of times.
            Assert.InRange(manager.InterstitialLoads!.LoadCount, 4, 12);
            Assert.InRange(manager.RewardedVideoLoads!.LoadCount, 4, 12);
            Assert.Equal(0, watch.CurrentRewardIndex);
        }
    }
}
