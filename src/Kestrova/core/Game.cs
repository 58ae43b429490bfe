using System.Collections;
using System.Globalization;
using System.Numerics;
using Kestrova.Engine;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Routines;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;
using Kestrova.Engine.Tweening;
using Kestrova.Engine.UI;

namespace Kestrova.Core;

/// <summary>
/// The hub of the game scene: holds the long-lived pieces (camera, launcher, coins, menus, dialog, in-level buttons)
/// and the shared tuning values, switches between menu and play mode, answers the back key, times interstitials
/// between levels and recycles launched ragdolls. Created once with the scene; a singleton.
/// </summary>
[RunOrder(100)]
public sealed class Game : Behaviour
{
    // ---- settings ----
    /// <summary>The camera that turns screen points into world points.</summary>
    public Camera? mainCamera;
    /// <summary>Read by the coin attractor.</summary>
    public CanvasScaler? canvasScaler;
    /// <summary>The launcher whose active ragdolls are recycled.</summary>
    public IRagdollLauncher? player;
    public int targetFramerate = 60;
    /// <summary>The figure that new levels launch; replaced when the player applies another figure.</summary>
    public IRagdollTemplate? currentDollPrefab;
    /// <summary>The password of the progress record. Never shown or logged.</summary>
    [Secret] public string crypt = "";
    /// <summary>The salt mixed into the record's key with the password: bytes 0..255. Never shown or logged.</summary>
    [Secret] public byte[] salt = [];
    public bool showInterstitial = true;
    /// <summary>Minimum unscaled seconds between two interstitials shown between levels.</summary>
    public float interstitialTimeDistance = 120f;
    /// <summary>Ease and seconds of a collected item moving into the level UI.</summary>
    public Ease collectableMovingEase = Ease.InOutQuad;
    public float collectableMovingDuration = 2f;
    /// <summary>Eases of a coin's flight into its slot and of its scale on the way.</summary>
    public Ease coinAttractionEase;
    public Ease coinAttractionScaleEase;
    /// <summary>Seconds of a coin's flight into its slot.</summary>
    public float coinFlightTime = 1f;
    /// <summary>The in-level coin counter whose slots collected coins fly into.</summary>
    public ICoinCounter? levelUICollectorContainer;
    /// <summary>Flies collected coins into their slots.</summary>
    public ICoinAttractor? collectableAttractor;
    /// <summary>Seconds and ease of one ragdoll's flight into the recycle button.</summary>
    /// <summary>In-level button: a click recycles every active ragdoll; its world position is where they fly.</summary>
    public Button? ragdollRecycleButton;
    public float ragdollRecycleFlyTime = 1f;
    public Ease ragdollRecycleFlyEase;
    /// <summary>Game seconds between the starts of two successive recycle flights.</summary>
    public float ragdollFlyTimeDistance = 0.1f;
    /// <summary>In-level reset button; each level wires it to its own reset.</summary>
    public Button? levelResetButton;
    /// <summary>In-level button: a click shows the main menu.</summary>
    public Button? levelHomeButton;
    /// <summary>In-level button: a click opens the ragdoll shop over the level.</summary>
    public Button? ragdollFastAccessButton;
    public IntValueResource? coins;
    public ILevelFinishedMenu? levelFinishedMenu;
    /// <summary>Shows the current figure on the level-finished panel.</summary>
    public Image? levelFinishRagdollImage;
    public IMainMenu? mainMenu;
    public IRagdollMenu? ragdollMenu;
    public IShowHide? topUIJumpInJumpOut;
    /// <summary>The in-level UI; active only in play mode.</summary>
    public GameObject? levelDisplay;
    public IDialogBox? defaultDialogBox;
    public Color exitGameDialogBoxColor = Color.white;
    public Sprite? exitDialogBoxSprite;
    public Color prestigeDialogBoxColor = Color.white;
    public Sprite? prestigeDialogBoxSprite;
    public string prestigeTitle = "";
    /// <summary>May contain "%coinreward%", replaced by the reward of the next prestige.</summary>
    public string prestigeDescription = "";
    public string gameExitTitle = "";
    /// <summary>The answers of the exit and prestige questions.</summary>
    public string yesText = "yes";
    public string noText = "no";

