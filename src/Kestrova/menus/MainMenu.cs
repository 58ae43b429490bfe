using System.Collections;
using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Routines;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Tweening;
using Kestrova.Engine.UI;
using Kestrova.Gameplay;
using Kestrova.Levels;
using Kestrova.Pooling;
using Kestrova.UI;
using Velcrest.UI;

namespace Kestrova.Menus;

/// <summary>
/// The panel between levels: a scrolling list with one entry per level of the registry, joined by lines, and a last
/// entry for the prestige. It owns the unlock state of the list (how many entries are open, which level was started,
/// whether the level just won opened a new one), starts levels, records wins (crediting the coins of a first win),
/// shows and hides itself, lets the coin counter catch up, recolours the list for the prestige count, scrolls the list
/// with its wheel and tick, and drops ragdolls behind itself while it is shown.
/// </summary>
public sealed partial class MainMenu : Behaviour, IMainMenu
{
    // ---- settings: the list ----
    /// <summary>Template of a level entry; its rectangle's height is the entry height.</summary>
    public MenuLevelItem? levelItemPrefab;
    /// <summary>Template of a line; its rectangle's height is the line height.</summary>
    public ConnectionLine? linePrefab;
    /// <summary>Template of the last entry, which stands for the prestige.</summary>
    public MenuLevelItem? prestigeButtonPrefab;
    /// <summary>The menu's own rectangle (the area background ragdolls survive in is measured on it).</summary>
    public RectTransform? self;
    /// <summary>The content of the scroll view; entries and lines become its children.</summary>
    public RectTransform? targetList;
    public RectTransform? rotationWheel;
    public ScrollRect? scrollRect;
    /// <summary>The scroll view's companion; handed to every entry.</summary>
    public ScrollHelper? scrollHelper;
    /// <summary>The panel's show/hide animator.</summary>
    public JumpInJumpOut? jumpInJumpOut;
    /// <summary>Brightness factor of closed entries and lines.</summary>
    public float lockBrigthness = 0.7f;
    public NumberFieldAnimator? coinDisplayNumberFieldAnimator;
    /// <summary>Seconds before the coin counter counts up after a first win.</summary>
    public float unlockScoreAndLevelsDelay = 0.5f;
    public NumberFieldAnimator? prestigeDisplayNumberFieldAnimator;
    public Button? ragdollMenuButton;
    public Image? ragdollMenuImage;
    public Image? circleTopImage;
    public Image? circleBottomImage;
    /// <summary>
    /// Seconds after a won level before the menu comes back by itself when the scene has no level-finished panel to
    /// lead on; negative: stay in the level.
    /// </summary>
    public float returnToMenuAfterWin = 1.5f;
    /// <summary>Scale the newest open entry breathes up to, inviting the next play; 1 or less: still.</summary>
    public float frontierPulseScale = 1.08f;
    /// <summary>Seconds of one breath of the newest open entry.</summary>
    public float frontierPulseTime = 0.7f;

    // ---- settings: scrolling feel ----
    public AudioClip? scrollSound;
    /// <summary>Closeness and speed threshold of the tick, in list units.</summary>
    public float tolerance = 0.1f;
    /// <summary>Shortest game time between two ticks, seconds.</summary>
    public float minSoundDistance = 0.1f;
    /// <summary>Distance between consecutive entries along the list, in list units.</summary>
    public float size = 150f;
    public Ease moveToNearestEase;
    public RangeFloat minMaxRepositioningTime = new(0.2f, 0.5f, false);
    /// <summary>Seconds of the automatic scrolls.</summary>
    public float unlockAnimationTime = 1f;
    public Ease unlockScrollingEase = Ease.InOutQuad;

    // ---- settings: background ragdolls ----
    public bool ragdollSpawnerOn = true;
    public RangeFloat ragdollSpawnerPauseTimeRange = new(1f, 6f, false);
    public int maxSpawningRagdolls = 3;
    public RectTransform? ragdollSpawnerRectTransform;
    public float killAreaSizeMultiplicator = 1.2f;
    public Collider2D? rotationWheelCollider;
    public string targetSortingLayer = "";

