using System.Collections;
using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Events;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Routines;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Tweening;
using Kestrova.Engine.UI;
using Kestrova.Pooling;
using Velcrest.UI;

namespace Kestrova.UI;

/// <summary>
/// The game's one modal question: a title, an optional description, an icon and a yes and a no button over a
/// backdrop that catches every touch behind it. It fades in and out (or jumps through a show/hide animator), can
/// pause the game while it is open, answers the back key itself as a "no" and closes itself when a button is pressed.
/// The listeners given with an opening live for that opening only.
/// Runs before the game controller, so a back key that closes the box is never also taken as a request for a new one.
/// </summary>
[RunOrder(50)]
public sealed class DialogBox : Behaviour, IDialogBox
{
    // ---- settings ----
    /// <summary>The box's own group: its alpha and whether it takes the pointer.</summary>
    public CanvasGroup? dialogBoxCanvasGroup;
    /// <summary>The box frame; it keeps its width and takes the height of the layout shown.</summary>
    public RectTransform? dialog;
    /// <summary>Full-screen backdrop that fades in behind the box and catches input (optional).</summary>
    public CanvasGroup? blockingTransparentBackground;
    public GameObject? titelAndDescriptionObject;
    /// <summary>Box height, in UI units, with a title and a description.</summary>
    public float titelAndDescriptionSize = 550f;
    public GameObject? onlyTitelObject;
    /// <summary>Box height, in UI units, with a title only.</summary>
    public float titelSize = 550f;
    public Text? onlyTitelText;
    public Text? titelText;
    public Text? descriptionText;
    /// <summary>Line between title and description; takes the box colour (optional).</summary>
    public Image? separatorLine;
    /// <summary>Frame; takes the box colour and lends it to the icon (optional).</summary>
    public Image? borderImage;
    public Image? iconImage;
    /// <summary>Alpha of the icon's tint.</summary>
    public float iconAlpha = 0.2f;
    /// <summary>Box background; takes the background colour (optional).</summary>
    public Image? backgroundImage;
    public Text? yesButtonText;
    public Text? noButtonText;
    public Button? yesButton;
    public Button? noButton;
    public AudioClip? buttonClickSound;
    public AudioClip? dialogShowSound;
    public AudioClip? dialogHideSound;
    /// <summary>Set: the box fades its own group. Clear: the box jumps in and out through <see cref="jumpInJumpOut"/>.</summary>
    public bool useJumpInJumpOut = true;
    public JumpInJumpOut? jumpInJumpOut;
    /// <summary>Seconds of every fade of the box and the backdrop (real time).</summary>
    public float blendInOutTime = 0.2f;
    /// <summary>Eases of the backdrop fading in and out.</summary>
    public Ease blendInEase = Ease.InCubic;
    public Ease blendOutEase = Ease.OutCubic;
    /// <summary>Raised after the box has closed by the yes button.</summary>
    public GameEvent onYesButtonClicked = new();
    /// <summary>Raised after the box has closed by the no button or the back key.</summary>
    public GameEvent onNoButtonClicked = new();

    // ---- state ----
    bool mActive;
    bool mPause;
    float normalTimeScale = 1f;
    // The time scale is 0 because of this box (set by an opening, given back by a closing).
    bool mHoldsPause;
    // The tween default is real time because of this box.
    bool mHoldsRealTime;
    // The frame of the latest opening: the back key of that frame asked for the box and does not answer it.
    long mOpenedFrame = -1;
    Tween? mBoxFade;
    Tween? mBackdropFade;
    // A button or the back key has answered this opening: the closing fade runs once, further taps change nothing.
    bool mAnswered;
    // Where the yes button sits beside the no button; a message centres it and hides the no button.
    Vector2 mYesPosition;

    // ---- properties ----

