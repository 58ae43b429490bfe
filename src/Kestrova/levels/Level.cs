using System.Collections;
using Kestrova.Core;
using Kestrova.Effects;
using Kestrova.Engine.Audio;
using Kestrova.Pooling;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Tweening;
using Kestrova.Gameplay;

namespace Kestrova.Levels;

/// <summary>
/// The controller on the root of a level. At creation it becomes the current level, fits the main camera to its frame,
/// takes the game's chosen figure and wires the reset button; it counts launches and the longest ragdoll flight,
/// finishes the level with its statistics, reports a cancelled level and cleans up when the level is destroyed.
/// </summary>
public sealed class Level : Behaviour
{
    /// <summary>The frame of the playfield that the camera is fitted to.</summary>
    public BoxCollider2D? boxCollider2D;
    public Canon? canon;
    /// <summary>The figure launched in this level; replaced at creation by the game's chosen figure.</summary>
    public Doll? dollPrefab;
    /// <summary>When greater than 0, the most ragdolls alive at once in this level.</summary>
    [SettingRange(-1, 100)]
    public int maxDollCountOverride = -1;
    /// <summary>The fewest launches known to win this level (the solver writes it: --solve NAME --write); 0 when unknown.</summary>
    [SettingRange(0, 50)] public int par;
    /// <summary>The tutorial finger of this level, if it has one.</summary>
    public SwipeFingerAnimation? swipeFingerAnimation;
    /// <summary>
    /// For a frame taller than the screen: the rig the camera rides on. The camera shows the frame's full width and a
    /// screen's height of it; the rig follows the newest figure while it flies and drifts back to the cannon once the
    /// figure rests, and the camera stays inside the frame. None fits the whole frame as it is.
    /// </summary>
    public CameraSoftFollow2D? cameraFollow;
    /// <summary>Below this speed a figure counts as resting and the camera goes back to the cannon.</summary>
    [SettingRange(0, 20, Unit = "m/s")] public float cameraRestSpeed = 1f;

    [NotSetting] public List<Coin> allCoins = new();
    [NotSetting] public Stack<Coin> coinsCollected = new();
    [NotSetting] public ICoinCollected[] coinCollectTracker = [];
    public int mLevelsListIndex = -1;
    public bool mLevelAlreadyFinished;
    public float mLevelStartTime;
    public int mUsedRagdollsCount;
    public int mLevelResets;
    public readonly List<Tween> mRunningTweens = new();
    public float mMaxAirTime;
    public float mNeededTime;
    bool mBegun;
    /// <summary>The frame count of the level's first frame (the first frame of its run).</summary>
    public long mStartFrame;
    /// <summary>This copy plays a recorded run back: nothing of it counts (no coins, unlocks, statistics, saves).</summary>
    public bool mIsReplay;

    Action? mResetAction;
    SoundLater? mAllCoinsSound;
    static Level? kInstance;

    /// <summary>The current level, or null when none is running.</summary>
    public static Level? Instance => Singleton.Get(ref kInstance);

    public bool LevelAlreadyFinished => mLevelAlreadyFinished;
    public int LevelsListIndex => mLevelsListIndex;
    public int UsedRagdollCount => mUsedRagdollsCount;
    public float MaxRagdollAirTime => mMaxAirTime;
    public float NeededTime => mNeededTime;
    public int LevelResetCount => mLevelResets;
    public int CoinCount => allCoins.Count;
    public int CollectedCoinCount => coinsCollected.Count;
    public long StartFrame => mStartFrame;
    /// <summary>The level's run has begun (it came to life at the start of a frame).</summary>
    public bool HasBegun => mBegun;
    public bool IsReplay => mIsReplay;

