/*
 * Drives DesktopAdvertising as the game would: it loads and shows banners, interstitials and the
 * rewarded video, then checks both the notifications and the state of the on-screen overlay.
 * Notifications arrive on another thread, so handlers drop names into an Inbox and the test thread
 * takes them out in order, waiting when needed. The overlay's countdown moves only when a test
 * calls Tick. One test steps a manual network clock to pin the delay exactly, while the others use
 * a delay of a few milliseconds and wait on the Inbox.
 */
using System.Collections.Concurrent;
using Kestrova.Desktop.Services;
using Kestrova.Engine.Services;

namespace Kestrova.Tests.DesktopServices;

public class DesktopAdvertisingTests
{
    /// <summary>
    /// An upper limit for a wait that should end quickly; a passing test does not spend it.
    /// </summary>
    static readonly TimeSpan kPatience = TimeSpan.FromSeconds(10);

    /// <summary>Collects notifications with the thread each arrived on.</summary>
    sealed class Inbox
    {
        readonly BlockingCollection<(string Name, int Thread)> mItems = new();
        /// <summary>
        /// The thread id is read inside the returned action, so it names the thread that raises the
        /// event, not the one that subscribed.
        /// </summary>
        public Action Note(string name) => () => mItems.Add((name, Environment.CurrentManagedThreadId));
        public void Add(string name) => mItems.Add((name, Environment.CurrentManagedThreadId));

        /// <summary>
        /// Blocks until a notification is there and removes it, so successive calls check the order
        /// of arrival. A missing one fails the test after kPatience instead of hanging it.
        /// </summary>
        public (string Name, int Thread) Next()
        {
            Assert.True(mItems.TryTake(out var item, kPatience), "no notification arrived");
            return item;
        }
    }

    [Fact]
    public void NotificationsArriveOnAnotherThread()
    {
        // The network's clock stands still until moved: no answer can come inside the call, however busy the machine.
        AdNetworkClock clock = AdNetworkClock.Manual();
        using var ads = new DesktopAdvertising(delay: TimeSpan.FromMilliseconds(300), clock: clock);
        var inbox = new Inbox();
        IInterstitialAd interstitial = ads.CreateInterstitial("unit");
        interstitial.Loaded += inbox.Note("loaded");
        interstitial.Opening += inbox.Note("opening");
        interstitial.Closed += inbox.Note("closed");
        int testThread = Environment.CurrentManagedThreadId;

        interstitial.Load(AdRequest.Empty());
        clock.Advance(TimeSpan.FromMilliseconds(299));
        // At 299 of 300 ms nothing is due yet. Waiting for the due answers first means the check
        // below cannot pass just because a worker was slow.
        Assert.True(ads.WaitUntilDueAnswered(kPatience));
        Assert.False(interstitial.IsLoaded); // answers after the delay, not inside the call
        clock.Advance(TimeSpan.FromMilliseconds(1));
        (string name, int thread) = inbox.Next();
        Assert.Equal("loaded", name);
        Assert.NotEqual(testThread, thread);
        Assert.True(interstitial.IsLoaded);

        // Show takes effect on the overlay within the call and uses up the loaded ad, while the
        // opening notification still waits for the network's delay.
        interstitial.Show();
        Assert.Equal(AdOverlayKind.Interstitial, ads.Overlay.Fullscreen);
        Assert.False(interstitial.IsLoaded);
        clock.Advance(ads.Delay);
        Assert.Equal("opening", inbox.Next().Name);
        ads.Overlay.PressClose();
        Assert.Equal(AdOverlayKind.None, ads.Overlay.Fullscreen);
        // Closing follows the same pattern: the overlay is gone at once, and the closed event
        // needs another full delay on the clock.
        clock.Advance(ads.Delay);
        (name, thread) = inbox.Next();
        Assert.Equal("closed", name);
        Assert.NotEqual(testThread, thread);
    }

