/*
 * Checks the advert manager, its load gate and the retry pauses against fake networks. A test
 * usually builds an AdsRig, raises notifications on a FakeAd, often from another thread, and steps
 * the host by hand. What the manager does directly is asserted before a step, what it hands to the
 * main thread after one. Pauses and time limits run on the scene's clock, so minutes of retrying
 * pass without waiting. The gate is also driven alone with made-up times, and RefusingNetwork
 * covers a failure that arrives while the load call is still running.
 */
using Kestrova.Ads;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;
using Kestrova.Tests.DesktopServices.Fakes;

namespace Kestrova.Tests.Ads;

public class GoogleAdsTests
{
    [Fact]
    public void At_creation_the_network_starts_and_banner_interstitial_and_video_load_the_banner_hidden_at_once()
    {
        // The position goes in through the callback because the banner is made together with the
        // manager: a value set after the rig is built would come too late for it.
        using var rig = new AdsRig(m => m.bannerPosition = AdPosition.Bottom);
        Assert.Equal("app-1", rig.Ads.AppId);
        Assert.Equal(("banner-1", AdPosition.Bottom), (rig.Banner.UnitId, rig.Banner.Position));
        // Hidden right after the load is asked for, before the network has answered.
        Assert.Equal(["load", "hide"], rig.Banner.Calls);
        Assert.Equal(["load"], rig.Interstitial.Calls);
        Assert.Equal(("video-1", 1), (rig.Video.UnitId, rig.Video.LoadCount));
    }

    [Fact]
    public void The_banner_shows_only_at_a_call_after_its_load()
    {
        using var rig = new AdsRig();
        rig.Manager.ShowBanner();                                   // still loading: nothing
        Assert.DoesNotContain("show", rig.Banner.Calls);
        FakeAdvertising.OnOtherThread(() => rig.Banner.RaiseLoaded());
        Assert.DoesNotContain("show", rig.Banner.Calls);            // a finished load does not show it by itself
        rig.Manager.ShowBanner();
        Assert.Equal("show", rig.Banner.Calls[^1]);
        rig.Manager.HideBanner();
        Assert.Equal("hide", rig.Banner.Calls[^1]);

        FakeAdvertising.OnOtherThread(() => rig.Banner.RaiseFailedToLoad());
        rig.Manager.ShowBanner();                                   // failed: not shown, and no new banner
        Assert.Equal("hide", rig.Banner.Calls[^1]);
        Assert.Single(rig.Ads.Banners);
    }

    [Theory]
    [InlineData("banner")]
    [InlineData("interstitial")]
    public void Loaded_listeners_run_on_the_main_thread_in_the_frame_after_the_notification(string advert)
    {
        using var rig = new AdsRig();
        var heard = new List<(int Thread, long Frame)>();
        void Note() => heard.Add((Environment.CurrentManagedThreadId, rig.Host.Frame));
        // Both listeners are attached in both cases, but they note just the advert under test.
        rig.Manager.onBannerLoaded.AddListener(() => { if (advert == "banner") Note(); });
        rig.Manager.onInterstitialLoaded.AddListener(() => { if (advert == "interstitial") Note(); });
        rig.Host.Step();

        FakeAdvertising.OnOtherThread(() => (advert == "banner" ? rig.Banner : rig.Interstitial).RaiseLoaded());
        Assert.Empty(heard);                                         // nothing ran on the network's thread
        rig.Host.Step();
        // The thread shows the handover, and frame 2 shows that it took place in the first step
        // after the raise.
        Assert.Equal([(rig.MainThread, 2L)], heard);
        Assert.Equal(advert == "banner", rig.Manager.BannerLoaded);
    }

    [Theory]
    [InlineData("opening")]
    [InlineData("closed")]
    [InlineData("leaving")]
    public void Every_use_of_the_interstitial_starts_the_next_load_directly(string notification)
    {
        using var rig = new AdsRig();
        FakeAd interstitial = rig.Interstitial;
        interstitial.RaiseLoaded();
        FakeAdvertising.OnOtherThread(() =>
        {
            if (notification == "opening") interstitial.RaiseOpening();
            else if (notification == "closed") interstitial.RaiseClosed();
            else interstitial.RaiseLeavingApplication();
        });
        // One load from creation plus one from the notification. A load that was queued for the
        // main thread would still leave the count at 1 here.
        Assert.Equal(2, interstitial.LoadCount);                     // before any frame: the load is not handed over
    }

    [Fact]
    public void Show_interstitial_shows_only_a_loaded_one()
    {
        using var rig = new AdsRig();
        rig.Manager.ShowInterstitial();
        Assert.DoesNotContain("show", rig.Interstitial.Calls);
        // No frame is stepped before the next call, so the loaded state must be visible to
        // ShowInterstitial at once, without the handover that listeners wait for.
        rig.Interstitial.RaiseLoaded();
        rig.Manager.ShowInterstitial();
        Assert.Contains("show", rig.Interstitial.Calls);
    }

