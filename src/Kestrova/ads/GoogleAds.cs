using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Events;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;

namespace Kestrova.Ads;

/// <summary>
/// The game's one contact with the advertising network: at creation it starts the network, creates the banner and
/// the interstitial and starts loading them and the shared rewarded video; it keeps an interstitial loading after
/// every show and failure. Other parts show and hide the banner through it and show the interstitial it holds.
/// The network may notify on any thread: only its load calls and the banner's loaded flag are touched there; every
/// scene event goes through the scene's main-thread hand-off. A failed load is retried after a short pause that
/// grows with every failure in a row (<see cref="AdLoadGate"/>), and one load at a time is in flight per advert.
/// </summary>
public sealed class GoogleAds : Behaviour, IAdvertManager
{
    // ---- settings ----
    public bool loadBannerOnStart = true;
    /// <summary>Hides a new banner right after its load was asked for.</summary>
    public bool hideBannerOnStart = true;
    public bool loadInInterstitialOnStart = true;
    public bool loadRewardedVideoOnStart = true;
    public AdPosition bannerPosition = AdPosition.Top;
    public AdSize bannerSize = AdSize.Banner;
    /// <summary>Raised on the main thread when a banner has loaded.</summary>
    public GameEvent onBannerLoaded = new();
    /// <summary>Raised on the main thread when an interstitial has loaded.</summary>
    public GameEvent onInterstitialLoaded = new();

    /// <summary>The advert application and unit identifiers of the advertising account (content values).</summary>
    public string appId = "";
    public string adBannerId = "";
    public string adInterstitialId = "";
    public string adRewardedVideoID = "";
    /// <summary>Real seconds before a failed load is tried again; doubles with every failure in a row up to the maximum.</summary>
    public float failedLoadRetryDelay = 1f;
    public float failedLoadRetryDelayMax = 30f;
    /// <summary>Real seconds after which a load the network has not answered counts as failed.</summary>
    public float loadTimeout = 30f;

    // ---- state ----
    IBannerAd? mBannerView;
    IInterstitialAd? mInterstitial;
    volatile bool bannerLoaded;
    Scene? mScene;
    IAdvertising? mAdvertising;
    IRewardedVideoAd? mRewardedVideo;
    AdLoadGate? mInterstitialLoads;
    AdLoadGate? mRewardedLoads;
    Action? mRaiseBannerLoaded, mRaiseInterstitialLoaded;
    Action? mOnBannerLoaded, mOnInterstitialLoaded, mOnInterstitialUsed;
    Action<string>? mOnBannerFailed, mOnInterstitialFailed, mOnRewardedFailed;
    Action? mOnRewardedLoaded;
    static GoogleAds? kInstance;

    // ---- properties ----

    /// <summary>The registered manager, else the first one in the running scene.</summary>
    public static GoogleAds? Instance => Singleton.Get(ref kInstance);

    /// <summary>The banner, or none before the first <see cref="RequestBanner"/>.</summary>
    public IBannerAd? BannerView => mBannerView;

    /// <summary>The interstitial, or none when it was not created.</summary>
    public IInterstitialAd? Interstitial => mInterstitial;

    /// <summary>The last banner load succeeded.</summary>
    public bool BannerLoaded => bannerLoaded;

    /// <summary>The loads of the interstitial (null until it is created).</summary>
    public AdLoadGate? InterstitialLoads => mInterstitialLoads;

    /// <summary>The loads of the shared rewarded video.</summary>
    public AdLoadGate? RewardedVideoLoads => mRewardedLoads;

    /// <summary>The network's shared rewarded video.</summary>
    public IRewardedVideoAd? RewardedVideo => mRewardedVideo;

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        kInstance = this;
        mScene = Scene;
        mAdvertising = GameServices.Of(mScene!).Advertising;
        mAdvertising.Initialize(appId);

        mRewardedVideo = mAdvertising.RewardedVideo;
        mRewardedLoads = new AdLoadGate("rewarded video", LoadRewardedVideo, failedLoadRetryDelay, failedLoadRetryDelayMax, loadTimeout);
        mOnRewardedLoaded = mRewardedLoads.OnLoaded;
        mOnRewardedFailed = OnRewardedVideoFailed;
        mRewardedVideo.Loaded += mOnRewardedLoaded;
        mRewardedVideo.FailedToLoad += mOnRewardedFailed;