    [Fact]
    public void The_house_video_counts_its_whole_countdown_and_the_back_key_may_close_it_only_once_it_paid()
    {
        using var ads = new DesktopAdvertising(delay: TimeSpan.FromMilliseconds(5)) { RewardedVideoSeconds = 4 };
        var inbox = new Inbox();
        IRewardedVideoAd video = ads.RewardedVideo;
        video.Loaded += inbox.Note("loaded");
        video.Load(AdRequest.Empty(), "v");
        Assert.Equal("loaded", inbox.Next().Name);
        // Time that passes before the video is shown must not count, so ShownSeconds still has to
        // be 0 after Show.
        ads.Overlay.Tick(10f);
        video.Show();

        Assert.Equal(4f, ads.Overlay.CountdownTotal);
        Assert.Equal(0f, ads.Overlay.ShownSeconds);
        Assert.False(ads.Overlay.IsClosable);
        // 4 - 1.5 leaves 2.5 seconds, which the caption rounds up to 3. The next tick brings the
        // total to 4.5, past the countdown, and only then may the video be closed.
        ads.Overlay.Tick(1.5f);
        Assert.Equal(1.5f, ads.Overlay.ShownSeconds, 3);
        Assert.Equal("Your reward in 3 s", ads.Overlay.Caption);
        ads.Overlay.Tick(3f);
        Assert.True(ads.Overlay.IsClosable);
        Assert.Equal("Reward earned - close to go on", ads.Overlay.Caption);
        ads.Overlay.PressClose();
    }

    [Fact]
    public void OfflineEveryLoadFails()
    {
        using var ads = new DesktopAdvertising(offline: true, delay: TimeSpan.FromMilliseconds(5));
        var inbox = new Inbox();
        IBannerAd banner = ads.CreateBanner("b", AdSize.Banner, AdPosition.Top);
        banner.FailedToLoad += m => inbox.Add("banner failed");
        banner.Loaded += inbox.Note("banner loaded");
        ads.RewardedVideo.FailedToLoad += m => inbox.Add("video failed");

        banner.Load(AdRequest.Empty());
        ads.RewardedVideo.Load(AdRequest.Empty(), "v");

        // The two failures come from separate ads and may arrive in either order, so the names are
        // sorted before comparing. A "banner loaded" note among them would break the match.
        Assert.Equal(["banner failed", "video failed"], new[] { inbox.Next().Name, inbox.Next().Name }.Order());
        Assert.False(ads.RewardedVideo.IsLoaded);
        Assert.False(ads.Overlay.BannerVisible);
    }

    [Fact]
    public void TheRewardedVideoCountsDownThenRewards()
    {
        using var ads = new DesktopAdvertising(delay: TimeSpan.FromMilliseconds(5)) { RewardedVideoSeconds = 5, Reward = new("coins", 20) };
        var inbox = new Inbox();
        IRewardedVideoAd video = ads.RewardedVideo;
        AdReward? paid = null;
        video.Loaded += inbox.Note("loaded");
        video.Opening += inbox.Note("opening");
        video.Started += inbox.Note("started");
        video.Rewarded += r => { paid = r; inbox.Add("rewarded"); };
        video.Closed += inbox.Note("closed");

        video.Show(); // nothing loaded: nothing happens
        Assert.Equal(AdOverlayKind.None, ads.Overlay.Fullscreen);
        video.Load(AdRequest.Empty(), "unit");
        Assert.Equal("loaded", inbox.Next().Name);

        video.Show();
        Assert.Equal(AdOverlayKind.RewardedVideo, ads.Overlay.Fullscreen);
        Assert.Equal("opening", inbox.Next().Name);
        Assert.Equal("started", inbox.Next().Name);
        // 4.5 of 5 seconds leaves 0.5. The following tick of 1 overshoots the end, and the reward
        // must come from that, before the video is closed.
        ads.Overlay.Tick(4.5f);
        Assert.Equal(0.5f, ads.Overlay.CountdownRemaining, 3);
        ads.Overlay.Tick(1f);
        Assert.Equal("rewarded", inbox.Next().Name);
        // The handler sets paid before it adds its note, so the value is in place once Next has
        // returned "rewarded".
        Assert.Equal(new AdReward("coins", 20), paid);
        ads.Overlay.PressClose();
        Assert.Equal("closed", inbox.Next().Name);
    }

    [Fact]
    public void ABannerShowsOnceLoadedUnlessHidden()
    {
        using var ads = new DesktopAdvertising(delay: TimeSpan.FromMilliseconds(5));
        var inbox = new Inbox();
        IBannerAd banner = ads.CreateBanner("b", AdSize.Banner, AdPosition.Bottom);
        banner.Loaded += inbox.Note("loaded");
        banner.Load(AdRequest.Empty());
        // Hide may run before or after the load is answered; either way the banner has to stay off
        // screen until Show.
        banner.Hide();
        inbox.Next();
        Assert.False(ads.Overlay.BannerVisible);

        banner.Show();
        Assert.True(ads.Overlay.BannerVisible);
        // The rectangle is in fractions of the given 540 by 960 size, so a bottom banner ends at 1
        // and may be at most 1 wide.
        var strip = ads.Overlay.BannerRect(540, 960);
        Assert.Equal(1f, strip.Bottom, 3);
        Assert.True(strip.Width is > 0.5f and <= 1f);
    }
}
