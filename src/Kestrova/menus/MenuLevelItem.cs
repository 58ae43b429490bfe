using Kestrova.Core;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Tweening;
using Kestrova.Engine.UI;
using Kestrova.Pooling;

namespace Kestrova.Menus;

/// <summary>
/// One entry of the level list: a button with a diamond background, an inner circle, a number label and an optional
/// icon. Open or closed (dimmed, not clickable); a click starts the entry's level through the main menu with its
/// sound, a tap on a closed entry shakes it with the "locked" sound.
/// A won entry whose level has a best run kept shows a small replay button that plays it.
/// </summary>
public sealed class MenuLevelItem : Behaviour, IPointerUpHandler
{
    // ---- settings ----
    public Image? iconImage;
    public Text? text;
    public Button? button;
    public Image? rauteImage;
    public Image? circleImage;
    /// <summary>The entry's own rectangle (taken from the entry when unset).</summary>
    public RectTransform? thisRectTransform;
    /// <summary>Lets a drag that starts on the entry scroll the list.</summary>
    public ButtonScrollRectDrag? buttonScrollRectDrag;
    /// <summary>Shown only on an entry whose level was won.</summary>
    public Image? successImage;
    /// <summary>Shown only while the entry is closed.</summary>
    public Image? lockedImage;
    /// <summary>Played when the entry starts its level.</summary>
    public AudioClip? startSound;
    /// <summary>Played when a closed entry is tapped; the entry shakes for <see cref="lockedShakeTime"/> seconds.</summary>
    public AudioClip? lockedSound;
    public float lockedShakeTime = 0.35f;
    /// <summary>How far the closed entry squashes sideways in its shake (a share of its size).</summary>
    public float lockedShakeStrength = 0.12f;
    /// <summary>Plays the level's best run; shown only on a won entry that has one (optional).</summary>
    public Button? replayButton;
    /// <summary>The mark of a level won at or under its par (shown beside the success mark).</summary>
    public Image? parImage;

    // ---- state ----
    [NotSetting] public MenuLevelItem? nextMenuLevelItem;
    [NotSetting] public int levelIndex = -1;
    public bool mSuccess;
    Action? mOnClick;
    Tween? mShake;
    int mLockedTaps;
    Action? mOnReplay;

    // ---- properties ----

    /// <summary>True when there is no button or it cannot be clicked.</summary>
    public bool IsLocked => !button.IsAlive() || !button || !button.interactable;

    public bool Success => mSuccess;