    /// <summary>The box is open and answers input (from the start of an opening until a button or the back key closed it).</summary>
    public bool IsActive => mActive;

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        if (yesButton != null) yesButton.onClick.AddListener(OnYesButtonClicked);
        if (YesRect is { } yes) mYesPosition = yes.AnchoredPosition;
        if (noButton != null) noButton.onClick.AddListener(OnNoButtonClicked);
        if (dialogBoxCanvasGroup != null) dialogBoxCanvasGroup.alpha = 0f;
        if (blockingTransparentBackground != null) blockingTransparentBackground.blocksRaycasts = false;
    }

    protected override void OnFrame()
    {
        if (!mActive || Time.FrameCount == mOpenedFrame) return;
        if (Scene is { } scene && scene.Input.BackPressed && !mAnswered) OnNoButtonClicked();
    }

    // Switched off in the middle of an opening or a closing, the routines stop here: the time scale and the tween
    // default this box changed are given back, so the game never stays frozen or on real time.
    protected override void OnDisable()
    {
        ReleaseRealTime();
        ReleasePause();
    }

    // ---- operations ----

    /// <summary>Fills the box and opens it; the actions (optional) are called once, after the box closed by yes or by no.</summary>
    public void ShowDialogBox(string dialogText, string descriptionText, string yesButtonText, string noButtonText, bool pause,
                              Action? onYesAction, Action? onNoAction)
    {
        if (onYesAction is not null) onYesButtonClicked.AddListener(onYesAction);
        if (onNoAction is not null) onNoButtonClicked.AddListener(onNoAction);
        ShowDialogBox(dialogText, descriptionText, yesButtonText, noButtonText, pause);
    }

    /// <summary>
    /// Fills the box and opens it. An empty description shows the title-only layout at <see cref="titelSize"/>,
    /// otherwise the title-and-description layout at <see cref="titelAndDescriptionSize"/>; the width never changes.
    /// </summary>
    public void ShowDialogBox(string dialogText, string? descriptionText, string yesButtonText, string noButtonText, bool pause)
    {
        ShowOneButton(false);
        Fill(dialogText, descriptionText, yesButtonText, noButtonText, pause);
    }

    /// <summary>
    /// A message: the yes button alone, centred, with the button text; the action (optional) runs once after the box
    /// closed by the button or the back key.
    /// </summary>
    public void ShowMessage(string title, string description, string buttonText, bool pause, Action? onClosed)
    {
        if (onClosed is not null)
        {
            onYesButtonClicked.AddListener(onClosed);
            onNoButtonClicked.AddListener(onClosed);
        }
        ShowOneButton(true);
        Fill(title, description, buttonText, "", pause);
    }

    void ShowOneButton(bool alone)
    {
        if (noButton != null) noButton.GameObject.SetActive(!alone);
        if (YesRect is { } yes) yes.AnchoredPosition = alone ? new Vector2(0f, mYesPosition.Y) : mYesPosition;
    }

    RectTransform? YesRect => yesButton != null ? yesButton.GetComponent<RectTransform>() : null;

    void Fill(string dialogText, string? descriptionText, string yesButtonText, string noButtonText, bool pause)
    {
        if (this.yesButtonText != null) this.yesButtonText.SetText(yesButtonText);
        if (this.noButtonText != null) this.noButtonText.SetText(noButtonText);
        bool titleOnly = string.IsNullOrEmpty(descriptionText);
        if (titelAndDescriptionObject != null) titelAndDescriptionObject.SetActive(!titleOnly);
        if (onlyTitelObject != null) onlyTitelObject.SetActive(titleOnly);
        float height;
        if (titleOnly)
        {
            if (onlyTitelText != null) onlyTitelText.SetText(dialogText);
            height = titelSize;
        }
        else
        {
            if (titelText != null) titelText.SetText(dialogText);
            if (this.descriptionText != null) this.descriptionText.SetText(descriptionText);
            height = titelAndDescriptionSize;
        }
        if (dialog != null) dialog.SetHeight(height);
        mPause = pause;
        // While this box already holds the game paused the scale now is its own 0: the value to give back stays.
        if (pause && !mHoldsPause) normalTimeScale = Time.TimeScale;
        Open();
    }

    /// <summary>Opens the box with its current texts and pause choice.</summary>
    public void ShowDialogBox() => Open();

    /// <summary>Only animates the box away: no event, no clean-up, and the box stays active until a button or the back key closes it.</summary>
    public void HideDialogBox()
    {
        if (GameObject.ActiveInHierarchy) StartRoutine(HideDialogBoxRoutine());
    }

    /// <summary>The icon shows the sprite (none: no icon), tinted in the border's colour at <see cref="iconAlpha"/>.</summary>
    public void SetIcon(Sprite? sprite)
    {
        if (iconImage != null)
        {
            iconImage.sprite = sprite;
            iconImage.Enabled = sprite is not null;
        }
        TintIconFromBorder();
    }

    /// <summary>Separator and border take the colour; the icon is retinted by <see cref="SetIcon"/>, so call that after.</summary>
    public void SetColor(Color color)
    {
        if (separatorLine != null) separatorLine.color = color;
        if (borderImage != null) borderImage.color = color;
    }

    public void SetBackgroundColor(Color color)
    {
        if (backgroundImage != null) backgroundImage.color = color;
        TintIconFromBorder();
    }

    /// <summary>Yes: the box closes, then the yes listeners run and every listener is dropped.</summary>
    public void OnYesButtonClicked()
    {
        if (!GameObject.ActiveInHierarchy || mAnswered) return;
        mAnswered = true;
        PlayButtonClickSound();
        StartRoutine(OnYesButtonClickedRoutine());
    }

    /// <summary>No (or the back key): the box closes, then the no listeners run and every listener is dropped.</summary>
    public void OnNoButtonClicked()
    {
        if (!GameObject.ActiveInHierarchy || mAnswered) return;
        mAnswered = true;
        PlayButtonClickSound();
        StartRoutine(OnNoButtonClickedRoutine());
    }

    public IEnumerator OnYesButtonClickedRoutine()
    {
        yield return HideDialogBoxRoutine();
        onYesButtonClicked.Invoke();
        CleanUpAndDisableDialogBox();
    }

    public IEnumerator OnNoButtonClickedRoutine()
    {
        yield return HideDialogBoxRoutine();
        onNoButtonClicked.Invoke();
        CleanUpAndDisableDialogBox();
    }

    /// <summary>The opening: the box takes input at once, the backdrop and the box fade in on real time.</summary>
    public IEnumerator ShowDialogBoxRoutine()
    {
        mActive = true;
        if (dialogBoxCanvasGroup != null)
        {
            // An animator that already shows the box would not blend it in again: its alpha stays.
            if (useJumpInJumpOut || jumpInJumpOut == null || !jumpInJumpOut.IsVisible) dialogBoxCanvasGroup.alpha = 0f;
            dialogBoxCanvasGroup.blocksRaycasts = true;
        }
        if (blockingTransparentBackground != null) blockingTransparentBackground.blocksRaycasts = true;
        AudioPoolHelper.Play(dialogShowSound, 1f, 1f);
        GameObject.SetActive(true);
        if (mPause && !mHoldsPause)
        {
            Time.TimeScale = 0f;
            mHoldsPause = true;
        }
        UseRealTime();
        // A fade still running from an earlier closing would fight the new one.
        mBoxFade?.Kill();
        mBackdropFade?.Kill();
        if (blockingTransparentBackground != null)
            mBackdropFade = blockingTransparentBackground.TweenAlpha(1f, blendInOutTime).SetEase(blendInEase);
        if (useJumpInJumpOut)
        {
            if (dialogBoxCanvasGroup != null)
            {
                mBoxFade = dialogBoxCanvasGroup.TweenAlpha(1f, blendInOutTime);
                yield return mBoxFade;
            }
        }
        else
        {
            yield return RunAnimator(show: true);
        }
        ReleaseRealTime();
    }

    /// <summary>The closing animation: backdrop and box fade out on real time; then the backdrop lets touches through again.</summary>
    public IEnumerator HideDialogBoxRoutine()
    {
        AudioPoolHelper.Play(dialogHideSound, 1f, 1f);
        UseRealTime();
        if (blockingTransparentBackground != null)
            mBackdropFade = blockingTransparentBackground.TweenAlpha(0f, blendInOutTime).SetEase(blendOutEase);
        if (useJumpInJumpOut)
        {
            if (dialogBoxCanvasGroup != null)
            {
                mBoxFade = dialogBoxCanvasGroup.TweenAlpha(0f, blendInOutTime);
                yield return mBoxFade;
            }
        }
        else
        {
            yield return RunAnimator(show: false);
        }
        if (blockingTransparentBackground != null) blockingTransparentBackground.blocksRaycasts = false;
        ReleaseRealTime();
        ReleasePause();
    }

    /// <summary>Drops every run-time listener of both events and switches the box off.</summary>
    public void CleanUpAndDisableDialogBox()
    {
        onYesButtonClicked.RemoveAllListeners();
        onNoButtonClicked.RemoveAllListeners();
        mActive = false;
        GameObject.SetActive(false);
    }

    /// <summary>The button click: the clip from its beginning on a player of the audio pool (nothing when unset).</summary>
    public void PlayButtonClickSound()
    {
        if (buttonClickSound is null) return;
        AudioPool? pool = AudioPool.Instance;
        if (pool != null) pool.Pop(null, true, buttonClickSound, 1f, 1f);
    }

    // ---- helpers ----

    void Open()
    {
        mAnswered = false;
        GameObject.SetActive(true);
        mOpenedFrame = Time.FrameCount;
        StartRoutine(ShowDialogBoxRoutine());
    }

    void TintIconFromBorder()
    {
        if (iconImage == null || borderImage == null) return;
        Color tint = borderImage.color;
        tint.a = iconAlpha;
        iconImage.color = tint;
    }

    // The animator waits on game time. While this box holds the game paused that clock stands still, so the box waits
    // the animation's length in real seconds instead; the animator's tweens were made on real time and play meanwhile.
    IEnumerator RunAnimator(bool show)
    {
        if (jumpInJumpOut == null) yield break;
        Routine? running = show ? jumpInJumpOut.Show(null, true) : jumpInJumpOut.Hide(null, true);
        if (running is null || running.IsDone) yield break;
        if (mHoldsPause) yield return Wait.RealSeconds(show ? jumpInJumpOut.showDuration : jumpInJumpOut.hideDuration);
        else yield return running;
    }

    void UseRealTime()
    {
        if (Scene is not { } scene) return;
        TweenSystem.For(scene).DefaultUseRealTime = true;
        mHoldsRealTime = true;
    }

    void ReleaseRealTime()
    {
        if (!mHoldsRealTime) return;
        mHoldsRealTime = false;
        if (Scene is { } scene) TweenSystem.For(scene).DefaultUseRealTime = false;
    }

    void ReleasePause()
    {
        if (!mHoldsPause) return;
        mHoldsPause = false;
        Time.TimeScale = normalTimeScale;
    }
}