    // ---- state ----
    /// <summary>Every purchasable item that registered itself, in registration order.</summary>
    [NotSetting] public List<IUseable> useables = new();
    float mLastInterstitial;
    bool mIsInTutorialMode;
    int mLevelsPlayed;
    int mCurrentScore;
    IBackNavigation? mNavigation;
    IAdvertManager? mAdverts;
    IPrestigeCounter? mPrestige;
    Action? mGoBackAction;
    Action? mHideFastAccessAction;
    Action? mLevelResetAction;
    static Game? kInstance;

    // ---- properties ----

    /// <summary>The registered controller, else the first one in the scene (none outside a game scene).</summary>
    public static Game? Instance => Singleton.Get(ref kInstance);

    public int LevelsPlayed => mLevelsPlayed;
    public bool IsInTutorialMode => mIsInTutorialMode;
    public int CurrentScore => mCurrentScore;
    public float LastInterstitial => mLastInterstitial;

    /// <summary>Writes and reads the progress record; without one nothing is saved and every start is a first start.</summary>
    public IProgressStore? ProgressStore { get; set; } = new ProgressStore();

    /// <summary>The back-action stack of the scene, when there is one.</summary>
    public IBackNavigation? Navigation => Find(ref mNavigation);

    /// <summary>The advert manager of the scene, when there is one.</summary>
    public IAdvertManager? Adverts => Find(ref mAdverts);

    /// <summary>The owner of the prestige count, when there is one.</summary>
    public IPrestigeCounter? PrestigeCounter => Find(ref mPrestige);