    /// <summary>Taps on the entry while it was closed.</summary>
    public int LockedTaps => mLockedTaps;

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        if (button.IsAlive()) button.onClick.AddListener(mOnClick ??= LoadLevel);
        if (replayButton.IsAlive()) replayButton.onClick.AddListener(mOnReplay ??= PlayBestRun);
        thisRectTransform ??= GetComponent<RectTransform>();
        Lock();
    }

    // ---- operations ----

    public void LoadLevel()
    {
        Game? game = Game.Instance;
        if (!game.IsAlive() || game.mainMenu is not MainMenu menu || !menu) return;
        AudioPoolHelper.Play(startSound, 1f, 1f);
        menu.LoadLevel(this);
    }

    /// <summary>A tap (not a drag of the list) on a closed entry: it shakes and says it is locked.</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        if (!IsLocked || eventData.Dragging || !eventData.EligibleForClick) return;
        mLockedTaps++;
        AudioPoolHelper.Play(lockedSound, 1f, 1f);
        if (mShake is { IsPlaying: true }) return;
        Transform.LocalScale = System.Numerics.Vector3.One;
        mShake = Transform.TweenPunchScale(new System.Numerics.Vector3(lockedShakeStrength, -lockedShakeStrength * 0.5f, 0f), lockedShakeTime, 8, 0.6f)
            .SetLink(GameObject);
    }

    /// <summary>Plays the best run kept for the entry's level; back in the menu when it is over.</summary>
    public void PlayBestRun()
    {
        string? level = LevelName();
        if (level is null || Scene is null || !mSuccess) return;
        Kestrova.Replays.Replay? best = Kestrova.Replays.BestReplays.Load(Scene, level);
        Kestrova.Replays.ReplayPlayer? player = Kestrova.Replays.ReplayPlayer.Instance;
        if (best is null || !player.IsAlive()) return;
        player.Play(best, Kestrova.Replays.ReplayPlayer.ReturnTarget.MainMenu);
    }

    /// <summary>Shows the replay button when the entry is won and its level has a best run kept.</summary>
    public void RefreshReplayButton()
    {
        if (!replayButton.IsAlive() || !replayButton) return;
        string? level = LevelName();
        bool show = mSuccess && level is not null && Scene is not null && Kestrova.Replays.BestReplays.Has(Scene, level);
        if (replayButton.GameObject.ActiveSelf != show) replayButton.GameObject.SetActive(show);
    }

    /// <summary>The template name of the entry's level, or null for the prestige entry.</summary>
    public string? LevelName()
    {
        Kestrova.Levels.Levels? registry = Kestrova.Levels.Levels.Instance;
        if (!registry.IsAlive() || levelIndex < 0 || levelIndex >= registry.Count) return null;
        return registry.NameOf(levelIndex);
    }

    /// <summary>Closes the entry: not clickable, dimmed, and no longer counted as won.</summary>
    public void Lock()
    {
        mSuccess = false;
        if (button.IsAlive()) button.interactable = false;
        ApplyColorTemplate(true);
        RefreshSuccessMark();
    }

    /// <summary>Opens the entry; whether it was won stays as it is.</summary>
    public void Unlock()
    {
        if (button.IsAlive()) button.interactable = true;
        ApplyColorTemplate(false);
        RefreshSuccessMark();
    }

    public void SetSuccess()
    {
        mSuccess = true;
        RefreshSuccessMark();
    }

    public void ResetSuccess()
    {
        mSuccess = false;
        RefreshSuccessMark();
    }

    /// <summary>Colours the two images, the label and the icon from the current theme, dimmed when locked.</summary>
    public void ApplyColorTemplate(bool locked)
    {
        MainMenuColorTemplates.ColorPalette? palette = MainMenuColorTemplates.Current();
        if (palette is null) return;
        ApplyPalette(palette, locked);
    }

    /// <summary>Colours the entry from the given palette, dimmed when locked.</summary>
    public void ApplyPalette(MainMenuColorTemplates.ColorPalette palette, bool locked)
    {
        if (rauteImage.IsAlive()) rauteImage.color = MainMenuColorTemplates.Dim(palette.raute, locked);
        if (circleImage.IsAlive()) circleImage.color = MainMenuColorTemplates.Dim(palette.rauteInner, locked);
        if (text.IsAlive()) text.color = MainMenuColorTemplates.Dim(palette.fontColor, locked);
        if (iconImage.IsAlive()) iconImage.color = MainMenuColorTemplates.Dim(palette.fontColor, locked);
    }

    // ---- helpers ----

    void RefreshSuccessMark()
    {
        if (successImage.IsAlive()) successImage.GameObject.SetActive(mSuccess);
        if (lockedImage.IsAlive()) lockedImage.GameObject.SetActive(IsLocked);
        if (replayButton.IsAlive() && !mSuccess) replayButton.GameObject.SetActive(false);
        if (parImage.IsAlive()) parImage.GameObject.SetActive(mSuccess && WonAtPar());
    }

    bool WonAtPar()
    {
        Levels.Levels? registry = Levels.Levels.Instance;
        if (Scene is null || !registry.IsAlive() || levelIndex < 0 || levelIndex >= registry.Count) return false;
        return registry.NameOf(levelIndex) is { } name && Levels.LevelBests.WonAtPar(Scene, name, registry.ParOf(levelIndex));
    }
}
