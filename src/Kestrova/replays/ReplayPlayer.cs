using System.Globalization;
using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Content;
using Kestrova.Engine.Input;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;
using Kestrova.Engine.UI;
using Kestrova.Gameplay;
using Kestrova.Levels;

namespace Kestrova.Replays;

/// <summary>
/// Plays a recorded level run back: a fresh copy of its level with its figure, fed frame by frame with the recorded
/// input and frame times, so it plays exactly as it did. While it plays, the player's own pointer and keys reach only
/// the replay's controls (double speed, skip; Space and Escape do the same), and nothing of the run counts. It returns
/// to where it was started from when the run is over (a moment after the win), when it is skipped, or with a message
/// when it goes differently from the recording. A replay recorded against other content or another version of the
/// game says so first and offers to play it anyway.
/// </summary>
[RunOrder(-900)]
public sealed class ReplayPlayer : Behaviour, IInputPlayback
{
    public enum ReturnTarget { FinishedPanel, MainMenu, Nowhere }

    public enum Outcome { None, Played, Skipped, Diverged, Refused }

    // ---- settings ----
    /// <summary>Shown while a replay plays: the replay's bar with its buttons.</summary>
    public GameObject? controls;
    /// <summary>The canvas of the controls (their screen hit test goes through it).</summary>
    public Canvas? controlsCanvas;
    /// <summary>Double speed on and off.</summary>
    public RectTransform? speedButton;
    public Text? speedText;
    /// <summary>Ends the replay and returns.</summary>
    public RectTransform? skipButton;
    /// <summary>Names the level being replayed.</summary>
    public Text? titleText;
    /// <summary>Game seconds the replay keeps playing after the win before it returns.</summary>
    public float tailSeconds = 1.5f;
    /// <summary>
    /// Unscaled seconds between the start of a replay and its level's start: the panel or menu it was started from has
    /// finished hiding, so nothing of it catches the recording's first touches.
    /// </summary>
    public float startDelay = 0.4f;
    public string normalSpeedLabel = "1×";
    public string doubleSpeedLabel = "2×";
    /// <summary>"%level%" is replaced by the level's number.</summary>
    public string titleFormat = "replay · level %level%";
    public string otherContentTitle = "";
    /// <summary>"%what%" is replaced by what differs.</summary>
    public string otherContentDescription = "";
    public string playAnywayText = "";
    public string cancelText = "";
    public string divergedTitle = "";
    /// <summary>"%frame%", "%expected%" and "%actual%" are replaced.</summary>
    public string divergedDescription = "";
    public string unplayableTitle = "";
    public string okText = "";

    // ---- state ----
    readonly InputState mLiveInput = new();
    Replay? mReplay;
    Level? mLevel;
    ReturnTarget mReturn;
    long mFrame;
    long mCheckedFrame;
    long mTailFrames;
    long mWonFrame;
    float mFrameTime = 1f / 60f;
    bool mDoubleSpeed;
    bool mStartPending;
    int mLevelIndex;
    Doll? mFigure;
    float mStartAt;
    static ReplayPlayer? kInstance;

    // ---- properties ----

    public static ReplayPlayer? Instance => Singleton.Get(ref kInstance);

    /// <summary>True from the start of a playback to its end.</summary>
    public bool IsPlaying => mReplay is not null;

    /// <summary>The replay playing (or last played).</summary>
    public Replay? Current { get; private set; }

    /// <summary>How the last playback ended, and the message when it went differently.</summary>
    public Outcome LastOutcome { get; private set; }
    public string LastMessage { get; private set; } = "";

    /// <summary>Raised on the frame the recording's last frame plays (the win).</summary>
    public event Action? LastFrameReached;

    /// <summary>Raised when a playback ends, however it ends.</summary>
    public event Action<Outcome>? Ended;

    public InputState LiveInput => mLiveInput;
    public int FramesPerUpdate => mDoubleSpeed ? 2 : 1;
    public bool IsDoubleSpeed => mDoubleSpeed;

