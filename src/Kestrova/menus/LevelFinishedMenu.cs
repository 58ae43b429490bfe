using System.Collections;
using System.Globalization;
using System.Numerics;
using Kestrova.Core;
using Kestrova.Effects;
using Kestrova.Engine;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Routines;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;
using Kestrova.Engine.Tweening;
using Kestrova.Engine.UI;
using Kestrova.Gameplay;
using Kestrova.Levels;
using Kestrova.Pooling;
using Kestrova.Replays;
using Kestrova.UI;
using Velcrest.UI;

namespace Kestrova.Menus;

/// <summary>
/// The panel over a won level: its number, a row of coin slots filled with the coins collected, the captured picture
/// of the attempt, three statistics that slide in and count (time needed, ragdolls used, longest air time) and three
/// buttons: next level, main menu and share, and a fourth that replays the won run. Sharing lays out a square card around the picture, renders it with the
/// capture's recording camera and hands it to the share sheet with a text.
/// </summary>
public sealed class LevelFinishedMenu : Behaviour, ILevelFinishedMenu
{
    // ---- settings ----
    public JumpInJumpOut? levelFinishedUIJumpInJumpOut;
    public CollectorContainer? levelFinishedUICollectorContainer;
    public Button? nextLevelButton;
    public Button? gotoMainMenuButton;
    public Button? shareButton;
    /// <summary>Plays the won run again from the level's start (optional).</summary>
    public Button? replayButton;
    /// <summary>"Level " and the level number.</summary>
    public Text? levelNumberText;
    /// <summary>Seconds before the next level starts.</summary>
    public float closeMenuDelay = 0.5f;
    /// <summary>Seconds of each statistic's slide, fade and count.</summary>
    public float animationTime = 0.5f;
    public Ease animationEase;
    /// <summary>Horizontal offset a statistic slides in from.</summary>
    public RangeFloat shiftRange = new(-2f, 2f, false);
    public TimeInterpolator? timeDisplayInterpolator;
    public NumberInterpolator? ragdollCountInterpolator;
    public TimeInterpolator? ragdollAirTimeInterpolator;
    public CanvasGroup? timeDisplayCanvasGroup;
    public CanvasGroup? ragdollCountCanvasGroup;
    public CanvasGroup? ragdollAirTimeCanvasGroup;
    public RectTransform? timeDisplayRectTransform;
    public RectTransform? ragdollCountRectTransform;
    /// <summary>Beside the launches used: the level's par ("par 2"), in <see cref="parMadeColor"/> when the win was at or under it.</summary>
    public Text? parText;
    public string parWord = "par";
    public Kestrova.Engine.Color parMadeColor = new(0.14f, 0.7f, 0.43f);
    public Kestrova.Engine.Color parMissedColor = new(0.45f, 0.5f, 0.6f);
    public RectTransform? ragdollAirTimeRectTransform;
    /// <summary>Draws attention to the share button while the panel is shown.</summary>
    public Blinking? shareBlinking;
    /// <summary>The share card; enabled only while it is rendered.</summary>
    public Canvas? shareCanvas;
    /// <summary>The card's picture frame and the picture inside it.</summary>
    public RectTransform? outerBoxRectTransform;
    public RectTransform? innerBoxRectTransform;
    public RawImage? shareRawTexture;
    public Image? shareRagdollImage;
    public Text? shareVersion;
    public Text? shareLevelTime;
    public Text? shareUsedRagdolls;
    public Text? shareLongestAirTime;
    public Text? shareLevelName;
    /// <summary>Coin slots on the card.</summary>
    public CollectorContainer? coinDisplay;
    /// <summary>Pixel size of the rendered card.</summary>
    public Vector2 shareResolution = new(1080f, 1080f);
    /// <summary>The text handed to the share sheet with the picture.</summary>
    public string textToShare = "";
    /// <summary>The word before the level's number in the panel's title ("Level 3").</summary>
    public string levelWord = "Level";
    /// <summary>The panel's own view of the captured picture, fitted into its frame (optional).</summary>
    public RectTransform? pictureFrameRectTransform;
    public RawImage? pictureRawImage;
    /// <summary>Dims the level behind the panel and catches its touches while the panel is shown (optional).</summary>
    public CanvasGroup? backdropCanvasGroup;
    public AudioClip? showSound;
    public AudioClip? buttonClickSound;
    /// <summary>Played when the share card has been taken.</summary>
    public AudioClip? shareSound;
    /// <summary>A short note that shows where the shared picture went: its group fades in, stays and fades out.</summary>
    public CanvasGroup? shareConfirmation;
    public Text? shareConfirmationText;
    /// <summary>Put before the place the picture went ("Picture saved to ").</summary>
    public string shareConfirmationPrefix = "";
    /// <summary>Said when the picture could not be shared.</summary>
    public string shareFailedText = "";
    /// <summary>Seconds the note stays fully shown.</summary>
    public float shareConfirmationTime = 3f;