    [Fact]
    public void A_failed_load_is_retried_after_a_pause_that_doubles_and_resets_after_a_success()
    {
        using var rig = new AdsRig();
        FakeAd interstitial = rig.Interstitial;
        // A listener re-raising every notification (as the scene's interstitial component does) adds no loads.
        var listener = new GameObject("Interstitial").AddComponent<GoogleInterstitial>();
        rig.Host.Scene.Add(listener.GameObject);
        rig.Host.Step();

        // Fails the load in flight and returns the scene seconds until the next one. The count is
        // read after the raise, so a retry made inside the notification would be part of the
        // baseline and the wait would not take it for the paused one. The equality check then
        // rules out two loads in the same frame.
        float FailAndTimeTheRetry()
        {
            FakeAdvertising.OnOtherThread(() => interstitial.RaiseFailedToLoad());
            int loads = interstitial.LoadCount;
            float start = rig.Host.Scene.Clock.RealTime;
            Assert.True(rig.Host.StepUntil(() => interstitial.LoadCount > loads, 60 * 60));
            Assert.Equal(loads + 1, interstitial.LoadCount);
            return rig.Host.Scene.Clock.RealTime - start;
        }

        float[] pauses = [FailAndTimeTheRetry(), FailAndTimeTheRetry(), FailAndTimeTheRetry()];
        // A retry falls on a frame, so a pause can run slightly past its nominal length; rounding
        // takes that off.
        Assert.Equal([1f, 2f, 4f], pauses.Select(p => MathF.Round(p)));
        // Without the reset the next pause would go on doubling to 8 s instead of returning to 1
        // s.
        interstitial.RaiseLoaded();
        Assert.Equal(1f, MathF.Round(FailAndTimeTheRetry()));
    }

    [Fact]
    public void A_load_the_network_never_answers_counts_as_failed_after_the_time_limit_and_is_tried_again()
    {
        using var rig = new AdsRig(m => m.loadTimeout = 5f);
        FakeAd interstitial = rig.Interstitial;
        rig.Host.Step();
        Assert.Equal(1, interstitial.LoadCount);      // asked for at start; the network stays silent

        rig.Host.StepSeconds(4.5f);
        Assert.Equal(1, interstitial.LoadCount);      // within the limit it is still waited for
        // 4.5 s have passed. The limit ends at 5 s and the first retry pause adds about 1 s, so
        // the second load is due near 6 s, well inside these 180 further frames (about 3 s).
        Assert.True(rig.Host.StepUntil(() => interstitial.LoadCount == 2, 60 * 3), "a silent load gives way to a new one");
        interstitial.RaiseLoaded();
        rig.Host.Step();
        rig.Manager.ShowInterstitial();
        Assert.Contains("show", interstitial.Calls);
    }

    [Fact]
    public void The_load_gate_counts_a_silent_load_as_one_failure()
    {
        int loads = 0;
        var gate = new AdLoadGate("test", () => loads++, 1f, 8f, loadTimeout: 10f);
        Assert.True(gate.Request());
        // Request takes no time, so the limit runs from the first tick after it: 100 + 10 = 110.
        // At 109.9 the load is still pending, at 110 it counts as failed, and the 1 s pause puts
        // the retry at 111.
        gate.Tick(100f);
        gate.Tick(109.9f);
        Assert.True(gate.IsLoading);
        gate.Tick(110f);
        Assert.Equal((false, true, 1), (gate.IsLoading, gate.IsWaitingToRetry, gate.Failures));
        Assert.False(gate.Request());                  // a request now waits for the retry
        gate.Tick(111f);
        Assert.Equal(2, loads);
    }

    /// <summary>A network that refuses every load inside the load call itself.</summary>
    sealed class RefusingNetwork : IAdvertising, IInterstitialAd
    {
        public int Loads;
        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Opening;
        public event Action? Closed;
        public event Action? LeavingApplication;
        public bool IsLoaded => false;
        public void Initialize(string appId) { }
        public IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position) => new FakeAd("banner");
        /// <summary>
        /// The network is its own interstitial, so Loads counts interstitial loads; the banner and
        /// the video are separate fakes and do not add to it.
        /// </summary>
        public IInterstitialAd CreateInterstitial(string unitId) => this;
        public IRewardedVideoAd RewardedVideo { get; } = new FakeAd("rewarded");
        public void Load(AdRequest request)
        {
            Loads++;
            // Raised before Load returns, so the caller's failure handling runs inside its own
            // load call. A handler that loaded again right here would recurse without end.
            FailedToLoad?.Invoke("refused");
            // The interface demands these events, but nothing here raises them; the discard reads
            // them so that they do not count as unused.
            _ = (Loaded, Opening, Closed, LeavingApplication);
        }
        public void Show() { }
        public void Destroy() { }
    }

    [Fact]
    public void A_network_that_fails_inside_the_load_call_neither_recurses_nor_spins()
    {
        var host = new Kestrova.Engine.Hosting.HeadlessHost();
        host.Scene.RethrowExceptions = true;
        var network = new RefusingNetwork();
        GameServices.Of(host.Scene).Advertising = network;
        var root = new GameObject("Adverts");
        root.AddComponent<GoogleAds>();
        host.Scene.Add(root);
        // The listening component is in the scene too, so an extra load asked for on its side
        // after a failure would show up in the count.
        root.AddComponent<GoogleInterstitial>();
        // The retries fall due at about 1, 3, 7, 15 and 31 s. The one after them would come at
        // about 61 s, just past this run.
        host.StepSeconds(60f);
        // The first load, then retries 1, 2, 4, 8 and 16 s after each failure (the next would come 30 s later).
        Assert.Equal(6, network.Loads);
        host.Dispose();
    }
}
