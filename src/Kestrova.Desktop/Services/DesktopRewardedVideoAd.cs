using Kestrova.Engine.Services;

namespace Kestrova.Desktop.Services;

/// <summary>The stand-in rewarded video: a full-window overlay that counts down, then rewards; closing early rewards nothing.</summary>
internal sealed class DesktopRewardedVideoAd : IRewardedVideoAd
{
    readonly DesktopAdvertising mNetwork;
    readonly Action mAnswerLoad;
    volatile bool mLoaded;

    public DesktopRewardedVideoAd(DesktopAdvertising network)
    {
        mNetwork = network;
        mAnswerLoad = AnswerLoad;
    }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Started;
    public event Action<AdReward>? Rewarded;
    public event Action? Closed;
    public event Action? LeavingApplication;

    public bool IsLoaded => mLoaded;

    /// <summary>The answer comes later on the network thread; the answering delegate is made once (a retry allocates nothing).</summary>
    public void Load(AdRequest request, string unitId) => mNetwork.Later(mAnswerLoad);

    public void Show()
    {
        if (!mLoaded) return;
        AdReward reward = mNetwork.Reward;
        if (!mNetwork.Overlay.Open(AdOverlayKind.RewardedVideo, mNetwork.RewardedVideoSeconds,
                onClose: () => mNetwork.Later(() => Closed?.Invoke()),
                onPress: () => mNetwork.Later(() => LeavingApplication?.Invoke()),
                onCountdownDone: () => mNetwork.Later(() => Rewarded?.Invoke(reward)))) return;
        mLoaded = false;
        mNetwork.Later(() => Opening?.Invoke());
        mNetwork.Later(() => Started?.Invoke());
    }

    void AnswerLoad()
    {
        if (mNetwork.Offline)
        {
            FailedToLoad?.Invoke("No network (the advert stand-in is offline).");
            return;
        }
        mLoaded = true;
        Loaded?.Invoke();
    }
}
