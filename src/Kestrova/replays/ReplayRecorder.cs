using System.Numerics;
using System.Text;
using Kestrova.Engine;
using Kestrova.Engine.Content;
using Kestrova.Engine.Input;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;
using Kestrova.Levels;

namespace Kestrova.Replays;

/// <summary>
/// Records every run of a level, in the window or headless: from the level's first frame, each frame's length and
/// the input the game saw (pointer presses, releases and moves, keys), with a mark when a coin is collected and when
/// the level is won. A won run becomes a <see cref="Replay"/> (the last one is kept for the finished panel and for
/// sharing) and is offered to the level's best runs. Runs that are replays themselves are not recorded.
/// </summary>
[RunOrder(-900)]
public sealed class ReplayRecorder : Behaviour
{
    // ---- settings ----
    /// <summary>Keep each level's best won run in the data folder.</summary>
    public bool keepBestRuns = true;

    // ---- state ----
    static readonly Key[] kKeys = Enum.GetValues<Key>();
    static readonly GamepadButton[] kButtons = Enum.GetValues<GamepadButton>();
    readonly List<InputScript.Step> mSteps = new(1024);
    readonly List<InputScript.FrameTime> mFrameTimes = new(1024);
    readonly List<InputScript.Mark> mMarks = new(16);
    Level? mLevel;
    bool mRecording;
    long mStartFrame;
    long mLastFrame;
    Vector2 mLastPosition;
    bool mPositionRecorded;
    Vector2 mLastStick;
    float mLastFrameTime;
    int mLastCoins;
    int mScreenWidth;
    int mScreenHeight;
    Replay? mLastWon;
    // The texts of the coin marks, made once for each count (a collected coin allocates nothing once its count was seen).
    string?[] mCoinMarks = new string?[64];
    static ReplayRecorder? kInstance;

    // ---- properties ----

    public static ReplayRecorder? Instance => Core.Singleton.Get(ref kInstance);

    /// <summary>The last level run won in this session, or null.</summary>
    public Replay? LastWonRun => mLastWon;

    /// <summary>True while a level run is being recorded.</summary>
    public bool IsRecording => mRecording;

    /// <summary>Frames recorded of the current run.</summary>
    public long RecordedFrames => mRecording ? mLastFrame + 1 : 0;

    // ---- lifecycle ----

    protected override void OnCreated() => kInstance = this;

