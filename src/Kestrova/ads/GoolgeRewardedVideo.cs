using System.Collections;
using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Events;
using Kestrova.Engine.Routines;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;
using Kestrova.Engine.UI;

namespace Kestrova.Ads;

/// <summary>
/// Drives the network's shared rewarded video: keeps a video loading, optionally owns the watch button (clickable
/// only while a video is ready) and re-raises every notification of the network as a scene event on the main thread.
/// Notifications are ignored unless <see cref="active"/> is set and the component is active in the scene. Loads go
/// through the advert manager, which keeps one in flight and pauses before retrying a failed one.
/// </summary>
public sealed class GoolgeRewardedVideo : Behaviour
{
    // ---- settings ----
    /// <summary>Notifications are forwarded only while set.</summary>
    public bool active;
    /// <summary>Subscribe and start loading before the first frame.</summary>
    public bool loadRewardedVideoOnStart = true;
    /// <summary>The watch button.</summary>
    public Button? targetButton;
    /// <summary>The component shows the video on a click of <see cref="targetButton"/> and keeps the button's interactable state.</summary>
    public bool controlButton;
    public GameEvent onAdLoaded = new();
    public GameEvent onAdFailedToLoad = new();
    public GameEvent onAdOpening = new();
    public GameEvent onAdStarted = new();
    public GameEvent onAdClosed = new();
    /// <summary>Played when the player closes the video.</summary>
    public Kestrova.Engine.Audio.AudioClip? closeSound;
    public GameEvent onAdLeavingApplication = new();
    public GameEvent onShowRewardedVideoFailed = new();
    /// <summary>Raised once per watched video with the network's reward, after the button was locked.</summary>
    public GameEvent<AdReward> onAdRewarded = new();

    // ---- state ----
    IRewardedVideoAd? mRewardBasedVideo;
    GoogleAds? mAds;
    Scene? mScene;
    volatile bool mListening;
    bool mStarted;
    bool mSubscribed;
    Routine? mCheck;
    Action? mOnLoaded, mOnOpening, mOnStarted, mOnClosed, mOnLeaving;
    Action<string>? mOnFailed;
    Action<AdReward>? mOnRewarded;
    Action? mRaiseLoaded, mRaiseFailed, mRaiseOpening, mRaiseStarted, mRaiseClosed, mRaiseLeaving, mRaiseShowFailed;
    static readonly WaitSeconds kCheckInterval = Wait.Seconds(0.5f);

    // ---- properties ----

