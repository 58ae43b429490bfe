using Kestrova.Ads;
using Kestrova.Core;
using Kestrova.Desktop.Services;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Services;
using Kestrova.Engine.UI;

namespace Kestrova.Tests.Ads;

/// <summary>
/// The shipped game scene with the desktop advert stand-in, which answers on its own thread after a delay. The
/// network's clock is moved by hand, one answer delay each frame, and every frame waits until what fell due was
/// delivered: the game sees the same answers on the same frames however busy the machine is.
/// </summary>
public class DesktopStandInTests
{
    static readonly TimeSpan kDelay = TimeSpan.FromMilliseconds(2);
    static readonly TimeSpan kPatience = TimeSpan.FromSeconds(10);

    sealed record Rig(HeadlessHost Host, DesktopAdvertising Ads, AdNetworkClock Clock)
    {
        /// <summary>One frame: the network's clock moves one answer delay, what fell due is delivered, the game steps.</summary>
        public void Step()
        {
            Clock.Advance(kDelay);
            Assert.True(Ads.WaitUntilDueAnswered(kPatience), "the advert network did not deliver what fell due");
            Host.Step();
        }

        public void StepSeconds(float seconds)
        {
            int frames = (int)MathF.Ceiling(seconds / Host.Options.FrameDelta - 1e-4f);
            for (int i = 0; i < frames; i++) Step();
        }

        /// <summary>Steps until the condition holds; false after <paramref name="maxFrames"/> frames.</summary>
        public bool StepUntil(Func<bool> condition, int maxFrames = 3600)
        {
            for (int i = 0; i < maxFrames && !condition(); i++) Step();
            return condition();
        }
    }

    static Rig Start(bool offline)
    {
        var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        AdNetworkClock clock = AdNetworkClock.Manual();
        var ads = new DesktopAdvertising(offline, kDelay, clock);
        GameServices.Of(host.Scene).Advertising = ads;
        string content = Path.Combine(RepositoryRoot(), "content");
        new ContentLoader(content).LoadScene(host.Scene);
        host.Scene.Quitting += ads.Dispose;
        return new Rig(host, ads, clock);
    }

    static string RepositoryRoot()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kestrova.sln"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("The repository root (Kestrova.sln) was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_interstitial_between_levels_shows_through_the_stand_in_and_the_next_one_loads_after_it_closes()
    {
        Rig rig = Start(offline: false);
        var (host, ads) = (rig.Host, rig.Ads);
        using (host)
        {
            GoogleAds manager = Assert.IsType<GoogleAds>(GoogleAds.Instance);
            Game game = Assert.IsType<Game>(Game.Instance);
            rig.Step();
            Assert.True(rig.StepUntil(() => manager.Interstitial!.IsLoaded));
            game.SetToTutorialMode(false);                            // the first start began the tutorial level
            game.interstitialTimeDistance = 1f;
            rig.StepSeconds(1.1f);

            Assert.True(game.ShowInterstitialBetweenLevels());
            Assert.Equal(AdOverlayKind.Interstitial, ads.Overlay.Fullscreen);
            Assert.False(game.ShowInterstitialBetweenLevels());       // the next not before the time distance
            ads.Overlay.PressClose();
            Assert.Equal(AdOverlayKind.None, ads.Overlay.Fullscreen);
            Assert.True(rig.StepUntil(() => manager.Interstitial!.IsLoaded));
            Assert.Equal(0, manager.InterstitialLoads!.Failures);
        }
    }

    [Fact]
    public void Offline_every_load_fails_quietly_the_watch_button_stays_locked_and_retries_stay_few()
    {
        Rig rig = Start(offline: true);
        var (host, ads) = (rig.Host, rig.Ads);
        using (host)
        {
            GoogleAds manager = Assert.IsType<GoogleAds>(GoogleAds.Instance);
            Game game = Assert.IsType<Game>(Game.Instance);
            WatchAdForCoins watch = Assert.IsType<WatchAdForCoins>(host.Scene.FindFirst<WatchAdForCoins>());
            Button button = watch.button!;
            rig.Step();
            Assert.True(rig.StepUntil(() => manager.InterstitialLoads!.Failures >= 3 && manager.RewardedVideoLoads!.Failures >= 3));

            Assert.False(manager.BannerLoaded);
            Assert.False(manager.Interstitial!.IsLoaded);
            Assert.False(button.interactable);
            button.Click();
            manager.ShowBanner();
            game.SetToTutorialMode(false);
            rig.StepSeconds(121f);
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