    /// <summary>The frame of the recording that runs next.</summary>
    public long Frame => mFrame;

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        kInstance = this;
        if (controls.IsAlive()) controls.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (mReplay is null) return;
        if (ControlsPressed()) return;
        if (mStartPending)
        {
            // Within a frame: the level it replaces is gone by the frame's end, and the run begins with the next.
            if (Time.UnscaledTime >= mStartAt) StartLevel();
            return;
        }
        if (!mLevel.IsAlive() || !mLevel || !ReferenceEquals(Level.Instance, mLevel))
        {
            // Something else took the level away (the game went to the menu): the playback ends quietly.
            End(Outcome.Skipped, "", returnToTarget: false);
            return;
        }

        long frame = mFrame - 1;
        if (frame < 0 || frame <= mCheckedFrame) return;
        mCheckedFrame = frame;
        if (frame < mReplay.Frames)
        {
            int expected = mReplay.CoinsAt(frame);
            int actual = mLevel.CollectedCoinCount;
            bool wonHere = mLevel.LevelAlreadyFinished;
            bool wonThere = mWonFrame >= 0 && frame >= mWonFrame;
            if (expected != actual || wonHere != wonThere)
            {
                Diverged(frame, expected, actual, wonThere, wonHere);
                return;
            }
            if (frame == mReplay.Frames - 1) LastFrameReached?.Invoke();
        }
        else if (mTailFrames >= TailFrameCount()) End(Outcome.Played, "", returnToTarget: true);
    }

    protected override void OnDestroyed()
    {
        if (Scene is { } scene && ReferenceEquals(scene.Input.Playback, this)) scene.Input.Playback = null;
        if (ReferenceEquals(kInstance, this)) kInstance = null;
    }

    // ---- operations ----

    /// <summary>
    /// Plays a replay. When it was recorded against other content or another version, the dialog says so first and
    /// offers to play it anyway (without a dialog box: it plays, and the log says so). False when it cannot be played
    /// at all (no such level or figure here; the reason is told the same way).
    /// </summary>
    public bool Play(Replay replay, ReturnTarget returnTo)
    {
        if (IsPlaying || Scene is null) return false;
        if (!TryResolve(replay, out int index, out Doll? figure, out string problem))
        {
            Refuse(problem);
            return false;
        }
        string difference = Difference(replay);
        if (difference.Length == 0) return Begin(replay, index, figure, returnTo);

        IDialogBox? dialog = Game.Instance.IsAlive() ? Game.Instance.defaultDialogBox : null;
        if (dialog is null || (dialog is EngineObject box && !box) || dialog.IsActive)
        {
            Log.Warning($"The replay of {replay.Level} was recorded {difference}; it is played anyway and may go differently.");
            return Begin(replay, index, figure, returnTo);
        }
        dialog.ShowDialogBox(otherContentTitle, otherContentDescription.Replace("%what%", difference, StringComparison.Ordinal),
            playAnywayText, cancelText, false, () => Begin(replay, index, figure, returnTo), null);
        return true;
    }

    /// <summary>Plays a replay without asking about other content or versions.</summary>
    public bool PlayAnyway(Replay replay, ReturnTarget returnTo)
    {
        if (IsPlaying || Scene is null) return false;
        if (!TryResolve(replay, out int index, out Doll? figure, out string problem))
        {
            Refuse(problem);
            return false;
        }
        return Begin(replay, index, figure, returnTo);
    }

    /// <summary>What differs between the replay and this game ("against other content", …), or "" when nothing does.</summary>
    public string Difference(Replay replay)
    {
        string hash = Scene?.GetSystem<ContentSystem>()?.Hash ?? "";
        string version = Scene is null ? "" : GameServices.Of(Scene).App.Version;
        bool otherContent = replay.ContentHash.Length > 0 && hash.Length > 0 && replay.ContentHash != hash;
        bool otherVersion = replay.Version.Length > 0 && version.Length > 0 && replay.Version != version;
        if (otherContent && otherVersion) return $"with version {replay.Version} of the game (this is {version}) and other content";
        if (otherContent) return "against other content than this game's";
        if (otherVersion) return $"with version {replay.Version} of the game (this is {version})";
        return "";
    }

    /// <summary>Double speed on or off.</summary>
    public void ToggleSpeed()
    {
        mDoubleSpeed = !mDoubleSpeed;
        if (speedText.IsAlive()) speedText.text = mDoubleSpeed ? normalSpeedLabel : doubleSpeedLabel;
    }

    /// <summary>Ends the playback now and returns to where it was started from.</summary>
    public void Skip()
    {
        if (IsPlaying) End(Outcome.Skipped, "", returnToTarget: true);
    }

    // ---- the playback's frames (called by the host before each frame) ----

    public float FeedFrame(InputState input, Screen screen)
    {
        if (mReplay is null || mStartPending) return mFrameTime;
        long frame = mFrame++;
        if (frame < mReplay.Frames)
        {
            mReplay.Script.Feed(frame, input, screen);
            mFrameTime = mReplay.Script.FrameTimeOf(frame, mFrameTime);
        }
        else mTailFrames++;
        return mFrameTime;
    }

    // ---- helpers ----

    bool Begin(Replay replay, int index, Doll? figure, ReturnTarget returnTo)
    {
        Scene scene = Scene!;
        Game? game = Game.Instance;
        replay.Script.Rewind();
        mReplay = replay;
        Current = replay;
        mReturn = returnTo;
        mLevelIndex = index;
        mFigure = figure;
        mFrame = 0;
        mCheckedFrame = -1;
        mTailFrames = 0;
        mWonFrame = replay.WonFrame;
        mFrameTime = 1f / 60f;
        mDoubleSpeed = false;
        mLevel = null;
        LastOutcome = Outcome.None;
        LastMessage = "";

        if (game.IsAlive())
        {
            if (Alive(game.levelFinishedMenu)) game.levelFinishedMenu!.Hide();
            if (Alive(game.mainMenu) && game.mainMenu!.IsVisible) game.mainMenu!.Hide();
            if (Alive(game.ragdollMenu)) game.ragdollMenu!.Hide();
        }
        if (speedText.IsAlive()) speedText.text = doubleSpeedLabel;
        if (titleText.IsAlive())
            titleText.text = titleFormat.Replace("%level%", (index + 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        if (controls.IsAlive()) controls.SetActive(true);
        // The level is loaded once the panel or menu has gone; its run begins at the start of the next frame, before
        // that frame's input: the playback's first frame, as in a recorded run.
        mStartPending = true;
        mStartAt = Time.UnscaledTime + startDelay;
        scene.Input.Playback = this;
        Log.Info($"Replaying {replay.Level} with {replay.Figure} ({replay.Frames} frames, {replay.Launches} launches)");
        return true;
    }

    // The replay's level with its figure and the recorded seed, as a fresh run that begins with this frame.
    void StartLevel()
    {
        Scene scene = Scene!;
        Levels.Levels? registry = Levels.Levels.Instance;
        if (!mStartPending || mReplay is null) return;
        mStartPending = false;
        if (!registry.IsAlive())
        {
            End(Outcome.Skipped, "", returnToTarget: false);
            return;
        }
        Doll? figureBefore = registry.mFigureOverride;
        int seedBefore = scene.Seed;
        registry.mFigureOverride = mFigure;
        scene.Seed = mReplay.Seed;
        try
        {
            mLevel = registry.LoadLevel(mLevelIndex);
            mLevel.mIsReplay = true;
        }
        finally
        {
            registry.mFigureOverride = figureBefore;
            scene.Seed = seedBefore;
        }
        Game? game = Game.Instance;
        if (game.IsAlive()) game.EnterPlayMode();
        else if (Player.Instance.IsAlive()) Player.Instance.SetPlayMode(true);
        if (!ReferenceEquals(scene.Input.Playback, this)) scene.Input.Playback = this;
    }

    bool ControlsPressed()
    {
        InputState live = mLiveInput;
        if (live.GetKeyDown(Key.Escape))
        {
            Skip();
            return true;
        }
        if (live.GetKeyDown(Key.Space)) ToggleSpeed();
        if (!live.PointerPressed) return false;
        if (Hit(skipButton, live.PointerPosition))
        {
            Skip();
            return true;
        }
        if (Hit(speedButton, live.PointerPosition)) ToggleSpeed();
        return false;
    }

    bool Hit(RectTransform? rect, Vector2 screen)
    {
        if (!rect.IsAlive() || !rect || !rect.GameObject.ActiveInHierarchy) return false;
        Canvas? canvas = controlsCanvas ?? rect.GetComponentInParent<Canvas>();
        return canvas.IsAlive() && canvas.ScreenToWorld(screen, out Vector3 world) && rect.ContainsWorldPoint(world);
    }

    long TailFrameCount() => (long)MathF.Ceiling(tailSeconds / MathF.Max(mFrameTime, 1e-3f));

    void Diverged(long frame, int expected, int actual, bool wonThere, bool wonHere)
    {
        string what = wonThere != wonHere
            ? (wonThere ? "the level was won in the recording but not here" : "the level was won here but not yet in the recording")
            : string.Create(CultureInfo.InvariantCulture, $"{expected} coins were collected in the recording, {actual} here");
        string message = divergedDescription
            .Replace("%frame%", frame.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("%expected%", expected.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("%actual%", actual.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("%what%", what, StringComparison.Ordinal);
        if (message.Length == 0) message = string.Create(CultureInfo.InvariantCulture, $"At frame {frame} the replay went differently from the recording: {what}.");
        Log.Warning($"Replay of {mReplay?.Level}: {message}");
        End(Outcome.Diverged, message, returnToTarget: true);
        Tell(divergedTitle, message);
    }

    void End(Outcome outcome, string message, bool returnToTarget)
    {
        Scene? scene = Scene;
        if (scene is not null)
        {
            if (ReferenceEquals(scene.Input.Playback, this)) scene.Input.Playback = null;
            // The pointer goes back to the player where it is, not held by the recording.
            if (scene.Input.PointerHeld) scene.Input.FeedPointerUp(mLiveInput.PointerPosition);
            scene.Input.FeedPointerMove(mLiveInput.PointerPosition);
        }
        // Whatever the level does from now on counts for nothing either.
        if (mLevel.IsAlive()) mLevel.mLevelAlreadyFinished = true;
        mReplay = null;
        mStartPending = false;
        mDoubleSpeed = false;
        LastOutcome = outcome;
        LastMessage = message;
        if (controls.IsAlive()) controls.SetActive(false);
        if (returnToTarget) Return();
        Ended?.Invoke(outcome);
    }

    void Return()
    {
        Game? game = Game.Instance;
        if (!game.IsAlive()) return;
        switch (mReturn)
        {
            case ReturnTarget.FinishedPanel:
                if (game.levelFinishedMenu is Menus.LevelFinishedMenu panel && panel) panel.Reopen();
                else game.ShowMainMenu();
                break;
            case ReturnTarget.MainMenu:
                game.ShowMainMenu();
                break;
        }
    }

    void Refuse(string problem)
    {
        LastOutcome = Outcome.Refused;
        LastMessage = problem;
        Log.Warning("Replay: " + problem);
        Tell(unplayableTitle, problem);
        Ended?.Invoke(Outcome.Refused);
    }

    static void Tell(string title, string message)
    {
        IDialogBox? dialog = Game.Instance.IsAlive() ? Game.Instance.defaultDialogBox : null;
        if (dialog is null || (dialog is EngineObject box && !box) || dialog.IsActive || title.Length == 0) return;
        dialog.ShowDialogBox(title, message, OkText, OkText, false, null, null);
    }

    static bool Alive(object? reference) => reference.IsAlive();

    static bool TryResolve(Replay replay, out int index, out Doll? figure, out string problem)
    {
        index = -1;
        figure = null;
        problem = "";
        Levels.Levels? registry = Levels.Levels.Instance;
        index = registry.IsAlive() ? registry.IndexOf(replay.Level) : -1;
        if (index < 0)
        {
            problem = $"this game has no level '{replay.Level}'.";
            return false;
        }
        Ragdolls? figures = Ragdolls.Instance;
        if (figures.IsAlive())
        {
            for (int i = 0; i < figures.ragdolls.Count; i++)
            {
                Doll doll = figures.ragdolls[i];
                if (doll.IsAlive() && doll.GameObject.Name == replay.Figure) figure = doll;
            }
        }
        if (!figure.IsAlive() && registry!.Template(index) is { } template && template.dollPrefab is { } own && own.GameObject.Name == replay.Figure)
            figure = own;
        if (!figure.IsAlive())
        {
            problem = $"this game has no figure '{replay.Figure}'.";
            return false;
        }
        return true;
    }

    static string OkText => Instance.IsAlive() ? Instance.okText ?? "ok" : "ok";
}