    // ---- settings: a level that cannot be played ----
    /// <summary>
    /// The message shown instead of starting a level whose file cannot be built (a designer's edit gone wrong); %error%
    /// is its first error: file, line, setting and what is wrong.
    /// </summary>
    public string brokenLevelTitle = "This level cannot be played";
    public string brokenLevelDescription = "%error%";
    public string brokenLevelButtonText = "ok";

    // ---- state ----
    [NotSetting] public List<MenuLevelItem> levelItems = new();
    [NotSetting] public List<ConnectionLine> lines = new();
    [NotSetting] public List<Doll> spawnedRagdolls = new();
    /// <summary>The prestige counter on the prestige entry, when it carries one.</summary>
    [NotSetting] public IPrestigeCounter? prestigeButton;
    public int mUnlockCount = 1;
    public int mRealUnlockCount = 1;
    [NotSetting] public MenuLevelItem? mCurrentActiveLevel;
    public bool mNewLevelUnlocked;
    public bool mVisible;
    public float mInitialScrollPosition;
    Routine? mRagdollSpawnCoroutine;
    Routine? mReturnAfterWin;
    JumpInJumpOut? mPrestigeEntryShowHide;
    public float mLastSoundPlayed = float.NegativeInfinity;
    float mLastPosition;
    int mLastIntPosition;
    bool mFreeze;
    float mLastNearestDistance;
    bool mBuilt;
    const double kHalfTolerance = 1e-5;
    int mThemeIndex;
    MenuLevelItem? mPulsing;
    Tween? mPulse;
    Action<Vector2>? mOnScroll;
    Action? mOnRagdollMenuButton;
    Action? mShowMainMenuAction;
    Action? mGoBackAction;
    Action? mOnSnapped;

    // ---- properties ----

    public bool Visible => mVisible;
    public bool IsVisible => mVisible;
    public int UnlockCount => mUnlockCount;
    public int RealUnlockCount => mRealUnlockCount;
    public MenuLevelItem? CurrentActiveLevel => mCurrentActiveLevel;
    public bool NewLevelUnlocked => mNewLevelUnlocked;
    /// <summary>The prestige count whose theme was applied last.</summary>
    public int ThemeIndex => mThemeIndex;
    public INumberFieldAnimator? CoinDisplay => coinDisplayNumberFieldAnimator;
    public INumberFieldAnimator? PrestigeDisplay => prestigeDisplayNumberFieldAnimator;