    /// <summary>The network reports a loaded video.</summary>
    public bool IsVideoLoaded => (mRewardBasedVideo ?? (mAds.IsAlive() ? mAds.RewardedVideo : null))?.IsLoaded ?? false;

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        mListening = true;
        // Routines end with their object; the availability check starts again when the button comes back.
        if (mStarted && controlButton && mCheck is null) mCheck = StartRoutine(Check());
    }

    protected override void OnStart()
    {
        mScene = Scene;
        mAds = GoogleAds.Instance;
        if (!mAds.IsAlive()) Log.Warning($"{GameObject.Name}: there is no advert manager; no rewarded video will load.");
        if (loadRewardedVideoOnStart) InitializeRewardedVideo();
        if (controlButton && targetButton != null)
        {
            targetButton.onClick.AddListener(ShowRewardedVideo);
            mCheck = StartRoutine(Check());
        }
        mStarted = true;
    }

    protected override void OnDisable()
    {
        mListening = false;
        StopRoutine(mCheck);
        mCheck = null;
    }

    protected override void OnDestroyed()
    {
        mListening = false;
        if (!mSubscribed || mRewardBasedVideo is null) return;
        mRewardBasedVideo.Loaded -= mOnLoaded;
        mRewardBasedVideo.FailedToLoad -= mOnFailed;
        mRewardBasedVideo.Opening -= mOnOpening;
        mRewardBasedVideo.Started -= mOnStarted;
        mRewardBasedVideo.Rewarded -= mOnRewarded;
        mRewardBasedVideo.Closed -= mOnClosed;
        mRewardBasedVideo.LeavingApplication -= mOnLeaving;
        mSubscribed = false;
    }

    // ---- operations ----

    /// <summary>Shows the loaded video; without one, raises <see cref="onShowRewardedVideoFailed"/> and asks for a load.</summary>
    public void ShowRewardedVideo()
    {
        IRewardedVideoAd? video = mRewardBasedVideo ?? (mAds.IsAlive() ? mAds.RewardedVideo : null);
        if (video is not null && video.IsLoaded)
        {
            video.Show();
            return;
        }
        Handoff(mRaiseShowFailed ??= onShowRewardedVideoFailed.Invoke);
        RequestNewAd();
    }

    public void SetActive(bool active) => this.active = active;

    /// <summary>Takes the network's shared video, listens to it and starts a load.</summary>
    public void InitializeRewardedVideo()
    {
        GoogleAds? ads = mAds ?? GoogleAds.Instance;
        mRewardBasedVideo = (ads.IsAlive() ? ads.RewardedVideo : null) ?? (Scene is { } scene ? GameServices.Of(scene).Advertising.RewardedVideo : null);
        RegisterListner();
        RequestNewAd();
    }

    public void RegisterListner()
    {
        if (mRewardBasedVideo is null || mSubscribed) return;
        mRaiseLoaded = onAdLoaded.Invoke;
        mRaiseFailed = onAdFailedToLoad.Invoke;
        mRaiseOpening = onAdOpening.Invoke;
        mRaiseStarted = onAdStarted.Invoke;
        mRaiseClosed = RaiseClosed;
        mRaiseLeaving = onAdLeavingApplication.Invoke;
        mOnLoaded = HandleLoaded;
        mOnFailed = HandleFailedToLoad;
        mOnOpening = HandleOpening;
        mOnStarted = HandleStarted;
        mOnRewarded = HandleRewarded;
        mOnClosed = HandleClosed;
        mOnLeaving = HandleLeavingApplication;
        mRewardBasedVideo.Loaded += mOnLoaded;
        mRewardBasedVideo.FailedToLoad += mOnFailed;
        mRewardBasedVideo.Opening += mOnOpening;
        mRewardBasedVideo.Started += mOnStarted;
        mRewardBasedVideo.Rewarded += mOnRewarded;
        mRewardBasedVideo.Closed += mOnClosed;
        mRewardBasedVideo.LeavingApplication += mOnLeaving;
        mSubscribed = true;
    }

    /// <summary>Asks the advert manager to load the shared video (dropped while a load is in flight or a retry waits); any thread.</summary>
    public void RequestNewAd()
    {
        if (mAds.IsAlive()) mAds.RequestRewardedVideo();
    }

    /// <summary>Twice a second: the button is clickable exactly while a video is ready; while none is and the device is online, a load is asked for.</summary>
    public IEnumerator Check()
    {
        while (true)
        {
            if (targetButton != null)
            {
                targetButton.interactable = IsVideoLoaded;
                if (!targetButton.interactable && CommonFunction.InternetAvaliable()) RequestNewAd();
            }
            yield return kCheckInterval;
        }
    }

    // ---- helpers ----

    bool Forwarding => active && mListening;

    // The handlers run on the network's thread.

    void HandleLoaded()
    {
        if (!Forwarding) return;
        Handoff(mRaiseLoaded);
    }

    void HandleFailedToLoad(string message)
    {
        if (!Forwarding) return;
        Handoff(mRaiseFailed);
        RequestNewAd();
    }

    void HandleOpening()
    {
        if (!Forwarding) return;
        Handoff(mRaiseOpening);
        RequestNewAd();
    }

    void HandleStarted()
    {
        if (!Forwarding) return;
        Handoff(mRaiseStarted);
    }

    void HandleRewarded(AdReward reward)
    {
        if (!Forwarding) return;
        Handoff(() => RaiseRewarded(reward));
        RequestNewAd();
    }

    void HandleClosed()
    {
        if (!Forwarding) return;
        Handoff(mRaiseClosed);
        RequestNewAd();
    }

    void HandleLeavingApplication()
    {
        if (!Forwarding) return;
        Handoff(mRaiseLeaving);
        RequestNewAd();
    }

    // Main thread.

    void RaiseRewarded(AdReward reward)
    {
        LockButton();
        onAdRewarded.Invoke(reward);
    }

    void RaiseClosed()
    {
        Kestrova.Pooling.AudioPoolHelper.Play(closeSound, 1f, 1f);
        LockButton();
        onAdClosed.Invoke();
    }

    void LockButton()
    {
        if (controlButton && targetButton != null) targetButton.interactable = false;
    }

    void Handoff(Action? raise)
    {
        if (raise is null) return;
        (mScene ?? Scene)?.RunOnMainThread(raise);
    }
}