        if (loadBannerOnStart) RequestBanner();
        if (loadInInterstitialOnStart) RequestInterstitial();
        if (loadRewardedVideoOnStart) RequestRewardedVideo();
    }

    protected override void OnFrame()
    {
        float now = Time.RealTime;
        mInterstitialLoads?.Tick(now);
        mRewardedLoads?.Tick(now);
    }

    protected override void OnDestroyed()
    {
        ReleaseBanner();
        if (mInterstitial is not null)
        {
            Unsubscribe(mInterstitial);
            mInterstitial.Destroy();
            mInterstitial = null;
        }
        if (mRewardedVideo is not null)
        {
            mRewardedVideo.Loaded -= mOnRewardedLoaded;
            mRewardedVideo.FailedToLoad -= mOnRewardedFailed;
        }
        if (ReferenceEquals(kInstance, this)) kInstance = null;
    }

    // ---- operations ----

    /// <summary>Creates the banner when there is none; shows it only once it has loaded.</summary>
    public void ShowBanner()
    {
        if (mBannerView is null) RequestBanner();
        if (bannerLoaded) mBannerView!.Show();
    }

    public void HideBanner() => mBannerView?.Hide();

    /// <summary>Shows the interstitial when one has loaded; otherwise nothing.</summary>
    public void ShowInterstitial()
    {
        if (mInterstitial is not null && mInterstitial.IsLoaded) mInterstitial.Show();
    }

    /// <summary>Creates a banner (replacing an earlier one) and loads it; hidden at once when so set.</summary>
    public void RequestBanner()
    {
        if (mAdvertising is null) return;
        ReleaseBanner();
        bannerLoaded = false;
        IBannerAd banner = mAdvertising.CreateBanner(adBannerId, bannerSize, bannerPosition);
        mBannerView = banner;
        mOnBannerLoaded ??= OnBannerLoaded;
        mOnBannerFailed ??= OnBannerFailed;
        mRaiseBannerLoaded ??= RaiseBannerLoaded;
        banner.Loaded += mOnBannerLoaded;
        banner.FailedToLoad += mOnBannerFailed;
        banner.Load(AdRequest.Empty());
        if (hideBannerOnStart) banner.Hide();
    }

    /// <summary>Creates the interstitial and starts its first load.</summary>
    public void RequestInterstitial()
    {
        if (mAdvertising is null) return;
        if (mInterstitial is not null)
        {
            Unsubscribe(mInterstitial);
            mInterstitial.Destroy();
        }
        IInterstitialAd interstitial = mAdvertising.CreateInterstitial(adInterstitialId);
        mInterstitial = interstitial;
        mInterstitialLoads = new AdLoadGate("interstitial", LoadInterstitial, failedLoadRetryDelay, failedLoadRetryDelayMax, loadTimeout);
        mOnInterstitialLoaded ??= OnInterstitialLoaded;
        mOnInterstitialFailed ??= OnInterstitialFailed;
        mOnInterstitialUsed ??= RequestNewInterstitialAd;
        mRaiseInterstitialLoaded ??= RaiseInterstitialLoaded;
        interstitial.Loaded += mOnInterstitialLoaded;
        interstitial.FailedToLoad += mOnInterstitialFailed;
        interstitial.Opening += mOnInterstitialUsed;
        interstitial.Closed += mOnInterstitialUsed;
        interstitial.LeavingApplication += mOnInterstitialUsed;
        RequestNewInterstitialAd();
    }

    /// <summary>
    /// Loads a new interstitial: after it opened, closed or led out of the app, and as the retry of a failed load.
    /// Any thread. Dropped while a load is in flight or a retry is waiting.
    /// </summary>
    public void RequestNewInterstitialAd() => mInterstitialLoads?.Request();

    /// <summary>Loads the shared rewarded video for <see cref="adRewardedVideoID"/>; any thread, one load at a time.</summary>
    public void RequestRewardedVideo() => mRewardedLoads?.Request();

    // ---- helpers ----

    void LoadInterstitial() => mInterstitial?.Load(AdRequest.Empty());

    void LoadRewardedVideo() => mRewardedVideo?.Load(AdRequest.Empty(), adRewardedVideoID);

    // Network thread: the flag, then the scene event on the main thread.
    void OnBannerLoaded()
    {
        bannerLoaded = true;
        mScene?.RunOnMainThread(mRaiseBannerLoaded!);
    }

    void OnBannerFailed(string message)
    {
        bannerLoaded = false;
        Log.Info($"Adverts: the banner did not load: {message}");
    }

    void OnInterstitialLoaded()
    {
        mInterstitialLoads?.OnLoaded();
        mScene?.RunOnMainThread(mRaiseInterstitialLoaded!);
    }

    void OnInterstitialFailed(string message) => mInterstitialLoads?.OnFailed();

    void OnRewardedVideoFailed(string message) => mRewardedLoads?.OnFailed();

    void RaiseBannerLoaded()
    {
        if (this == null) return;
        onBannerLoaded.Invoke();
    }

    void RaiseInterstitialLoaded()
    {
        if (this == null) return;
        onInterstitialLoaded.Invoke();
    }

    void ReleaseBanner()
    {
        if (mBannerView is null) return;
        mBannerView.Loaded -= mOnBannerLoaded;
        mBannerView.FailedToLoad -= mOnBannerFailed;
        mBannerView.Destroy();
        mBannerView = null;
        bannerLoaded = false;
    }

    void Unsubscribe(IInterstitialAd interstitial)
    {
        interstitial.Loaded -= mOnInterstitialLoaded;
        interstitial.FailedToLoad -= mOnInterstitialFailed;
        interstitial.Opening -= mOnInterstitialUsed;
        interstitial.Closed -= mOnInterstitialUsed;
        interstitial.LeavingApplication -= mOnInterstitialUsed;
    }
}
