using System.Collections;
using Kestrova.Engine.Routines;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;
using Kestrova.Engine.Storage;
using Kestrova.Engine.Tweening;
using Kestrova.Engine.UI;
using Velcrest.UI;

namespace Kestrova.UI;

/// <summary>
/// An attention badge on a button: it jumps in, pulses until the button is pressed, and remembers in the preference
/// <see cref="saveName"/> whether it is still to be shown (1 shown, 0 dismissed). With <see cref="showOnce"/> a badge
/// whose preference exists is never shown again. An empty <see cref="saveName"/> keeps nothing (a badge whose reason
/// is worked out afresh at every start).
/// </summary>
public sealed class NotifierButton : Behaviour
{
    // ---- settings ----
    /// <summary>Animator of the badge; the one on this object when unset.</summary>
    public JumpInJumpOut? jumpInJumpOut;
    /// <summary>Pressing it dismisses the badge.</summary>
    public Button? button;
    /// <summary>A dismissed badge switches its object off instead of being hidden.</summary>
    public bool deactivateIfNotVisible;
    /// <summary>Pulse: seconds back to full alpha, and down to <see cref="minVisibility"/>.</summary>
    public float blinkingFadeInDuration = 1f;
    public float blinkingFadeOutDuration = 1f;
    public Ease fadeInEase = Ease.InExpo;
    public Ease fadeOutEase = Ease.InExpo;
    /// <summary>Lowest alpha of the pulse.</summary>
    public float minVisibility = 0.7f;
    public bool showOnce;
    /// <summary>The badge is (to be) shown; the scene gives the first value.</summary>
    public bool visible;
    public string saveName = "notificationDefault";

    // ---- state ----
    Routine? mCoroutine;
    Tween? mTween;
    Action? mStartPulse;

    // ---- properties ----

    public bool IsPulsing => mCoroutine is { IsRunning: true };

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        if (button != null) button.onClick.AddListener(Hide);
        if (!jumpInJumpOut.IsAlive()) jumpInJumpOut = GetComponent<JumpInJumpOut>();
        PreferenceStore? preferences = Preferences;
        if (preferences is not null && preferences.HasKey(saveName) && !showOnce) visible = preferences.GetInt(saveName) == 1;
        if (visible) Show();
        else if (deactivateIfNotVisible) GameObject.SetActive(false);
        else Hide();
    }

    // ---- operations ----

    /// <summary>Shows the badge and pulses it once it is in; nothing for a show-once badge whose preference exists.</summary>
    public void Show()
    {
        PreferenceStore? preferences = Preferences;
        if (preferences is not null)
        {
            if (preferences.HasKey(saveName) && showOnce) return;
            preferences.SetInt(saveName, visible ? 1 : 0);
            preferences.Save();
        }
        visible = true;
        if (jumpInJumpOut != null) jumpInJumpOut.Show(mStartPulse ??= StartPulse, true);
    }

    /// <summary>Dismisses the badge: the pulse stops, the preference holds 0, and the badge goes (or its object is switched off).</summary>
    public void Hide()
    {
        StopPulse();
        visible = false;
        PreferenceStore? preferences = Preferences;
        if (preferences is not null)
        {
            preferences.SetInt(saveName, 0);
            preferences.Save();
        }
        if (deactivateIfNotVisible)
        {
            GameObject.SetActive(false);
            return;
        }
        if (jumpInJumpOut == null) return;
        jumpInJumpOut.Hide();
        if (jumpInJumpOut.canvasGroup != null) jumpInJumpOut.canvasGroup.alpha = 0f;
    }

    /// <summary>The badge was shown by other means: pulse, unless a pulse was ever started or a fade is playing.</summary>
    public void CustomShowed()
    {
        if (mCoroutine is null && !(mTween is { IsPlaying: true })) StartPulse();
    }

    /// <summary>The badge is being hidden by other means: the pulse stops.</summary>
    public void CustomStartHiding() => StopPulse();

    // ---- helpers ----

    PreferenceStore? Preferences => Scene is { } scene && saveName.Length > 0 ? GameServices.Of(scene).Preferences : null;

    void StartPulse()
    {
        if (!GameObject.ActiveInHierarchy) return;
        mCoroutine = StartRoutine(PulseRoutine());
    }

    void StopPulse()
    {
        mCoroutine?.Stop();
        mTween?.Kill();
    }

    // Down to the lowest alpha and back, again and again, until stopped.
    IEnumerator PulseRoutine()
    {
        CanvasGroup? group = jumpInJumpOut != null ? jumpInJumpOut.canvasGroup : null;
        if (group == null) yield break;
        while (true)
        {
            mTween = group.TweenAlpha(minVisibility, blinkingFadeOutDuration).SetEase(fadeOutEase);
            yield return mTween;
            mTween = group.TweenAlpha(1f, blinkingFadeInDuration).SetEase(fadeInEase);
            yield return mTween;
        }
    }
}