    /// <summary>The number of levels of the registry (0 without one).</summary>
    public int LevelCount => (Levels.Levels.Instance.IsAlive() ? Levels.Levels.Instance.Count : 0);

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        if (scrollRect.IsAlive()) scrollRect.onValueChanged.AddListener(mOnScroll ??= OnScroll);
        if (Game.Instance.IsAlive() && ragdollMenuButton.IsAlive())
            ragdollMenuButton.onClick.AddListener(mOnRagdollMenuButton ??= ShowMainMenuAfterRagdollMenu);
    }

    // The list must exist before the game applies the progress record in its own start (it runs later).
    protected override void OnStart() => BuildList();

    // ---- operations: levels ----

    /// <summary>Starts the entry's level and enters play mode; the prestige entry asks for the prestige instead.</summary>
    public void LoadLevel(MenuLevelItem menuLevel)
    {
        Levels.Levels? registry = Levels.Levels.Instance;
        if (!registry.IsAlive() || menuLevel.levelIndex < 0 || menuLevel.levelIndex >= registry.Count)
        {
            if (menuLevel.levelIndex < 0 && levelItems.Count > 0 && ReferenceEquals(menuLevel, levelItems[^1]))
                if (Game.Instance.IsAlive()) Game.Instance.OnClickPrestigeButton();
            return;
        }
        if (!registry.Template(menuLevel.levelIndex).IsAlive())
        {
            TellBrokenLevel(registry, menuLevel.levelIndex);
            return;
        }
        StopReturnAfterWin();
        ShowLevelCoinCounter(true);
        registry.LoadLevel(menuLevel.levelIndex);
        mCurrentActiveLevel = menuLevel;
        if (Game.Instance.IsAlive()) Game.Instance.EnterPlayMode();
    }

    /// <summary>Says, in the game's own message box, why the entry's level cannot be played; the menu stays as it is.</summary>
    void TellBrokenLevel(Levels.Levels registry, int index)
    {
        string error = registry.BuildErrorOf(index)?.ToString() ?? $"Level entry {index} is empty.";
        IDialogBox? dialog = Game.Instance.IsAlive() ? Game.Instance.defaultDialogBox : null;
        if (dialog is null || (dialog is EngineObject box && !box) || dialog.IsActive) return;
        dialog.ShowMessage(brokenLevelTitle, brokenLevelDescription.Replace("%error%", error, StringComparison.Ordinal), brokenLevelButtonText, false, null);
    }

    /// <summary>Starts the first level (the first start of the game); false when the list is empty.</summary>
    public bool LoadFirstLevel()
    {
        BuildList();
        if (levelItems.Count == 0 || levelItems[0].levelIndex != 0) return false;
        LoadLevel(levelItems[0]);
        return true;
    }

    /// <summary>Starts the level after the current one, or returns to the menu after the last.</summary>
    public void LoadNextLevel()
    {
        MenuLevelItem? next = mCurrentActiveLevel.IsAlive() ? mCurrentActiveLevel.nextMenuLevelItem : null;
        if (!next.IsAlive()) { if (Game.Instance.IsAlive()) Game.Instance.ShowMainMenu(); }
        else LoadLevel(next);
    }

    /// <summary>
    /// Records a won level. The first win of the newest open level opens the next entry, counts a played level and
    /// credits the coins collected in it; any other win only refreshes the list.
    /// </summary>
    public void SetLevelSuccess(int levelIndex, int coinsCollected)
    {
        MenuLevelItem? won = levelIndex >= 0 && levelIndex < levelItems.Count ? levelItems[levelIndex] : null;
        if (won.IsAlive() && won.levelIndex == levelIndex && !won.Success && levelIndex == mUnlockCount - 1)
        {
            won.SetSuccess();
            if (mUnlockCount <= LevelCount)
            {
                mUnlockCount += 1;
                if (Game.Instance.IsAlive()) Game.Instance.AddPlayedLevel();
                SetRealUnlockCount();
            }
            mNewLevelUnlocked = true;
            IntValueResource? coins = Game.Instance.IsAlive() ? Game.Instance.coins : null;
    if (coins.IsAlive()) coins.AddResource(coinsCollected);
            // A coin change saves the progress; a win without coins must not leave the new entry unsaved.
            if (coinsCollected == 0) { if (Game.Instance.IsAlive()) Game.Instance.Save(); }
        }
        SetLockState();
        Game? game = Game.Instance;
        if (returnToMenuAfterWin >= 0f && game.IsAlive() && !game.levelFinishedMenu.IsAlive())
        {
            StopReturnAfterWin();
            mReturnAfterWin = StartRoutine(ReturnToMenuRoutine(Level.Instance));
        }
    }

    // ---- operations: showing ----

    /// <summary>Shows the menu; a running level is reported as left (when unfinished) and destroyed.</summary>
    public void Show(bool nextLevel)
    {
        StopReturnAfterWin();
        mVisible = true;
        if (jumpInJumpOut.IsAlive()) jumpInJumpOut.Show();
        if (ragdollSpawnerOn)
        {
            if (rotationWheelCollider.IsAlive()) rotationWheelCollider.Enabled = true;
            mRagdollSpawnCoroutine?.Stop();
            mRagdollSpawnCoroutine = StartRoutine(RagdollSpawnRoutine());
        }
        Level? level = Level.Instance;
        if (level.IsAlive())
        {
            if (!level.mLevelAlreadyFinished) level.SendCancelStatistics();
            StartRoutine(ScrollToIndexRoutine(nextLevel ? level.mLevelsListIndex + 1 : level.mLevelsListIndex));
            level.GameObject.Destroy();
        }
        ShowLevelCoinCounter(false);
        for (int i = 0; i < levelItems.Count; i++) levelItems[i].RefreshReplayButton();
        StartRoutine(UnlockScoreAndLevels());
    }

    public void Hide()
    {
        if (rotationWheelCollider.IsAlive()) rotationWheelCollider.Enabled = false;
        mRagdollSpawnCoroutine?.Stop();
        mRagdollSpawnCoroutine = null;
        // Switched off at once, not at the end of the frame: a level started in this frame steps its physics before
        // then, and a menu figure lying on one of its coins would collect it.
        for (int i = 0; i < spawnedRagdolls.Count; i++)
        {
            Doll figure = spawnedRagdolls[i];
            if (!figure) continue;
            figure.SetCollisionActive(false);
            figure.GameObject.SetActive(false);
            figure.Destroy();
        }
        spawnedRagdolls.Clear();
        mVisible = false;
        if (jumpInJumpOut.IsAlive()) jumpInJumpOut.Hide();
    }

    /// <summary>Opens the ragdoll menu over the main menu; going back shows the main menu again.</summary>
    public void ShowMainMenuAfterRagdollMenu()
    {
        Game? game = Game.Instance;
        if (!game.IsAlive()) return;
        Hide();
        game.Navigation?.AddBackAction(mShowMainMenuAction ??= ShowMainMenuOfGame);
        if (game.ragdollMenu.IsAlive()) game.ragdollMenu!.Show(mGoBackAction ??= GoBack);
        game.Adverts?.ShowBanner();
    }

    // ---- operations: coin display ----

    /// <summary>Lets the coin counter count to the coin count, without waiting.</summary>
    public void AnimateCoins()
    {
        if (CoinsDiffer(out float shown, out int value)) StartRoutine(coinDisplayNumberFieldAnimator!.Animate(shown, value, false));
    }

    /// <summary>Counts the coin counter to the coin count and ends with the count (at once when they agree).</summary>
    public IEnumerator AnimateCoinsRoutine()
    {
        if (CoinsDiffer(out float shown, out int value)) yield return coinDisplayNumberFieldAnimator!.Animate(shown, value, false);
    }

    /// <summary>The same after the menu's short delay.</summary>
    public IEnumerator AnimateCoinsRoutineDelayed()
    {
        yield return Wait.Seconds(unlockScoreAndLevelsDelay);
        if (CoinsDiffer(out float shown, out int value)) yield return coinDisplayNumberFieldAnimator!.Animate(shown, value, false);
    }

    // ---- helpers ----

    // First win since the menu was last shown: the coin counter catches up, the list scrolls to the newest entry and,
    // once every level is won, the prestige entry appears.
    IEnumerator UnlockScoreAndLevels()
    {
        if (!mNewLevelUnlocked) yield break;
        mNewLevelUnlocked = false;
        yield return AnimateCoinsRoutineDelayed();
        yield return ScrollToTheTopRoutine();
        if (mUnlockCount > LevelCount && mPrestigeEntryShowHide.IsAlive())
            yield return mPrestigeEntryShowHide.ShowRoutine(null, true);
    }

    // Only the won level itself leads back: a reset or another level started meanwhile stays.
    IEnumerator ReturnToMenuRoutine(Level? won)
    {
        yield return Wait.Seconds(returnToMenuAfterWin);
        mReturnAfterWin = null;
        Game? game = Game.Instance;
        if (game.IsAlive() && !mVisible && won.IsAlive() && ReferenceEquals(Level.Instance, won)) game.ShowMainMenu();
    }

    // The in-level coin counter belongs to play mode; over the menu it would show the slots of a level that is gone.
    static void ShowLevelCoinCounter(bool shown)
    {
        ICoinCounter? counter = Game.Instance.IsAlive() ? Game.Instance.levelUICollectorContainer : null;
        if (counter.IsAlive()) counter.GameObject.SetActive(shown);
    }

    void StopReturnAfterWin()
    {
        mReturnAfterWin?.Stop();
        mReturnAfterWin = null;
    }

    bool CoinsDiffer(out float shown, out int value)
    {
        shown = 0f;
        value = 0;
        IntValueResource? coins = Game.Instance.IsAlive() ? Game.Instance.coins : null;
        if (!coins.IsAlive() || !coinDisplayNumberFieldAnimator.IsAlive() || !coinDisplayNumberFieldAnimator) return false;
        shown = coinDisplayNumberFieldAnimator.ShownValue;
        value = coins.Value;
        return shown != value;
    }

    void ShowMainMenuOfGame()
    {
        if (Game.Instance.IsAlive()) Game.Instance.ShowMainMenu();
    }

    void GoBack()
    {
        if (NavigationHandler.Instance.IsAlive()) NavigationHandler.Instance.GoBack();
    }

}
