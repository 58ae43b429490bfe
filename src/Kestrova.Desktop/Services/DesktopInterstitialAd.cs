/*
 * Runs one interstitial from load to close: the load's answer sets mLoaded on the network thread,
 * and Show spends it when the overlay opens. One successful load therefore pays for one opening,
 * and Load must succeed again before the next. The overlay's close and press callbacks go back
 * through the network's Later, so handlers run on the network thread and not inside the overlay's
 * call.
 */
using Kestrova.Engine.Services;

namespace Kestrova.Desktop.Services;

/// <summary>The stand-in interstitial: a full-window overlay with a close button.</summary>
internal sealed class DesktopInterstitialAd : IInterstitialAd
{
    readonly DesktopAdvertising mNetwork;
    readonly Action mAnswerLoad;
    volatile bool mLoaded, mDestroyed;

    public DesktopInterstitialAd(DesktopAdvertising network)
    {
        mNetwork = network;
        mAnswerLoad = AnswerLoad;
    }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;
    public event Action? LeavingApplication;

    public bool IsLoaded => mLoaded;

    /// <summary>The answer comes later on the network thread; the answering delegate is made once (a retry allocates nothing).</summary>
    public void Load(AdRequest request) => mNetwork.Later(mAnswerLoad);

    public void Show()
    {
        if (!mLoaded || mDestroyed) return;
        // When Open returns false, mLoaded stays set and Opening is not raised, so a later Show
        // can try again.
        if (!mNetwork.Overlay.Open(AdOverlayKind.Interstitial, 0, onClose: () => mNetwork.Later(() => Closed?.Invoke()),
                onPress: () => mNetwork.Later(() => LeavingApplication?.Invoke()), onCountdownDone: null)) return;
        mLoaded = false;
        mNetwork.Later(() => Opening?.Invoke());
    }

    public void Destroy() => mDestroyed = true;

    void AnswerLoad()
    {
        if (mDestroyed) return;
        if (mNetwork.Offline)
        {
            // mLoaded is left as it was, so an advert loaded earlier can still be shown after a
            // failed reload.
            FailedToLoad?.Invoke("No network (the advert stand-in is offline).");
            return;
        }
        mLoaded = true;
        Loaded?.Invoke();
    }
}