    /// <summary>The launcher: the wired one, else the first in the scene.</summary>
    public IRagdollLauncher? Launcher => player.IsAlive() ? player : Scene?.FindFirst<IRagdollLauncher>();

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        kInstance = this;
        Time.TargetFrameRate = targetFramerate;
        if (coins != null)
        {
            coins.onResourceChanged.AddListener(OnCoinCountChanged);
            coins.onResourceUsed.AddListener(OnCoinCountDecreased);
        }
        if (levelHomeButton != null) levelHomeButton.onClick.AddListener(ShowMainMenu);
        if (ragdollFastAccessButton != null) ragdollFastAccessButton.onClick.AddListener(ShowRagdollFastAccessMenu);
        if (ragdollRecycleButton != null) ragdollRecycleButton.onClick.AddListener(OnRecycleButton);
    }

    protected override void OnStart() => Load();

    protected override void OnFrame()
    {
        if (!GameObject.Scene!.Input.BackPressed) return;
        OnBackKey();
    }

    // ---- operations ----

    public void AddPlayedLevel() => mLevelsPlayed += 1;

    public void SetLevelsAndPrestige(int levelsDone, int prestigesCount)
    {
        mLevelsPlayed = levelsDone;
        PrestigeCounter?.SetPrestigeCount(prestigesCount);
        if (mainMenu.IsAlive()) mainMenu!.ApplyNewColorTheme(prestigesCount);
    }

    /// <summary>
    /// Called when a level is won: requests an interstitial unless the tutorial runs, interstitials are off, or fewer
    /// than <see cref="interstitialTimeDistance"/> unscaled seconds passed since the last one (or since start).
    /// </summary>
    public bool ShowInterstitialBetweenLevels()
    {
        Game registered = Instance ?? this;
        if (mIsInTutorialMode || !registered.showInterstitial) return false;
        float now = Time.UnscaledTime;
        if (now < mLastInterstitial + interstitialTimeDistance) return false;
        Adverts?.ShowInterstitial();
        mLastInterstitial = now;
        return true;
    }

    public void SetToTutorialMode(bool tutorialMode) => mIsInTutorialMode = tutorialMode;

    /// <summary>Every change of the coin count saves the progress and updates the purchasable items.</summary>
    public void OnCoinCountChanged(int change, int newValue)
    {
        Save();
        RefreshUsables();
    }

    /// <summary>Spent coins: the coin counter counts down from the old value to the new one.</summary>
    public void OnCoinCountDecreased(int change, int newValue)
    {
        INumberFieldAnimator? display = mainMenu.IsAlive() ? mainMenu!.CoinDisplay : null;
        if (display.IsAlive()) StartRoutine(display!.Animate(change + newValue, newValue, false));
    }

    public void RegisterUsable(IUseable usable) => useables.Add(usable);

    public void RefreshUsables()
    {
        int coinCount = CoinCount;
        for (int i = 0; i < useables.Count; i++)
        {
            if (useables[i].IsAlive()) useables[i].AvaliableCoins(coinCount);
        }
    }

    public void RefreshUseable(IUseable useable)
    {
        if (useable.IsAlive()) useable.AvaliableCoins(CoinCount);
    }

    /// <summary>Play mode: launcher and in-level UI on; menus, top bar and banner away.</summary>
    public void EnterPlayMode()
    {
        Launcher?.SetPlayMode(true);
        if (levelDisplay != null) levelDisplay.SetActive(true);
        if (topUIJumpInJumpOut.IsAlive()) topUIJumpInJumpOut!.Hide();
        if (mainMenu.IsAlive()) mainMenu!.Hide();
        Adverts?.HideBanner();
    }

    /// <summary>Menu mode: launcher and in-level UI off, top bar shown.</summary>
    public void ExitPlayMode()
    {
        Launcher?.SetPlayMode(false);
        if (levelDisplay != null) levelDisplay.SetActive(false);
        if (topUIJumpInJumpOut.IsAlive()) topUIJumpInJumpOut!.Show();
    }

    public void ShowMainMenu() => ShowMainMenu(false);

    /// <summary>Leaves play mode and shows the level list (which also ends a running level).</summary>
    public void ShowMainMenu(bool nextLevel)
    {
        ExitPlayMode();
        if (topUIJumpInJumpOut.IsAlive()) topUIJumpInJumpOut!.Show();
        if (ragdollMenu.IsAlive()) ragdollMenu!.Hide();
        if (levelFinishedMenu.IsAlive()) levelFinishedMenu!.Hide();
        if (mainMenu.IsAlive()) mainMenu!.Show(nextLevel);
        Adverts?.HideBanner();
    }

    public void SetCurrentScore(int score) => mCurrentScore = score;

    /// <summary>
    /// The reset button resets the level that runs now: each level hands its reset over and the one before is taken
    /// off (the button's other listeners, such as its sound, stay).
    /// </summary>
    public void SetLevelResetAction(Action reset)
    {
        if (levelResetButton == null) return;
        if (mLevelResetAction is not null) levelResetButton.onClick.RemoveListener(mLevelResetAction);
        mLevelResetAction = reset;
        levelResetButton.onClick.AddListener(reset);
    }

    /// <summary>Writes the progress, except while a replay plays (nothing of a replay counts).</summary>
    public void Save()
    {
        if (Kestrova.Replays.ReplayPlayer.Instance is { IsPlaying: true }) return;
        ProgressStore?.Save(this);
    }

    /// <summary>Reads the progress: nothing without a main menu; without a record the first level starts in tutorial mode.</summary>
    public void Load()
    {
        if (!mainMenu.IsAlive()) return;
        if (ProgressStore is null) OnFirstGameStart();
        else ProgressStore.Load(this);
    }

    /// <summary>Flies every active ragdoll of the launcher into the recycle button, one after the other, and destroys it.</summary>
    public Routine RecycleRagdolls() => StartRoutine(RecycleRagdollsRoutine());

    /// <summary>Opens the ragdoll shop over the running level; the back key closes it again.</summary>
    public void ShowRagdollFastAccessMenu()
    {
        if (mainMenu.IsAlive()) StartRoutine(mainMenu!.AnimateCoinsRoutineDelayed());
        Navigation?.AddBackAction(mHideFastAccessAction ??= HideRagdollFastAccessMenu);
        if (ragdollMenu.IsAlive()) ragdollMenu!.Show(mGoBackAction ??= GoBack);
        Adverts?.ShowBanner();
    }

    public void HideRagdollFastAccessMenu()
    {
        if (topUIJumpInJumpOut.IsAlive()) topUIJumpInJumpOut!.Hide();
        if (ragdollMenu.IsAlive()) ragdollMenu!.Hide();
        Adverts?.HideBanner();
    }

    /// <summary>Asks whether to prestige; "no" drops the back action stored for the question.</summary>
    public void OnClickPrestigeButton()
    {
        // Asked once at a time: a second opening would add a second yes listener and pay the prestige twice.
        if (!defaultDialogBox.IsAlive() || defaultDialogBox!.IsActive) return;
        IBackNavigation? navigation = Navigation;
        navigation?.AddBackAction(defaultDialogBox!.HideDialogBox);
        defaultDialogBox!.SetColor(prestigeDialogBoxColor);
        defaultDialogBox.SetIcon(prestigeDialogBoxSprite);
        int reward = PrestigeCounter?.GetPrestigeCoinReward() ?? 0;
        string description = prestigeDescription.Replace("%coinreward%", reward.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        defaultDialogBox.ShowDialogBox(prestigeTitle, description, yesText, noText, false,
                                       navigation is null ? Prestige : OnPrestigeConfirmed,
                                       navigation is null ? null : navigation.RemoveLastGoBackAction);
    }

    // Yes also drops the back action stored for the question: left behind, it would swallow the next back key.
    void OnPrestigeConfirmed()
    {
        Navigation?.RemoveLastGoBackAction();
        Prestige();
    }

    /// <summary>Runs the prestige sequence as a routine of the controller.</summary>
    public void Prestige() => StartRoutine(PrestigeRoutine());

    /// <summary>Leaves the app: the platform's leave service decides whether the app ends or goes to the background.</summary>
    public void ExitGame()
    {
        if (GameObject.Scene is { } scene) GameServices.Of(scene).Lifetime.Leave();
    }

    /// <summary>No stored progress: build the default figure, take the first colour theme and start the first level as the tutorial.</summary>
    public void OnFirstGameStart()
    {
        if (ragdollMenu.IsAlive()) ragdollMenu!.OnSettingsLoaded();
        if (!mainMenu.IsAlive()) return;
        mainMenu!.ApplyNewColorTheme(0);
        mIsInTutorialMode = true;
        if (!mainMenu.LoadFirstLevel()) Log.Error("The level list is empty: the first level cannot start.");
    }

    /// <summary>Progress applied: show the main menu scrolled to its top.</summary>
    public void OnSettingsLoaded()
    {
        if (ragdollMenu.IsAlive()) ragdollMenu!.OnSettingsLoaded();
        if (!mainMenu.IsAlive()) return;
        ShowMainMenu(false);
        StartRoutine(mainMenu!.ScrollToTheTopRoutine());
    }

    /// <summary>After loading: the coin counter counts up from 0, then the prestige counter when there were prestiges.</summary>
    public IEnumerator AnimateCoinAndPrestigeResourcesRoutine()
    {
        int coinCount = CoinCount;
        INumberFieldAnimator? coinDisplay = mainMenu.IsAlive() ? mainMenu!.CoinDisplay : null;
        if (coinCount != 0 && coinDisplay.IsAlive()) yield return coinDisplay!.Animate(0, coinCount, true);
        int prestiges = PrestigeCounter?.PrestigeCount ?? 0;
        INumberFieldAnimator? prestigeDisplay = mainMenu.IsAlive() ? mainMenu!.PrestigeDisplay : null;
        if (prestiges != 0 && prestigeDisplay.IsAlive()) yield return prestigeDisplay!.Animate(0, prestiges, false);
    }

    // ---- helpers ----

    int CoinCount => coins != null ? coins.Value : 0;

    void OnBackKey()
    {
        if (defaultDialogBox.IsAlive() && defaultDialogBox!.IsActive) return;
        IBackNavigation? navigation = Navigation;
        if (navigation is not null && navigation.GoBack()) return;
        if (!mainMenu.IsAlive() || !mainMenu!.IsVisible)
        {
            ShowMainMenu(false);
            return;
        }
        if (!defaultDialogBox.IsAlive()) return;
        defaultDialogBox!.SetColor(exitGameDialogBoxColor);
        defaultDialogBox.SetIcon(exitDialogBoxSprite);
        defaultDialogBox.ShowDialogBox(gameExitTitle, "", yesText, noText, false, ExitGame, null);
    }

    void GoBack() => Navigation?.GoBack();

    void OnRecycleButton() => RecycleRagdolls();

    IEnumerator RecycleRagdollsRoutine()
    {
        IRagdollLauncher? launcher = player.IsAlive() ? player : null;
        if (launcher is null) yield break;
        int count = launcher.ActiveRagdollCount;
        for (int i = 0; i < count; i++)
        {
            if (launcher.ActiveRagdollCount == 0) yield break;
            IRecyclableRagdoll? ragdoll = launcher.DequeueActiveRagdoll();
            if (!ragdoll.IsAlive()) continue;
            ragdoll!.SetCollisionActive(false);
            FlyIntoRecycleButton(ragdoll);
            yield return Wait.Seconds(ragdollFlyTimeDistance);
        }
    }

    // Moves the main body by physics moves to the button's x and y; the flight dies with the figure, and the figure
    // is destroyed when it arrives. Without a body or a button there is nowhere to fly: the figure goes at once.
    void FlyIntoRecycleButton(IRecyclableRagdoll ragdoll)
    {
        Rigidbody2D? body = ragdoll.MainBody;
        if (body == null || ragdollRecycleButton == null)
        {
            ragdoll.Destroy();
            return;
        }
        RectTransform? rect = ragdollRecycleButton.GetComponent<RectTransform>();
        Vector3 target = rect != null ? rect.Position : ragdollRecycleButton.Transform.Position;
        body.TweenMovePosition(new Vector2(target.X, target.Y), ragdollRecycleFlyTime)
            .SetEase(ragdollRecycleFlyEase)
            .SetLink(ragdoll.GameObject)
            .OnComplete(ragdoll.Destroy);
    }

    // Locks the list again, pays the reward, counts the prestige, switches the colour theme, saves with the new
    // count and lets the counters catch up. The coin reward already saved once, with the old count.
    IEnumerator PrestigeRoutine()
    {
        if (mainMenu.IsAlive()) mainMenu!.SetUnlocked(0);
        IPrestigeCounter? prestige = PrestigeCounter;
        int reward = prestige?.GetPrestigeCoinReward() ?? 0;
        if (coins != null) coins.AddResource(reward);
        int oldCount = prestige?.PrestigeCount ?? 0;
        prestige?.AddPrestige();
        int newCount = prestige?.PrestigeCount ?? 0;
        if (mainMenu.IsAlive()) mainMenu!.ApplyNewColorTheme(newCount);
        Save();
        SendPrestigeEvent(CoinCount, newCount, reward);
        if (!mainMenu.IsAlive()) yield break;
        yield return mainMenu!.AnimateCoinsRoutine();
        INumberFieldAnimator? prestigeDisplay = mainMenu.PrestigeDisplay;
        if (prestigeDisplay.IsAlive()) yield return prestigeDisplay!.Animate(oldCount, newCount, false);
    }

    void SendPrestigeEvent(int playerCoins, int prestigesDone, int coinReward)
    {
        if (GameObject.Scene is not { } scene) return;
        new AnalyticsEvent("Prestige")
            .SocialOnly("fb_content_id", "Prestige")
            .Add("player coins", playerCoins)
            .Add("levels played", mLevelsPlayed)
            .Add("prestiges done", prestigesDone)
            .Add("coin reward", coinReward)
            .SendTo(GameServices.Of(scene));
    }

    T? Find<T>(ref T? cached) where T : class
    {
        if (!cached.IsAlive()) cached = Scene?.FindFirst<T>();
        return cached;
    }
}