    // ---- lifecycle -------------------------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        mAllCoinsSound = new SoundLater();
        if (swipeFingerAnimation) swipeFingerAnimation!.GameObject.SetActive(false);
        kInstance = this;
        RefreshCamera();
        Game? game = Game.Instance;
        if (game.IsAlive())
        {
            if (game.currentDollPrefab is Doll chosen && chosen.IsAlive()) dollPrefab = chosen;
            game.SetLevelResetAction(mResetAction ??= LevelReset);
        }
    }

    // A level is made switched off and comes to life when its run begins (the registry's LoadLevel).
    protected override void OnEnable()
    {
        if (mBegun) return;
        mBegun = true;
        mStartFrame = Time.FrameCount;
        Player? player = Player.Instance;
        if (player.IsAlive() && player.AutomoveCanon && canon.IsAlive() && canon.rotateMover.IsAlive())
            canon.rotateMover.StartMovement();
        GameObject.GetComponentsInChildren(includeInactive: false, allCoins);
        coinsCollected.EnsureCapacity(allCoins.Count);
        coinCollectTracker = CommonFunction.GetInterfacesInChildren<ICoinCollected>(GameObject);
        Game? game = Game.Instance;
        if (game.IsAlive() && game.levelUICollectorContainer.IsAlive()) game.levelUICollectorContainer.SetItemCount(allCoins.Count);
    }

    protected override void OnFrame()
    {
        if (!cameraFollow.IsAlive()) return;
        cameraFollow.followObject = CameraTarget();
        RefreshCamera();
    }

    protected override void OnStart()
    {
        mLevelStartTime = Time.Time;
        // the level's pieces draw once they are all alive, so the still ones are merged here, before the first picture
        (GetComponent<LevelMeshMerge>() ?? GameObject.AddComponent<LevelMeshMerge>()).Merge(GameObject);
        StartRoutine(StartCaptureRoutine());
    }

    protected override void OnDestroyed()
    {
        RemoveListner();
        for (int i = 0; i < mRunningTweens.Count; i++) mRunningTweens[i].Kill();
        mRunningTweens.Clear();
        StopAllRoutines();
        Game? game = Game.Instance;
        if (game.IsAlive() && game.collectableAttractor.IsAlive()) game.collectableAttractor.Clear();
        Player? player = Player.Instance;
        if (player.IsAlive()) player.DissolveAllDolls();
        if (ReferenceEquals(kInstance, this)) kInstance = null;
    }

    // ---- operations ------------------------------------------------------------------------------------------------

    public void SetLevelsListIndex(int index) => mLevelsListIndex = index;

    /// <summary>Fits the main camera to the level's frame: the whole box shows, centred.</summary>
    public void RefreshCamera()
    {
        Camera? camera = MainCamera();
        if (!camera.IsAlive() || !boxCollider2D.IsAlive()) return;
        float aspect = (float)camera.PixelWidth / camera.PixelHeight;
        System.Numerics.Vector2 frame = boxCollider2D.Size;
        System.Numerics.Vector2 view = frame;
        bool follows = cameraFollow.IsAlive();
        if (follows) view.Y = MathF.Min(frame.Y, frame.X * kScreenHeightPerWidth);
        float size = Camera.FitSize(view, aspect);
        camera.orthographicSize = size;
        System.Numerics.Vector2 center = boxCollider2D.Transform.Position2D + boxCollider2D.Offset;
        float y = center.Y;
        if (follows)
        {
            // The rig's height, kept so that the view never leaves the frame (a frame no taller than the view stays centred).
            float lowest = center.Y - frame.Y * 0.5f + size;
            float highest = center.Y + frame.Y * 0.5f - size;
            y = highest > lowest ? Math.Clamp(cameraFollow!.Transform.Position.Y, lowest, highest) : center.Y;
        }
        System.Numerics.Vector3 p = camera.Transform.Position;
        camera.Transform.Position = new System.Numerics.Vector3(center.X, y, p.Z);
    }

    /// <summary>The height of a screen's worth of frame per unit of its width (the 9:16 portrait shape).</summary>
    const float kScreenHeightPerWidth = 16f / 9f;

    /// <summary>What the camera rig follows now: the newest figure while it flies, otherwise the cannon.</summary>
    public GameObject? CameraTarget()
    {
        Doll? newest = null;
        Player? player = Player.Instance;
        if (player.IsAlive())
            foreach (Doll? doll in player.ActiveDolls)
                if (doll.IsAlive()) newest = doll;
        if (newest.IsAlive() && !newest.IsDissolving && newest.MainBody.IsAlive()
            && newest.MainBody.Velocity.LengthSquared() > cameraRestSpeed * cameraRestSpeed)
            return newest.MainBody.GameObject;
        return canon.IsAlive() ? canon.GameObject : null;
    }

    /// <summary>A launch: shoots the cannon and counts it.</summary>
    public void Shoot()
    {
        if (canon.IsAlive()) canon.Shoot();
        mUsedRagdollsCount++;
    }

    /// <summary>Keeps the longest flight (seconds of unscaled time between two counted contacts of a ragdoll).</summary>
    public void RegisterRagdollFlightTime(float flightTime)
    {
        if (flightTime > mMaxAirTime) mMaxAirTime = flightTime;
    }

    /// <summary>Starts this level again from a fresh copy, which carries the count of resets on to its finish or cancel.</summary>
    public void LevelReset()
    {
        mLevelResets++;
        Levels? levels = Levels.Instance;
        if (!levels.IsAlive()) return;
        Level fresh = levels.LoadLevel(mLevelsListIndex);
        fresh.mLevelResets = mLevelResets;
    }

    /// <summary>Loads the registry entry after this level, or the first after the last.</summary>
    public void LoadNextLevel()
    {
        Levels? levels = Levels.Instance;
        if (!levels.IsAlive()) return;
        for (int i = 0; i < levels.Count; i++)
        {
            if (levels.NameOf(i) != GameObject.Name) continue;
            levels.LoadLevel(i + 1 < levels.Count ? i + 1 : 0);
            return;
        }
    }

    /// <summary>
    /// A coin was hit: take the next free slot of the in-level coin counter and start the coin's flight into it, count
    /// the coin, tell the goal buttons, play the next coin sound (the row of sounds rises in pitch once it runs out)
    /// and, for the last coin, the all-coins sound after its delay.
    /// </summary>
    public void CollectCoin(Coin coin)
    {
        if (coin.collider2D) coin.collider2D!.Enabled = false;
        Game? game = Game.Instance;
        if (game.IsAlive())
        {
            var counter = game.levelUICollectorContainer as CollectorContainer;
            CollectorContainerItem? slot = counter.IsAlive() ? counter.GetNextContainerItem() : null;
            if (slot.IsAlive() && slot.rectTransform.IsAlive() && game.collectableAttractor is CollectableAttractor attractor && attractor.IsAlive())
                attractor.Add(coin, slot.rectTransform, game.coinFlightTime);
            if (counter.IsAlive()) counter.RegisterCollectable(coin);
            coinsCollected.Push(coin);
        }
        for (int i = 0; i < coinCollectTracker.Length; i++) coinCollectTracker[i].OnCoinCollected(CollectedCoinCount, CoinCount);

        Sounds? sounds = Sounds.Instance;
        if (!sounds.IsAlive()) return;
        AudioClip[]? ordered = sounds.orderedCoinCollectSounds;
        if (ordered is { Length: > 0 })
        {
            int k = CollectedCoinCount;
            if (k <= ordered.Length) AudioPoolHelper.Play(ordered[Math.Max(k, 1) - 1], 1f, 1f);
            else AudioPoolHelper.Play(ordered[^1], 1f, 1f + sounds.coinSoundPitchStep * (k - 1));
        }
        if (sounds.allCoinsCollectedSound is not null && CollectedCoinCount == CoinCount)
        {
            AudioClip clip = sounds.allCoinsCollectedSound;
            // With the game running, a body made with the level plays it, as the routine below would (no garbage
            // in the frame of the last coin); paused, the routine waits for the game to go on.
            Scene? scene = Scene;
            if (mAllCoinsSound is { Running: false } later && scene is not null && scene.Clock.TimeScale != 0f && Scene.Current == scene)
            {
                if (!StartUnheldRoutine(later.Begin(scene.Clock, clip, sounds.allCoinsCollectedDelay))) later.Dispose();
            }
            else StartRoutine(CommonFunction.Execute(() => AudioPoolHelper.Play(clip, 1f, 1f), sounds.allCoinsCollectedDelay, true));
        }
    }

    /// <summary>Collects anything collectable by moving it onto the level's origin with a little pop (for scene wiring).</summary>
    public void CollectCollectable(Collectable collectable)
    {
        if (collectable.collider2D) collectable.collider2D!.Enabled = false;
        StartRoutine(AnimateCollectCollectableRoutine(collectable));
    }

    IEnumerator AnimateCollectCollectableRoutine(Collectable collectable)
    {
        Game? game = Game.Instance;
        float duration = game.IsAlive() ? game.collectableMovingDuration : 2f;
        Ease ease = game.IsAlive() ? game.collectableMovingEase : Ease.InOutQuad;
        yield return Track(collectable.Transform.TweenLocalMove(System.Numerics.Vector3.Zero, duration).SetEase(ease));
        yield return Track(collectable.Transform.TweenScale(1.4f, 0.2f));
        yield return Track(collectable.Transform.TweenScale(1f, 0.2f));
    }

    IEnumerator Track(Tween tween)
    {
        mRunningTweens.Add(tween);
        yield return tween;
        mRunningTweens.Remove(tween);
    }

    /// <summary>
    /// Starts the swipe finger and keeps it in step with the player: a press hides it, a release starts it again.
    /// True when the level has a finger.
    /// </summary>
    public bool StartTutorial()
    {
        if (!swipeFingerAnimation) return false;
        swipeFingerAnimation!.StartAnimation();
        Player? player = Player.Instance;
        if (player.IsAlive())
        {
            // Removed first so that a release without a press never registers the press listener twice.
            player.onButtonDownGameAction.RemoveListener(EndSwipingFingerTutorial);
            player.onButtonDownGameAction.AddListener(EndSwipingFingerTutorial);
            player.onButtonUpGameAction.RemoveListener(StartSwipingTutorial);
            player.onButtonUpGameAction.AddListener(StartSwipingTutorial);
        }
        return true;
    }

    /// <summary>The level is won: statistics, unlock, interstitial, finished panel. Only the first call counts.</summary>
    public void LevelFinished() => LevelFinished(showFinishedPanel: true);

    /// <summary>
    /// The level is won (statistics, unlock, coins, interstitial); the finished panel only when asked for: a goal that
    /// goes straight on to the next level wins without it. Only the first call counts.
    /// </summary>
    public void LevelFinished(bool showFinishedPanel)
    {
        if (mLevelAlreadyFinished) return;
        if (mIsReplay)
        {
            // A replay's win is only shown: the replay player notices it and returns to where it was started from.
            mNeededTime = Time.Time - mLevelStartTime;
            RemoveListner();
            EndSwipingFingerTutorial();
            mLevelAlreadyFinished = true;
            return;
        }
        LevelSuccessCapture? capture = LevelSuccessCapture.Instance;
        if (capture.IsAlive())
        {
            capture.StopCaptureGameplay();
            capture.Combine();
        }
        RemoveListner();
        EndSwipingFingerTutorial();
        Game? game = Game.Instance;
        if (game.IsAlive() && game.coins)
        {
            mNeededTime = Time.Time - mLevelStartTime;
            LevelStatistics.Send(this, LevelStatistics.Finished);
        }
        if (game.IsAlive() && Scene is not null) LevelBests.RecordWin(Scene, GameObject.Name, mUsedRagdollsCount);
        if (game.IsAlive() && game.mainMenu is not null && (game.mainMenu is not EngineObject menu || menu))
            game.mainMenu.SetLevelSuccess(mLevelsListIndex, CollectedCoinCount);
        if (game.IsAlive()) game.ShowInterstitialBetweenLevels();
        if (showFinishedPanel && game.IsAlive() && game.levelFinishedMenu is not null && (game.levelFinishedMenu is not EngineObject panel || panel))
            game.levelFinishedMenu.Show(mLevelsListIndex + 1);
        mLevelAlreadyFinished = true;
    }

    /// <summary>Reports the level as left unfinished.</summary>
    public void SendCancelStatistics()
    {
        if (mIsReplay) return;
        mNeededTime = Time.Time - mLevelStartTime;
        LevelStatistics.Send(this, LevelStatistics.Canceled);
    }

    // ---- helpers ---------------------------------------------------------------------------------------------------

    // One frame after the start the level stands complete: snapshot it and start gathering the ragdolls' ghosts.
    IEnumerator StartCaptureRoutine()
    {
        yield return null;
        LevelSuccessCapture? capture = LevelSuccessCapture.Instance;
        // A replay leaves the won run's picture as it is.
        if (!capture.IsAlive() || mLevelAlreadyFinished || mIsReplay) yield break;
        capture.CaptureLevel();
        capture.StartCaptureGameplay();
    }

    void EndSwipingFingerTutorial()
    {
        if (swipeFingerAnimation) swipeFingerAnimation!.StopAnimation();
        Player? player = Player.Instance;
        if (player.IsAlive()) player.onButtonDownGameAction.RemoveListener(EndSwipingFingerTutorial);
    }

    void StartSwipingTutorial() => StartTutorial();

    void RemoveListner()
    {
        Player? player = Player.Instance;
        if (!player.IsAlive()) return;
        player.onButtonDownGameAction.RemoveListener(EndSwipingFingerTutorial);
        player.onButtonUpGameAction.RemoveListener(StartSwipingTutorial);
    }

    Camera? MainCamera()
    {
        Game? game = Game.Instance;
        if (game.IsAlive() && game.mainCamera) return game.mainCamera;
        return Camera.Main;
    }

    /// <summary>
    /// Plays a clip after a delay of game time, as <c>CommonFunction.Execute(play, delay, true)</c> does with the game
    /// running (the delay scaled by the time scale at the start, then waited frame by frame), in a body kept for reuse.
    /// </summary>
    sealed class SoundLater : IEnumerator, IDisposable
    {
        Kestrova.Engine.Loop.Clock? mClock;
        AudioClip? mClip;
        float mStart, mDelay;

        /// <summary>Started and neither finished nor stopped.</summary>
        public bool Running { get; private set; }

        public object? Current => null;

        public SoundLater Begin(Kestrova.Engine.Loop.Clock clock, AudioClip clip, float delay)
        {
            mClock = clock;
            mClip = clip;
            mDelay = delay * clock.TimeScale;
            mStart = clock.Time;
            Running = true;
            return this;
        }

        public bool MoveNext()
        {
            if (!Running) return false;
            if (mDelay > 0f && mClock!.Time < mStart + mDelay) return true;
            AudioClip clip = mClip!;
            Dispose();
            AudioPoolHelper.Play(clip, 1f, 1f);
            return false;
        }

        public void Reset() => throw new NotSupportedException("The sound is begun again through Begin.");

        public void Dispose()
        {
            Running = false;
            mClock = null;
            mClip = null;
        }
    }
}
