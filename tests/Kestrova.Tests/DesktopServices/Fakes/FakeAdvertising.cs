using Kestrova.Engine.Services;

namespace Kestrova.Tests.DesktopServices.Fakes;

/// <summary>
/// An advertising network the test drives: it records what the game asks (loads, shows, hides) and answers only
/// when told to, on the test's thread or on another one (<see cref="OnOtherThread"/>) as a real network may.
/// </summary>
public sealed class FakeAdvertising : IAdvertising
{
    public string? AppId { get; private set; }
    public List<FakeAd> Banners { get; } = new();
    public List<FakeAd> Interstitials { get; } = new();
    public FakeAd Rewarded { get; } = new("rewarded");

    public void Initialize(string appId) => AppId = appId;

    public IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var ad = new FakeAd("banner", unitId, size, position);
        Banners.Add(ad);
        return ad;
    }

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        var ad = new FakeAd("interstitial", unitId);
        Interstitials.Add(ad);
        return ad;
    }

    public IRewardedVideoAd RewardedVideo => Rewarded;

    /// <summary>Runs a notification on a fresh thread and waits for it to finish.</summary>
    public static void OnOtherThread(Action notify)
    {
        var thread = new Thread(() => notify());
        thread.Start();
        thread.Join();
    }
}

/// <summary>One fake advert; <see cref="Calls"/> lists what was asked of it ("load", "show", "hide", "destroy").</summary>
public sealed class FakeAd : IBannerAd, IInterstitialAd, IRewardedVideoAd
{
    readonly List<string> mCalls = new();

    public FakeAd(string kind, string unitId = "", AdSize size = AdSize.Banner, AdPosition position = AdPosition.Top)
    {
        Kind = kind;
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public string Kind { get; }
    public string UnitId { get; private set; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool Visible { get; private set; } = true;
    public bool IsLoaded { get; set; }

    public IReadOnlyList<string> Calls { get { lock (mCalls) return mCalls.ToArray(); } }
    public int LoadCount => Calls.Count(c => c == "load");

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Started;
    public event Action<AdReward>? Rewarded;
    public event Action? Closed;
    public event Action? LeavingApplication;

    public void Load(AdRequest request) => Note("load");

    public void Load(AdRequest request, string unitId)
    {
        UnitId = unitId;
        Note("load");
    }

    public void Show()
    {
        Note("show");
        Visible = true;
    }

    public void Hide()
    {
        Note("hide");
        Visible = false;
    }

    public void Destroy() => Note("destroy");

    // ---- the test answers as the network ---------------------------------------------------------------------------

    public void RaiseLoaded()
    {
        IsLoaded = true;
        Loaded?.Invoke();
    }

    public void RaiseFailedToLoad(string message = "no fill")
    {
        IsLoaded = false;
        FailedToLoad?.Invoke(message);
    }

    public void RaiseOpening() => Opening?.Invoke();
    public void RaiseStarted() => Started?.Invoke();
    public void RaiseRewarded(AdReward reward) => Rewarded?.Invoke(reward);
    public void RaiseClosed() => Closed?.Invoke();
    public void RaiseLeavingApplication() => LeavingApplication?.Invoke();

    void Note(string call)
    {
        lock (mCalls) mCalls.Add(call);
    }
}