    protected override void OnFrame()
    {
        Level? level = Level.Instance;
        if (level.IsAlive() && !level.HasBegun) level = null; // made, but its run begins with the next frame
        if (!ReferenceEquals(level, mLevel))
        {
            mLevel = level;
            mRecording = false;
            if (level.IsAlive() && !level.IsReplay && !level.LevelAlreadyFinished) Begin(level);
        }
        if (!mRecording || !level.IsAlive()) return;
        long frame = Time.FrameCount - mStartFrame;
        if (frame < 0) return;
        RecordFrame(frame);
        int coins = level.CollectedCoinCount;
        if (coins != mLastCoins)
        {
            mLastCoins = coins;
            mMarks.Add(new InputScript.Mark(frame, CoinMark(coins)));
        }
        if (level.LevelAlreadyFinished)
        {
            mMarks.Add(new InputScript.Mark(frame, Replay.WonMark));
            mRecording = false;
            Won(level, frame);
        }
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(kInstance, this)) kInstance = null;
    }

    // ---- operations ----

    /// <summary>The current run as a replay text so far (for a look at a run that was not won); null when none is recorded.</summary>
    public string? CurrentRunText() => mRecording && mLevel.IsAlive() ? BuildText(mLevel, mLastFrame) : null;

    // ---- helpers ----

    void Begin(Level level)
    {
        mRecording = true;
        mStartFrame = level.StartFrame;
        mLastFrame = -1;
        mSteps.Clear();
        mFrameTimes.Clear();
        mMarks.Clear();
        mPositionRecorded = false;
        mLastStick = Vector2.Zero;
        mLastCoins = 0;
        Screen screen = Scene!.Screen;
        mScreenWidth = screen.Width;
        mScreenHeight = screen.Height;
    }

    string CoinMark(int coins)
    {
        if (coins < 0) return Replay.CoinsMark + " " + coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (coins >= mCoinMarks.Length) Array.Resize(ref mCoinMarks, Math.Max(coins + 1, mCoinMarks.Length * 2));
        return mCoinMarks[coins] ??= Replay.CoinsMark + " " + coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // What the game saw this frame, as steps that make the same input when fed again: a press and a release in one
    // frame are fed in the order that leaves the pointer as it is now.
    void RecordFrame(long frame)
    {
        mLastFrame = frame;
        Scene scene = Scene!;
        float frameTime = Time.UnscaledDeltaTime;
        if (mFrameTimes.Count == 0 || BitConverter.SingleToInt32Bits(frameTime) != BitConverter.SingleToInt32Bits(mLastFrameTime))
        {
            mFrameTimes.Add(new InputScript.FrameTime(frame, frameTime));
            mLastFrameTime = frameTime;
        }

        InputState input = scene.Input;
        Vector2 position = input.PointerPosition;
        (double x, double y) = InputScript.ToNormalised(position, scene.Screen);
        bool pressed = input.PointerPressed, released = input.PointerReleased;
        if (pressed && released)
        {
            InputScript.StepKind first = input.PointerHeld ? InputScript.StepKind.Up : InputScript.StepKind.Down;
            InputScript.StepKind second = input.PointerHeld ? InputScript.StepKind.Down : InputScript.StepKind.Up;
            mSteps.Add(new InputScript.Step(frame, first, x, y, Key.None));
            mSteps.Add(new InputScript.Step(frame, second, x, y, Key.None));
        }
        else if (pressed) mSteps.Add(new InputScript.Step(frame, InputScript.StepKind.Down, x, y, Key.None));
        else if (released) mSteps.Add(new InputScript.Step(frame, InputScript.StepKind.Up, x, y, Key.None));
        else if (!mPositionRecorded || position != mLastPosition) mSteps.Add(new InputScript.Step(frame, InputScript.StepKind.Move, x, y, Key.None));
        mPositionRecorded = true;
        mLastPosition = position;

        // Keys: down and up in one frame is a tap; otherwise a key goes down and is held until it goes up.
        for (int i = 1; i < kKeys.Length; i++)
        {
            Key key = kKeys[i];
            bool down = input.GetKeyDown(key), up = input.GetKeyUp(key);
            if (down && up) mSteps.Add(new InputScript.Step(frame, InputScript.StepKind.Key, 0, 0, key));
            else if (down) mSteps.Add(new InputScript.Step(frame, InputScript.StepKind.KeyDown, 0, 0, key));
            else if (up) mSteps.Add(new InputScript.Step(frame, InputScript.StepKind.KeyUp, 0, 0, key));
        }

        // The gamepad the same way, and its stick whenever it moved.
        for (int i = 0; i < kButtons.Length; i++)
        {
            GamepadButton button = kButtons[i];
            bool down = input.GetButtonDown(button), up = input.GetButtonUp(button);
            if (down && up) mSteps.Add(new InputScript.Step(frame, InputScript.StepKind.Button, 0, 0, Key.None, button));
            else if (down) mSteps.Add(new InputScript.Step(frame, InputScript.StepKind.ButtonDown, 0, 0, Key.None, button));
            else if (up) mSteps.Add(new InputScript.Step(frame, InputScript.StepKind.ButtonUp, 0, 0, Key.None, button));
        }
        Vector2 stick = input.LeftStick;
        if (stick != mLastStick)
        {
            mSteps.Add(new InputScript.Step(frame, InputScript.StepKind.Stick, stick.X, stick.Y, Key.None));
            mLastStick = stick;
        }
    }

    void Won(Level level, long frame)
    {
        string text = BuildText(level, frame);
        Replay replay;
        try { replay = Replay.Parse(text, "recorded run"); }
        catch (FormatException ex)
        {
            Log.Error("The recorded run could not be read back: " + ex.Message);
            return;
        }
        mLastWon = replay;
        if (keepBestRuns && Scene is { } scene) BestReplays.Offer(scene, replay);
    }

    string BuildText(Level level, long lastFrame)
    {
        Scene scene = Scene!;
        var header = new Replay.Header
        {
            Level = level.GameObject.Name,
            Figure = level.dollPrefab.IsAlive() ? level.dollPrefab.GameObject.Name : "",
            ContentHash = scene.GetSystem<ContentSystem>()?.Hash ?? "",
            Version = GameServices.Of(scene).App.Version,
            Seed = scene.Seed,
            ScreenWidth = mScreenWidth,
            ScreenHeight = mScreenHeight,
            Launches = level.UsedRagdollCount,
            Duration = level.NeededTime > 0 ? level.NeededTime : Time.Time - level.mLevelStartTime,
            Frames = lastFrame + 1,
        };
        StringBuilder text = Replay.BeginText(header);
        int s = 0, t = 0, m = 0;
        for (long frame = 0; frame <= lastFrame; frame++)
        {
            while (t < mFrameTimes.Count && mFrameTimes[t].Frame <= frame)
            {
                Replay.AppendFrameTime(text, mFrameTimes[t].Frame, mFrameTimes[t].Seconds);
                t++;
            }
            while (s < mSteps.Count && mSteps[s].Frame <= frame)
            {
                InputScript.Step step = mSteps[s++];
                switch (step.Kind)
                {
                    case InputScript.StepKind.Down: Replay.AppendStep(text, step.Frame, "down", step.X, step.Y); break;
                    case InputScript.StepKind.Up: Replay.AppendStep(text, step.Frame, "up", step.X, step.Y); break;
                    case InputScript.StepKind.Move: Replay.AppendStep(text, step.Frame, "move", step.X, step.Y); break;
                    case InputScript.StepKind.Key: Replay.AppendKey(text, step.Frame, "key", step.Key); break;
                    case InputScript.StepKind.KeyDown: Replay.AppendKey(text, step.Frame, "keydown", step.Key); break;
                    case InputScript.StepKind.KeyUp: Replay.AppendKey(text, step.Frame, "keyup", step.Key); break;
                    case InputScript.StepKind.Button: Replay.AppendWord(text, step.Frame, "button", step.Button.ToString()); break;
                    case InputScript.StepKind.ButtonDown: Replay.AppendWord(text, step.Frame, "buttondown", step.Button.ToString()); break;
                    case InputScript.StepKind.ButtonUp: Replay.AppendWord(text, step.Frame, "buttonup", step.Button.ToString()); break;
                    case InputScript.StepKind.Stick: Replay.AppendStep(text, step.Frame, "stick", step.X, step.Y); break;
                }
            }
            while (m < mMarks.Count && mMarks[m].Frame <= frame)
            {
                Replay.AppendMark(text, mMarks[m].Frame, mMarks[m].Text);
                m++;
            }
        }
        return text.ToString();
    }
}
