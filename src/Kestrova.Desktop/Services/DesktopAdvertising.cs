using Kestrova.Engine;
using Kestrova.Engine.Services;

namespace Kestrova.Desktop.Services;

/// <summary>
/// The advertising network on the desktop: every load answers after a short delay on a background thread, as a real
/// network does (offline: every load fails); the banner, the interstitial and the rewarded video appear as window
/// overlays described by <see cref="Overlay"/>.
/// </summary>
public sealed class DesktopAdvertising : IAdvertising, IDisposable
{
    readonly AdNetworkThread mNetwork;
    readonly DesktopRewardedVideoAd mRewarded;
    volatile bool mOffline;

    /// <param name="clock">The time the network answers by; the machine's clock when not given.</param>
    public DesktopAdvertising(bool offline = false, TimeSpan? delay = null, AdNetworkClock? clock = null)
    {
        mNetwork = new AdNetworkThread(clock);
        mOffline = offline;
        Delay = delay ?? TimeSpan.FromMilliseconds(400);
        mRewarded = new DesktopRewardedVideoAd(this);
    }

    /// <summary>Every load fails while set.</summary>
    public bool Offline { get => mOffline; set => mOffline = value; }

    /// <summary>How long the "network" takes to answer.</summary>
    public TimeSpan Delay { get; }

    /// <summary>Seconds the rewarded video runs before it pays.</summary>
    public float RewardedVideoSeconds { get; set; } = 5f;

    /// <summary>What a watched video grants.</summary>
    public AdReward Reward { get; set; } = new("coins", 10);

    public AdOverlayState Overlay { get; } = new();

    internal int NetworkThreadId => mNetwork.ManagedThreadId;

    public void Initialize(string appId) =>
        Log.Info($"Adverts: desktop stand-in ready{(Offline ? ", offline: every load fails" : "")} (app {appId}).");

    public IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position) => new DesktopBannerAd(this, size, position);

    public IInterstitialAd CreateInterstitial(string unitId) => new DesktopInterstitialAd(this);

    public IRewardedVideoAd RewardedVideo => mRewarded;

    /// <summary>Runs a notification on the network thread after the delay.</summary>
    internal void Later(Action notify) => mNetwork.Schedule(Delay, notify);

    /// <summary>
    /// Waits until every notification due by the network's clock has been delivered; false when that took longer
    /// than <paramref name="patience"/>. With a manual clock: move it, then wait for what fell due.
    /// </summary>
    public bool WaitUntilDueAnswered(TimeSpan patience) => mNetwork.WaitUntilDueHaveRun(patience);

    public void Dispose() => mNetwork.Dispose();
}