    // ---- state ----
    Routine? mShowRoutine;
    Routine? mNextLevelRoutine;
    Routine? mShareRoutine;
    Tween? mBackdropTween;
    Routine? mConfirmation;
    int mShareCount;
    // Next or home has been taken in this showing: the panel is on its way out and answers no button until shown again.
    bool mLeaving;
    // Share has been taken in this showing.
    bool mShared;
    // The figures the panel shows, taken when it opens (ragdolls still tumbling afterwards do not change them).
    float mShownNeededTime;
    int mShownRagdollCount;
    float mShownMaxAirTime;
    int mShownLevelNumber;
    string mShownLevelName = "";
    int mShownCoinCount;
    int mShownCollectedCoins;

    // ---- properties ----

    /// <summary>True from <see cref="Show"/> to <see cref="Hide"/>.</summary>
    public bool IsShown { get; private set; }

    /// <summary>Cards rendered and handed to the share service so far.</summary>
    public int ShareCount => mShareCount;

    /// <summary>True while a card is being laid out and rendered.</summary>
    public bool IsSharing => mShareRoutine is { IsRunning: true };

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        if (nextLevelButton.IsAlive()) nextLevelButton.onClick.AddListener(NextLevel);
        if (gotoMainMenuButton.IsAlive()) gotoMainMenuButton.onClick.AddListener(ShowMainMenu);
        if (shareButton.IsAlive()) shareButton.onClick.AddListener(ShareImageWithText);
        if (replayButton.IsAlive()) replayButton.onClick.AddListener(ReplayWonRun);
        if (shareCanvas.IsAlive()) shareCanvas.Enabled = false;
        if (shareConfirmation.IsAlive())
        {
            shareConfirmation.alpha = 0f;
            shareConfirmation.GameObject.SetActive(false);
        }
    }

    // ---- operations ----

    /// <summary>Opens the panel for the level with this number (its list index + 1).</summary>
    public void Show(int levelIndex)
    {
        Level? level = Level.Instance;
        mShownNeededTime = level.IsAlive() ? level.mNeededTime : 0f;
        mShownRagdollCount = level.IsAlive() ? level.mUsedRagdollsCount : 0;
        mShownMaxAirTime = level.IsAlive() ? level.mMaxAirTime : 0f;
        ShowPar(level);
        mShownLevelName = level.IsAlive() ? level.GameObject.Name : "";
        mShownCoinCount = level.IsAlive() ? level.CoinCount : 0;
        mShownCollectedCoins = level.IsAlive() ? level.CollectedCoinCount : 0;
        Open(levelIndex);
    }

    /// <summary>Opens the panel again as it was last shown (after a replay of the won run).</summary>
    public void Reopen() => Open(mShownLevelNumber);

    void Open(int levelIndex)
    {
        mShownLevelNumber = levelIndex;
        if (levelNumberText.IsAlive()) levelNumberText.text = LevelName(levelWord, levelIndex);
        if (levelFinishedUICollectorContainer.IsAlive())
        {
            levelFinishedUICollectorContainer.SetItemCount(mShownCoinCount);
            levelFinishedUICollectorContainer.HideAllCoins();
        }
        ShowPicture();
        Game? game = Game.Instance;
        if (game.IsAlive() && game.levelFinishRagdollImage && game.currentDollPrefab.IsAlive() && game.currentDollPrefab.RepresentationTexture is { } figure)
            game.levelFinishRagdollImage!.sprite = figure;

        GameObject.SetActive(true);
        IsShown = true;
        mLeaving = false;
        mShared = false;
        FadeBackdrop(true);
        if (shareBlinking.IsAlive()) shareBlinking.StartBlinking();
        if (showSound is not null) AudioPoolHelper.Play(showSound, 1f, 1f);
        mShowRoutine?.Stop();
        mShowRoutine = StartRoutine(ShowMenuRoutine());
    }

    /// <summary>Closes the panel.</summary>
    public void Hide()
    {
        mConfirmation?.Stop();
        if (shareConfirmation.IsAlive())
        {
            shareConfirmation.alpha = 0f;
            shareConfirmation.GameObject.SetActive(false);
        }
        if (shareBlinking.IsAlive()) shareBlinking.StopBlinking();
        if (levelFinishedUIJumpInJumpOut.IsAlive()) levelFinishedUIJumpInJumpOut.Hide();
        if (IsShown) FadeBackdrop(false);
        IsShown = false;
    }

    /// <summary>
    /// Starts the next level after <see cref="closeMenuDelay"/>. Next and home act once per showing: any further press,
    /// while the panel waits or while it hides, changes nothing.
    /// </summary>
    public void NextLevel()
    {
        if (mLeaving || mNextLevelRoutine is { IsRunning: true }) return;
        mLeaving = true;
        Click();
        mNextLevelRoutine = StartRoutine(NextLevelRoutine());
    }

    void ShowPar(Level? level)
    {
        if (!parText.IsAlive()) return;
        int par = level.IsAlive() ? level.par : 0;
        parText.GameObject.SetActive(par > 0);
        if (par <= 0) return;
        parText.text = parWord + " " + par.ToString(System.Globalization.CultureInfo.InvariantCulture);
        parText.color = mShownRagdollCount <= par ? parMadeColor : parMissedColor;
    }

    /// <summary>Closes the panel and shows the main menu (a pending next level is called off).</summary>
    public void ShowMainMenu()
    {
        // A next level already under way keeps its course; a home already taken is not taken again.
        if (mLeaving && mNextLevelRoutine is not { IsRunning: true }) return;
        mLeaving = true;
        mNextLevelRoutine?.Stop();
        Click();
        Hide();
        if (Game.Instance.IsAlive()) Game.Instance.ShowMainMenu();
    }

    /// <summary>Plays the won run again; the panel comes back when it is over.</summary>
    public void ReplayWonRun()
    {
        Replay? run = WonRun();
        Replays.ReplayPlayer? player = Replays.ReplayPlayer.Instance;
        if (run is null || !player.IsAlive() || player.IsPlaying || mLeaving) return;
        mNextLevelRoutine?.Stop();
        Click();
        player.Play(run, Replays.ReplayPlayer.ReturnTarget.FinishedPanel);
    }

    /// <summary>The run this panel was opened for: the one just won, else the level's best.</summary>
    public Replay? WonRun()
    {
        Replays.ReplayRecorder? recorder = Replays.ReplayRecorder.Instance;
        Replay? run = recorder.IsAlive() ? recorder.LastWonRun : null;
        if (run is not null && run.Level == mShownLevelName) return run;
        return Scene is not null && mShownLevelName.Length > 0 ? Replays.BestReplays.Load(Scene, mShownLevelName) : null;
    }

    /// <summary>Renders the share card and shares it, once per showing of the panel and never while it is leaving.</summary>
    public void ShareImageWithText()
    {
        if (IsSharing || mShared || mLeaving) return;
        mShared = true;
        Click();
        mShareRoutine = StartRoutine(ShareImageWithTextRoutine());
    }

    public IEnumerator ShowMenuRoutine()
    {
        SetAlpha(timeDisplayCanvasGroup, 0f);
        SetAlpha(ragdollCountCanvasGroup, 0f);
        SetAlpha(ragdollAirTimeCanvasGroup, 0f);
        if (levelFinishedUIJumpInJumpOut.IsAlive()) yield return levelFinishedUIJumpInJumpOut.Show();
        StartRoutine(ShowStatistics());
        if (levelFinishedUICollectorContainer.IsAlive())
            yield return levelFinishedUICollectorContainer.BlendInCoinsRoutine(mShownCollectedCoins, true);
    }

    /// <summary>The three statistics slide and fade in, one frame apart, each counting up from zero to its value.</summary>
    public IEnumerator ShowStatistics()
    {
        float neededTime = mShownNeededTime;
        int usedRagdolls = mShownRagdollCount;
        float maxAirTime = mShownMaxAirTime;

        SlideIn(timeDisplayCanvasGroup, timeDisplayRectTransform);
        CountTime(timeDisplayInterpolator, neededTime);
        yield return null;

        SlideIn(ragdollCountCanvasGroup, ragdollCountRectTransform);
        if (ragdollCountInterpolator.IsAlive())
        {
            ragdollCountInterpolator.interpolationTime = animationTime;
            ragdollCountInterpolator.SetValue(0f);
            ragdollCountInterpolator.InterpolateTo(usedRagdolls);
        }
        yield return null;

        SlideIn(ragdollAirTimeCanvasGroup, ragdollAirTimeRectTransform);
        CountTime(ragdollAirTimeInterpolator, maxAirTime);
    }

    public IEnumerator NextLevelRoutine()
    {
        yield return Wait.Seconds(closeMenuDelay);
        Game? game = Game.Instance;
        if (game.IsAlive())
        {
            if (game.mainMenu is not null && (game.mainMenu is not EngineObject menu || menu)) game.mainMenu.LoadNextLevel();
            else if (Level.Instance.IsAlive()) Level.Instance.LoadNextLevel();
        }
        Hide();
    }

    public IEnumerator ShareImageWithTextRoutine()
    {
        LevelSuccessCapture? capture = LevelSuccessCapture.Instance;
        if (!capture.IsAlive() || capture.combinedTexture is null || !capture.recordingCamera.IsAlive()) yield break;
        Camera camera = capture.recordingCamera;
        PixelImage picture = capture.combinedTexture;

        int width = Math.Clamp((int)MathF.Round(shareResolution.X), 1, RenderTarget.MaxSize);
        int height = Math.Clamp((int)MathF.Round(shareResolution.Y), 1, RenderTarget.MaxSize);
        var target = new RenderTarget(width, height, 32, Scene is { } scene ? RenderSystem.For(scene) : null, "Share card");
        camera.targetTexture = target;
        if (shareCanvas.IsAlive()) shareCanvas.worldCamera = camera;
        try
        {
            if (shareCanvas.IsAlive()) shareCanvas.Enabled = true;
            if (outerBoxRectTransform.IsAlive() && innerBoxRectTransform.IsAlive())
                innerBoxRectTransform.SizeDelta = CommonFunction.GetMaxScaledInnerBoxSize(new Vector2(picture.Width, picture.Height), outerBoxRectTransform.Size);
            FillCard(capture);
            yield return null;

            camera.Enabled = true;
            PixelImage card = GraphicsExtensions.RenderToTexture2D(camera, 32);
            EndCardRender(camera, target);
            if (shareSound is not null) AudioPoolHelper.Play(shareSound, 1f, 1f);
            Share? share = Share.Instance;
            string? where = share.IsAlive() ? share.SharePictureWithText(card, textToShare, WonRun()) : null;
            mShareCount++;
            ConfirmShare(where);
        }
        finally
        {
            // A routine stopped half-way (the panel's object switched off) must not leave the card up or the camera aimed at it.
            EndCardRender(camera, target);
        }
    }

    /// <summary>Shows for a moment where the shared picture went (or that it could not be shared).</summary>
    public void ConfirmShare(string? where)
    {
        if (!shareConfirmation.IsAlive()) return;
        if (shareConfirmationText.IsAlive()) shareConfirmationText.text = where is null ? shareFailedText : shareConfirmationPrefix + where;
        mConfirmation?.Stop();
        mConfirmation = StartRoutine(ConfirmationRoutine(shareConfirmation));
    }

    IEnumerator ConfirmationRoutine(CanvasGroup note)
    {
        note.GameObject.SetActive(true);
        yield return note.TweenAlpha(1f, 0.2f).SetEase(Ease.OutQuad);
        yield return Wait.Seconds(shareConfirmationTime);
        yield return note.TweenAlpha(0f, 0.3f).SetEase(Ease.InQuad);
        note.GameObject.SetActive(false);
    }

    // ---- helpers ----

    static string LevelName(string word, int levelIndex) => word + " " + levelIndex.ToString(CultureInfo.InvariantCulture);

    void FillCard(LevelSuccessCapture capture)
    {
        Level? level = Level.Instance;
        Game? game = Game.Instance;
        if (shareVersion.IsAlive() && Scene is not null) shareVersion.text = "v" + GameServices.Of(Scene).App.Version;
        if (shareRawTexture.IsAlive()) shareRawTexture.texture = capture.CombinedPicture;
        FinishCounts();
        if (shareLevelTime.IsAlive() && timeDisplayInterpolator.IsAlive() && timeDisplayInterpolator.targetText is { } time) shareLevelTime.text = time.text;
        if (shareUsedRagdolls.IsAlive() && ragdollCountInterpolator.IsAlive() && ragdollCountInterpolator.targetText is { } count) shareUsedRagdolls.text = count.text;
        if (shareLongestAirTime.IsAlive() && ragdollAirTimeInterpolator.IsAlive() && ragdollAirTimeInterpolator.targetText is { } air) shareLongestAirTime.text = air.text;
        if (shareLevelName.IsAlive() && levelNumberText.IsAlive()) shareLevelName.text = levelNumberText.text;
        if (shareRagdollImage.IsAlive() && game.IsAlive() && game.currentDollPrefab.IsAlive())
            shareRagdollImage.sprite = game.currentDollPrefab.RepresentationTexture;
        if (coinDisplay.IsAlive())
        {
            coinDisplay.SetItemCount(mShownCoinCount);
            coinDisplay.HideAllCoins();
            coinDisplay.BlendInCoins(mShownCollectedCoins, false);
        }
    }

    // The card shows the final figures even when it is made while the panel is still counting.
    void FinishCounts()
    {
        if (timeDisplayInterpolator.IsAlive()) { timeDisplayInterpolator.tween?.Kill(); timeDisplayInterpolator.SetValue(TimeSpan.FromSeconds(mShownNeededTime)); }
        if (ragdollCountInterpolator.IsAlive()) { ragdollCountInterpolator.tween?.Kill(); ragdollCountInterpolator.SetValue(mShownRagdollCount); }
        if (ragdollAirTimeInterpolator.IsAlive()) { ragdollAirTimeInterpolator.tween?.Kill(); ragdollAirTimeInterpolator.SetValue(TimeSpan.FromSeconds(mShownMaxAirTime)); }
    }

    void EndCardRender(Camera camera, RenderTarget target)
    {
        if (shareCanvas.IsAlive()) shareCanvas.Enabled = false;
        camera.Enabled = false;
        if (ReferenceEquals(camera.targetTexture, target)) camera.targetTexture = null;
        target.Release();
    }

    void ShowPicture()
    {
        LevelSuccessCapture? capture = LevelSuccessCapture.Instance;
        if (!pictureRawImage.IsAlive()) return;
        Texture? picture = capture.IsAlive() ? capture.CombinedPicture : null;
        pictureRawImage.texture = picture;
        pictureRawImage.GameObject.SetActive(picture is not null);
        if (picture is not null && pictureFrameRectTransform.IsAlive())
            pictureRawImage.RectTransform.SizeDelta = CommonFunction.GetMaxScaledInnerBoxSize(new Vector2(picture.Width, picture.Height), pictureFrameRectTransform.Size);
    }

    void SlideIn(CanvasGroup? group, RectTransform? rect)
    {
        if (group.IsAlive()) group.TweenAlpha(1f, animationTime).SetEase(animationEase);
        if (!rect.IsAlive()) return;
        float endX = rect.AnchoredX;
        rect.AnchoredX = endX + shiftRange.CosmeticRandom();
        rect.TweenAnchoredX(endX, animationTime).SetEase(animationEase);
    }

    void CountTime(TimeInterpolator? display, float seconds)
    {
        if (!display.IsAlive()) return;
        display.interpolationTime = animationTime;
        display.SetValue(TimeSpan.Zero);
        display.InterpolateTo(TimeSpan.FromSeconds(seconds));
    }

    void FadeBackdrop(bool visible)
    {
        if (!backdropCanvasGroup.IsAlive()) return;
        mBackdropTween?.Kill();
        backdropCanvasGroup.blocksRaycasts = visible;
        mBackdropTween = backdropCanvasGroup.TweenAlpha(visible ? 1f : 0f, visible ? 0.25f : 0.2f);
    }

    void Click()
    {
        if (buttonClickSound is not null) AudioPoolHelper.Play(buttonClickSound, 1f, 1f);
    }

    static void SetAlpha(CanvasGroup? group, float alpha)
    {
        if (group.IsAlive()) group.alpha = alpha;
    }
}
