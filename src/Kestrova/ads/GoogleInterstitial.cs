using System.Collections;
using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Events;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;

namespace Kestrova.Ads;

/// <summary>
/// Listens to the advert manager's interstitial and re-raises its notifications as scene events on the main thread;
/// offers a show operation with a failure event, and a routine that shows the advert and waits until it is closed.
/// Every notification but "loaded" asks the manager for the next interstitial (the manager keeps one load in flight
/// and times the retry after a failure).
/// </summary>
public sealed class GoogleInterstitial : Behaviour
{
    // ---- settings ----
    public GameEvent onAdLoaded = new();
    public GameEvent onAdFailedToLoad = new();
    public GameEvent onAdOpening = new();
    public GameEvent onAdClosed = new();
    public GameEvent onAdLeavingApplication = new();
    public GameEvent onShowinterstitialFailed = new();

    // ---- state ----
    volatile bool interstitialClosed;
    Scene? mScene;
    GoogleAds? mAds;
    IInterstitialAd? mInterstitial;
    Action? mOnLoaded, mOnOpening, mOnClosed, mOnLeaving;
    Action<string>? mOnFailed;
    Action? mRaiseLoaded, mRaiseFailed, mRaiseOpening, mRaiseClosed, mRaiseLeaving, mRaiseShowFailed;

    // ---- properties ----

    /// <summary>An interstitial closed since the last <see cref="ResetState"/>.</summary>
    public bool InterstitialClosed => interstitialClosed;

    // ---- lifecycle ----

    protected override void OnStart()
    {
        mScene = Scene;
        mAds = GoogleAds.Instance;
        mInterstitial = mAds.IsAlive() ? mAds.Interstitial : null;
        if (mInterstitial is null)
        {
            Log.Warning($"{GameObject.Name}: there is no interstitial to listen to (no advert manager, or it made none).");
            return;
        }
        mRaiseLoaded = onAdLoaded.Invoke;
        mRaiseFailed = onAdFailedToLoad.Invoke;
        mRaiseOpening = onAdOpening.Invoke;
        mRaiseClosed = onAdClosed.Invoke;
        mRaiseLeaving = onAdLeavingApplication.Invoke;
        mOnLoaded = HandleAdLoaded;
        mOnFailed = HandleFailedToReceiveAd;
        mOnOpening = HandleAdOpened;
        mOnClosed = HandleAdClosed;
        mOnLeaving = HandleAdLeftApplication;
        mInterstitial.Loaded += mOnLoaded;
        mInterstitial.FailedToLoad += mOnFailed;
        mInterstitial.Opening += mOnOpening;
        mInterstitial.Closed += mOnClosed;
        mInterstitial.LeavingApplication += mOnLeaving;
    }

    protected override void OnDestroyed()
    {
        if (mInterstitial is null) return;
        mInterstitial.Loaded -= mOnLoaded;
        mInterstitial.FailedToLoad -= mOnFailed;
        mInterstitial.Opening -= mOnOpening;
        mInterstitial.Closed -= mOnClosed;
        mInterstitial.LeavingApplication -= mOnLeaving;
        mInterstitial = null;
    }

    // ---- operations ----

    /// <summary>Shows the loaded interstitial; without one, raises <see cref="onShowinterstitialFailed"/> and asks for a new one.</summary>
    public void ShowInterstitial()
    {
        IInterstitialAd? interstitial = CurrentInterstitial;
        if (interstitial is not null && interstitial.IsLoaded)
        {
            interstitial.Show();
            return;
        }
        Handoff(mRaiseShowFailed ??= onShowinterstitialFailed.Invoke);
        RequestNewAd();
    }

    /// <summary>
    /// Shows the loaded interstitial and waits frame by frame until one has closed. Without one it raises the failure
    /// event and ends. The closed flag stays set until <see cref="ResetState"/>.
    /// </summary>
    public IEnumerator ShowInterstitialRoutine()
    {
        IInterstitialAd? interstitial = CurrentInterstitial;
        if (interstitial is null || !interstitial.IsLoaded)
        {
            Handoff(mRaiseShowFailed ??= onShowinterstitialFailed.Invoke);
            RequestNewAd();
            yield break;
        }
        interstitial.Show();
        while (!interstitialClosed) yield return null;
    }

    public void ResetState() => interstitialClosed = false;

    /// <summary>Asks the advert manager for the next interstitial; any thread.</summary>
    public void RequestNewAd()
    {
        Log.Info("RequestNewAd".Colored(Colors.lime));
        GoogleAds? ads = mAds ?? GoogleAds.Instance;
        if (ads.IsAlive()) ads.RequestNewInterstitialAd();
    }

    // ---- helpers ----

    IInterstitialAd? CurrentInterstitial => mInterstitial ?? (GoogleAds.Instance.IsAlive() ? GoogleAds.Instance.Interstitial : null);

    // The handlers run on the network's thread: scene events go through the hand-off, loads are asked for directly.

    void HandleAdLoaded()
    {
        Log.Info("HandleAdLoaded event received");
        Handoff(mRaiseLoaded);
    }

    void HandleFailedToReceiveAd(string message)
    {
        Log.Info("HandleFailedToReceiveAd event received with message: " + message);
        Handoff(mRaiseFailed);
        RequestNewAd();
    }

    void HandleAdOpened()
    {
        Log.Info("HandleAdOpened event received");
        Handoff(mRaiseOpening);
        RequestNewAd();
    }

    void HandleAdClosed()
    {
        interstitialClosed = true;
        Log.Info("HandleAdClosed event received");
        Handoff(mRaiseClosed);
        RequestNewAd();
    }

    void HandleAdLeftApplication()
    {
        Log.Info("HandleAdLeftApplication event received");
        Handoff(mRaiseLeaving);
        RequestNewAd();
    }

    void Handoff(Action? raise)
    {
        if (raise is null) return;
        (mScene ?? Scene)?.RunOnMainThread(raise);
    }
}
