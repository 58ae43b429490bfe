using System.Collections;
using System.Globalization;
using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Routines;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;
using Kestrova.Engine.UI;
using Kestrova.Pooling;

namespace Kestrova.Ads;

/// <summary>
/// A button that pays coins for a watched rewarded video. The payments walk <see cref="rewards"/> in order; after the
/// last one the button locks for a cooldown (game time) while an overlay counts the time down, then the table starts
/// again. Every payment is reported to the three analytics services. Nothing here is saved: a restart begins at the
/// first entry with no cooldown. The cooldown keeps its end time, so a button hidden meanwhile (its routine stopped
/// with its object) shows the right time and unlocks when it comes back.
/// </summary>
public sealed class WatchAdForCoins : Behaviour
{
    // ---- settings ----
    /// <summary>Coins paid per video, in order.</summary>
    public int[] rewards = { 20, 30, 50 };
    /// <summary>The cooldown after the last entry: minutes and seconds.</summary>
    public int timeDistanceInMinutes = 5;
    public int timeDistanceInSeconds = 30;
    /// <summary>Shown during the cooldown.</summary>
    public GameObject? timeOverlay;
    /// <summary>First part of the countdown text.</summary>
    public string timeTextPrefix = "";
    /// <summary>The watch button, locked during the cooldown.</summary>
    public Button? button;
    public Text? timeText;
    /// <summary>Source of the reward notifications.</summary>
    public GoolgeRewardedVideo? googleRewardedVideo;
    /// <summary>Shows the amount the next video pays.</summary>
    public Text? rewardDisplay;
    /// <summary>Played when the button is clicked and when coins are paid (optional).</summary>
    public AudioClip? clickSound;
    public AudioClip? rewardSound;
    public float soundVolume = 1f;

    // ---- state ----
    int mCurrentRewardIndex;
    int mSecondsRemaining;
    bool mCoolingDown;
    float mCooldownEnd;
    Routine? mWaiting;

    // ---- properties ----

    /// <summary>The table entry the next video pays.</summary>
    public int CurrentRewardIndex => mCurrentRewardIndex;
    public int SecondsRemaining => mSecondsRemaining;
    public bool IsCoolingDown => mCoolingDown;

    /// <summary>The cooldown in seconds: <see cref="timeDistanceInSeconds"/> + 60 × <see cref="timeDistanceInMinutes"/>.</summary>
    public int CooldownSeconds => timeDistanceInSeconds + 60 * timeDistanceInMinutes;

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        if (googleRewardedVideo != null) googleRewardedVideo.onAdRewarded.AddListener(Reward);
        if (button != null && clickSound is not null) button.onClick.AddListener(PlayClick);
        if (rewards.Length > 0) ShowNextReward();
        if (timeOverlay != null) timeOverlay.SetActive(false);
    }

    protected override void OnEnable()
    {
        // The countdown routine ended with the object; a cooldown still running goes on from its end time.
        if (mCoolingDown && mWaiting is null) mWaiting = StartRoutine(CountDown());
    }

    protected override void OnDisable()
    {
        StopRoutine(mWaiting);
        mWaiting = null;
    }

    // ---- operations ----

    /// <summary>Main thread, after a video granted its reward: pays the current entry and moves on; the network's own amount is not used.</summary>
    public void Reward(AdReward reward)
    {
        Log.Info("reward");
        if (rewards.Length == 0) return;
        if (mCurrentRewardIndex >= rewards.Length) mCurrentRewardIndex = 0;
        int amount = rewards[mCurrentRewardIndex];
        Game? game = Game.Instance;
        IntValueResource? coins = game != null ? game.coins : null;
        if (coins != null)
        {
            coins.AddResource(amount);
            INumberFieldAnimator? display = game!.mainMenu?.CoinDisplay;
            if (display.IsAlive())
                StartRoutine(display.Animate(coins.PreviousValue, coins.Value, false));
        }
        AudioPoolHelper.Play(rewardSound, soundVolume);

        mCurrentRewardIndex += 1;
        if (mCurrentRewardIndex >= rewards.Length)
        {
            mCurrentRewardIndex = 0;
            StopRoutine(mWaiting);
            mWaiting = StartRoutine(WaitingLoop());
        }
        ShowNextReward();
        SendReport(game, coins != null ? coins.Value : 0, amount);
    }

    /// <summary>The cooldown: locks the button, shows the overlay and counts down once a second of game time.</summary>
    public IEnumerator WaitingLoop()
    {
        mSecondsRemaining = CooldownSeconds;
        mCooldownEnd = Time.Time + mSecondsRemaining;
        mCoolingDown = true;
        SetRemainingTime();
        if (button != null)
        {
            button.interactable = false;
            button.Enabled = false;
        }
        if (timeOverlay != null) timeOverlay.SetActive(true);
        yield return CountDown();
    }

    /// <summary>Writes the countdown: the prefix, a space, minutes and seconds as mm:ss, and "m" ("Wait 05:30m").</summary>
    public void SetRemainingTime()
    {
        if (timeText == null) return;
        int seconds = Math.Max(0, mSecondsRemaining);
        // Whole minutes, so a cooldown of an hour or more does not wrap round to small numbers.
        timeText.text = string.Create(CultureInfo.InvariantCulture, $"{timeTextPrefix} {seconds / 60:00}:{seconds % 60:00}m");
    }

    // ---- helpers ----

    // Ticks on whole seconds before the end, so the display never drifts from the end time.
    IEnumerator CountDown()
    {
        while (true)
        {
            mSecondsRemaining = SecondsLeft();
            SetRemainingTime();
            if (mSecondsRemaining <= 0) break;
            float nextTick = mCooldownEnd - (mSecondsRemaining - 1);
            yield return Wait.Seconds(nextTick - Time.Time);
        }
        EndCooldown();
        mWaiting = null;
    }

    int SecondsLeft()
    {
        float left = mCooldownEnd - Time.Time;
        return left <= 1e-3f ? 0 : (int)MathF.Ceiling(left - 1e-3f);
    }

    void EndCooldown()
    {
        mCoolingDown = false;
        mSecondsRemaining = 0;
        if (button != null)
        {
            button.interactable = true;
            button.Enabled = true;
        }
        if (timeOverlay != null) timeOverlay.SetActive(false);
    }

    void ShowNextReward()
    {
        if (rewardDisplay == null || rewards.Length == 0) return;
        rewardDisplay.text = rewards[mCurrentRewardIndex].ToString(CultureInfo.InvariantCulture);
    }

    void PlayClick() => AudioPoolHelper.Play(clickSound, soundVolume);

    void SendReport(Game? game, int playerCoins, int rewardedCoins)
    {
        if (Scene is not { } scene) return;
        GameServices services = GameServices.Of(scene);
        int levelsPlayed = game != null ? game.LevelsPlayed : 0;
        int prestiges = game != null ? game.PrestigeCounter?.PrestigeCount ?? 0 : 0;
        float sessionLength = Time.RealTime;
        new AnalyticsEvent("RewardedVideoForCoins")
            .SocialOnly("fb_content_id", "RewardedVideoForCoins")
            .Add("player coins", playerCoins)
            .Add("levels played", levelsPlayed)
            .Add("prestiges done", prestiges)
            .Add("session length", sessionLength)
            .Add("rewarded coins", rewardedCoins)
            .SendTo(services);
    }
}
