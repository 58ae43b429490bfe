using System.Globalization;
using System.Numerics;
using System.Text;

namespace Kestrova.Engine.Input;

/// <summary>
/// Scripted input: one step a line, '#' starts a comment. Frames count from the first frame of the process, or, for a
/// script that <see cref="FromRunStart"/> (a level's script), from the first frame of the current level run; positions
/// are normalised to the game's screen (0..1, origin top left), so a script works at every window size. The first
/// line may name the figure the script launches (<c>figure &lt;name&gt;</c>). Positions are read and scaled in double
/// precision, so a position written with all its digits lands on the very pixel coordinate it was taken from.
/// <code>
/// figure &lt;name&gt;
/// &lt;frame&gt; down &lt;x&gt; &lt;y&gt;
/// &lt;frame&gt; move &lt;x&gt; &lt;y&gt;
/// &lt;frame&gt; up &lt;x&gt; &lt;y&gt;
/// &lt;frame&gt; drag &lt;x1&gt; &lt;y1&gt; &lt;x2&gt; &lt;y2&gt; &lt;frames&gt;
/// &lt;frame&gt; key &lt;Name&gt;
/// &lt;frame&gt; keydown &lt;Name&gt;
/// &lt;frame&gt; keyup &lt;Name&gt;
/// &lt;frame&gt; button|buttondown|buttonup &lt;Name&gt;   a gamepad button (South, East, DPadLeft …), as keys are
/// &lt;frame&gt; stick &lt;x&gt; &lt;y&gt;        the gamepad's left stick from this frame on (-1..1, x right, y up)
/// &lt;frame&gt; time &lt;seconds&gt;     this frame and the following ones last so long (a recorded run's frame times)
/// &lt;frame&gt; mark &lt;words&gt;        a note of what happened on the frame (a recorded run's coins and win)
/// </code>
/// A key goes down and up within its frame; keydown holds it from that frame until its keyup (Space held charges a
/// launch).
/// Header lines (<c>&lt;name&gt; &lt;value&gt;</c>, a name of <see cref="HeaderNames"/>) may follow the figure line,
/// before the first step.
/// A line is kept as one action and its steps are made as the frames pass, so a drag over two billion frames takes
/// no more memory than one over two. Steps of the same frame come in the order of their lines (a drag's move before
/// its release). A file larger than <see cref="MaxFileBytes"/> or with a line longer than <see cref="MaxLineLength"/>
/// is refused.
/// </summary>
public sealed class InputScript
{
    /// <summary>The largest script file read (a recorded hour of play is a few megabytes).</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>The longest line, in characters, comment included.</summary>
    public const int MaxLineLength = 4096;

    public enum StepKind { Down, Move, Up, Key, KeyDown, KeyUp, Button, ButtonDown, ButtonUp, Stick }

    /// <summary>One input step; the position in normalised coordinates, in double precision.</summary>
    public readonly record struct Step(long Frame, StepKind Kind, double X, double Y, Key Key, GamepadButton Button = default)
    {
        public Vector2 Position => new((float)X, (float)Y);
    }

    /// <summary>From this frame on (until the next one), each frame lasts <paramref name="Seconds"/>.</summary>
    public readonly record struct FrameTime(long Frame, float Seconds);

    /// <summary>A note on a frame: what happened there in a recorded run.</summary>
    public readonly record struct Mark(long Frame, string Text);

    /// <summary>The names a header line may have (besides the figure line).</summary>
    public static readonly string[] HeaderNames =
        ["replay", "level", "content", "version", "seed", "screen", "launches", "duration", "frames"];

    // A normalised position in double precision.
    readonly record struct Point2(double X, double Y)
    {
        public Vector2 Single => new((float)X, (float)Y);
    }

    // One line of the script. A drag makes Frames + 2 steps: its press, a move on each of its frames, its release.
    enum ActionKind { Down, Move, Up, Key, KeyDown, KeyUp, Button, ButtonDown, ButtonUp, Stick, Drag }

    readonly record struct Action(long Frame, ActionKind Kind, Point2 From, Point2 To, int Frames, Key Key, int Line = 0, GamepadButton Button = default)
    {
        public long StepCount => Kind == ActionKind.Drag ? Frames + 2L : 1L;

        public long FrameOf(long step) => Kind != ActionKind.Drag ? Frame : step == 0 ? Frame : Frame + Math.Min(step, Frames);

        public Step StepAt(long step)
        {
            switch (Kind)
            {
                case ActionKind.Down: return new Step(Frame, StepKind.Down, From.X, From.Y, Key.None);
                case ActionKind.Move: return new Step(Frame, StepKind.Move, From.X, From.Y, Key.None);
                case ActionKind.Up: return new Step(Frame, StepKind.Up, From.X, From.Y, Key.None);
                case ActionKind.Key: return new Step(Frame, StepKind.Key, 0, 0, Key);
                case ActionKind.KeyDown: return new Step(Frame, StepKind.KeyDown, 0, 0, Key);
                case ActionKind.KeyUp: return new Step(Frame, StepKind.KeyUp, 0, 0, Key);
                case ActionKind.Button: return new Step(Frame, StepKind.Button, 0, 0, Key.None, Button);
                case ActionKind.ButtonDown: return new Step(Frame, StepKind.ButtonDown, 0, 0, Key.None, Button);
                case ActionKind.ButtonUp: return new Step(Frame, StepKind.ButtonUp, 0, 0, Key.None, Button);
                case ActionKind.Stick: return new Step(Frame, StepKind.Stick, From.X, From.Y, Key.None);
            }
            if (step == 0) return new Step(Frame, StepKind.Down, From.X, From.Y, Key.None);
            if (step > Frames) return new Step(Frame + Frames, StepKind.Up, To.X, To.Y, Key.None);
            Vector2 p = Vector2.Lerp(From.Single, To.Single, (float)((double)step / Frames));
            return new Step(Frame + step, StepKind.Move, p.X, p.Y, Key.None);
        }
    }

    readonly Action[] mActions;      // by first frame, then line order
    readonly FrameTime[] mFrameTimes; // by frame
    readonly Mark[] mMarks;          // by frame, then line order
    readonly List<KeyValuePair<string, string>> mHeader;
    int mNextFrameTime;
    readonly long[] mNextStep;       // per action: the next of its steps to feed
    readonly List<int> mStarted;     // actions begun and not finished, in line order
    int mNextAction;                 // the first action not begun

    InputScript(List<Action> actions, List<FrameTime> frameTimes, List<Mark> marks, List<KeyValuePair<string, string>> header)
    {
        // A stable order: equal first frames keep their lines' order.
        mActions = actions.OrderBy(a => a.Frame).ThenBy(a => a.Line).ToArray();
        mFrameTimes = frameTimes.OrderBy(t => t.Frame).ToArray();
        mMarks = marks.OrderBy(m => m.Frame).ToArray();
        mHeader = header;
        mNextStep = new long[mActions.Length];
        mStarted = new List<int>(4);
        foreach (Action a in mActions) LastFrame = Math.Max(LastFrame, a.FrameOf(a.StepCount - 1));
    }

    /// <summary>The last frame on which the script does something.</summary>
    public long LastFrame { get; }

    public IReadOnlyList<FrameTime> FrameTimes => mFrameTimes;
    public IReadOnlyList<Mark> Marks => mMarks;

    /// <summary>The header lines in file order (the figure line not among them).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Header => mHeader;

    /// <summary>The value of the first header line with this name ("figure": the figure line), or null.</summary>
    public string? HeaderValue(string name)
    {
        if (name == "figure") return Figure;
        for (int i = 0; i < mHeader.Count; i++)
            if (mHeader[i].Key == name) return mHeader[i].Value;
        return null;
    }

    /// <summary>The figure the script launches (its <c>figure</c> line), or null when it names none.</summary>
    public string? Figure { get; private set; }

    /// <summary>When true, frames count from the start of the current run (<see cref="Scenes.Scene.NextRunFrame"/>).</summary>
    public bool FromRunStart { get; set; }

    /// <summary>Reads and parses a script file; a folder, an over-large file or a bad line throws with the reason.</summary>
    public static InputScript Load(string path) => Parse(ReadLimited(path), path);

    /// <summary>
    /// The text of a script file, refusing a folder (<see cref="IOException"/>) and a file over
    /// <see cref="MaxFileBytes"/> (<see cref="FormatException"/>) without reading more than that.
    /// </summary>
    public static string ReadLimited(string path)
    {
        if (Directory.Exists(path)) throw new IOException("it is a folder, not a script file");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new byte[Math.Min(MaxFileBytes + 1L, stream.CanSeek && stream.Length > 0 ? stream.Length + 1 : 64 * 1024)];
        using var bytes = new MemoryStream();
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (bytes.Length + read > MaxFileBytes)
                throw new FormatException($"the file is larger than {MaxFileBytes / (1024 * 1024)} MB; a script is refused beyond that");
            bytes.Write(buffer, 0, read);
        }
        return Encoding.UTF8.GetString(bytes.GetBuffer(), 0, (int)bytes.Length);
    }

    /// <summary>Parses a script; a bad line throws a <see cref="FormatException"/> naming the source and line.</summary>
    public static InputScript Parse(string text, string source = "script")
    {
        var actions = new List<Action>();
        var frameTimes = new List<FrameTime>();
        var marks = new List<Mark>();
        var header = new List<KeyValuePair<string, string>>();
        string? figure = null;
        bool anyStatement = false;
        int lineNumber = 0;
        for (int start = 0; start <= text.Length; lineNumber++)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            string where = $"{source}:{lineNumber + 1}";
            if (end - start > MaxLineLength)
                throw new FormatException($"{where}: the line is longer than {MaxLineLength} characters");
            string line = text.Substring(start, end - start);
            start = end + 1;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            if (parts[0].Equals("figure", StringComparison.OrdinalIgnoreCase))
            {
                if (anyStatement) throw new FormatException($"{where}: 'figure' must be the script's first line");
                if (parts.Length != 2) throw new FormatException($"{where}: 'figure' takes one name, found {parts.Length - 1} values");
                figure = parts[1];
                anyStatement = true;
                continue;
            }
            anyStatement = true;
            try
            {
                if (actions.Count == 0 && frameTimes.Count == 0 && marks.Count == 0 && char.IsAsciiLetter(parts[0][0]))
                {
                    string name = parts[0].ToLowerInvariant();
                    if (Array.IndexOf(HeaderNames, name) < 0)
                        throw new FormatException($"'{parts[0]}' is neither a frame number nor a header (figure, {string.Join(", ", HeaderNames)})");
                    header.Add(new KeyValuePair<string, string>(name, string.Join(' ', parts, 1, parts.Length - 1)));
                }
                else if (parts.Length >= 2 && parts[1].Equals("time", StringComparison.OrdinalIgnoreCase))
                {
                    Expect(parts, 3);
                    float seconds = float.Parse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture);
                    if (!float.IsFinite(seconds) || seconds < 0) throw new FormatException("a frame time is a finite number of seconds, 0 or more");
                    frameTimes.Add(new FrameTime(FrameOf(parts), seconds));
                }
                else if (parts.Length >= 2 && parts[1].Equals("mark", StringComparison.OrdinalIgnoreCase))
                {
                    if (parts.Length < 3) throw new FormatException("'mark' takes at least one word");
                    marks.Add(new Mark(FrameOf(parts), string.Join(' ', parts, 2, parts.Length - 2)));
                }
                else actions.Add(ParseAction(parts) with { Line = actions.Count });
            }
            catch (Exception ex) when (ex is FormatException or OverflowException or IndexOutOfRangeException)
            {
                throw new FormatException($"{where}: {ex.Message}", ex);
            }
        }
        return new InputScript(actions, frameTimes, marks, header) { Figure = figure };
    }

    static long FrameOf(string[] parts)
    {
        long frame = long.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (frame < 0) throw new FormatException("the frame must not be negative");
        return frame;
    }

    static Action ParseAction(string[] parts)
    {
        long frame = FrameOf(parts);
        string verb = parts[1].ToLowerInvariant();
        switch (verb)
        {
            case "down": Expect(parts, 4); return new Action(frame, ActionKind.Down, Point(parts, 2), default, 0, Key.None);
            case "move": Expect(parts, 4); return new Action(frame, ActionKind.Move, Point(parts, 2), default, 0, Key.None);
            case "up": Expect(parts, 4); return new Action(frame, ActionKind.Up, Point(parts, 2), default, 0, Key.None);
            case "drag":
            {
                Expect(parts, 7);
                Point2 from = Point(parts, 2), to = Point(parts, 4);
                int frames = int.Parse(parts[6], NumberStyles.Integer, CultureInfo.InvariantCulture);
                if (frames < 1) throw new FormatException("a drag lasts at least one frame");
                if (frame > long.MaxValue - frames) throw new FormatException("the drag ends after the last frame there is");
                return new Action(frame, ActionKind.Drag, from, to, frames, Key.None);
            }
            case "key" or "keydown" or "keyup":
                Expect(parts, 3);
                if (!Enum.TryParse(parts[2], ignoreCase: true, out Key key) || key == Key.None || !Enum.IsDefined(key))
                    throw new FormatException($"unknown key '{parts[2]}'");
                return new Action(frame, verb switch { "keydown" => ActionKind.KeyDown, "keyup" => ActionKind.KeyUp, _ => ActionKind.Key }, default, default, 0, key);
            case "button" or "buttondown" or "buttonup":
            {
                Expect(parts, 3);
                if (!Enum.TryParse(parts[2], ignoreCase: true, out GamepadButton button) || !Enum.IsDefined(button) || char.IsDigit(parts[2][0]))
                    throw new FormatException($"unknown gamepad button '{parts[2]}'");
                ActionKind kind = verb switch { "buttondown" => ActionKind.ButtonDown, "buttonup" => ActionKind.ButtonUp, _ => ActionKind.Button };
                return new Action(frame, kind, default, default, 0, Key.None, Button: button);
            }
            case "stick":
            {
                Expect(parts, 4);
                Point2 stick = Point(parts, 2);
                if (Math.Abs(stick.X) > 1 || Math.Abs(stick.Y) > 1) throw new FormatException("a stick position is -1..1 each way");
                return new Action(frame, ActionKind.Stick, stick, default, 0, Key.None);
            }
            default:
                throw new FormatException($"unknown action '{parts[1]}' (expected down, move, up, drag, key, keydown, keyup, button, buttondown, buttonup, stick, time or mark)");
        }
    }

    static void Expect(string[] parts, int count)
    {
        if (parts.Length != count) throw new FormatException($"'{parts[1]}' takes {count - 2} values, found {parts.Length - 2}");
    }

    static Point2 Point(string[] parts, int index)
    {
        double x = double.Parse(parts[index], NumberStyles.Float, CultureInfo.InvariantCulture);
        double y = double.Parse(parts[index + 1], NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!float.IsFinite((float)x) || !float.IsFinite((float)y)) throw new FormatException("a position must be a finite number");
        return new Point2(x, y);
    }

    /// <summary>Feeds the steps of the scene's coming frame into its input.</summary>
    public void FeedNextFrame(Scenes.Scene scene) =>
        Feed(FromRunStart ? scene.NextRunFrame : scene.Clock.FrameCount, scene.Input, scene.Screen);

    /// <summary>
    /// Feeds the steps of one frame (and any earlier ones not fed yet) into the input, scaling positions to the
    /// visible area; nothing for a negative frame (a level's script before its level began).
    /// </summary>
    public void Feed(long frame, InputState input, Screen screen)
    {
        if (frame < 0) return;
        while (NextDue(frame, out int action))
        {
            Step step = mActions[action].StepAt(mNextStep[action]);
            if (++mNextStep[action] >= mActions[action].StepCount) mStarted.Remove(action);
            Vector2 pixels = ToPixels(step.X, step.Y, screen);
            switch (step.Kind)
            {
                case StepKind.Down: input.FeedPointerDown(pixels); break;
                case StepKind.Move: input.FeedPointerMove(pixels); break;
                case StepKind.Up: input.FeedPointerUp(pixels); break;
                case StepKind.Key: input.FeedKeyTap(step.Key); break;
                case StepKind.KeyDown: input.FeedKeyDown(step.Key); break;
                case StepKind.KeyUp: input.FeedKeyUp(step.Key); break;
                case StepKind.Button: input.FeedButtonTap(step.Button); break;
                case StepKind.ButtonDown: input.FeedButtonDown(step.Button); break;
                case StepKind.ButtonUp: input.FeedButtonUp(step.Button); break;
                case StepKind.Stick: input.FeedLeftStick(new Vector2((float)step.X, (float)step.Y)); break;
            }
        }
    }

    // The action whose next step is due by this frame and comes first: the earliest frame, then the earliest line.
    bool NextDue(long frame, out int action)
    {
        while (mNextAction < mActions.Length && mActions[mNextAction].Frame <= frame) mStarted.Add(mNextAction++);
        action = -1;
        long best = long.MaxValue;
        for (int i = 0; i < mStarted.Count; i++)
        {
            int a = mStarted[i];
            long at = mActions[a].FrameOf(mNextStep[a]);
            if (at <= frame && (at < best || (at == best && mActions[a].Line < mActions[action].Line))) { best = at; action = a; }
        }
        return action >= 0;
    }

    /// <summary>The length of the scene's coming frame: its <c>time</c> line, else <paramref name="fallback"/>.</summary>
    public float NextFrameTime(Scenes.Scene scene, float fallback) =>
        FrameTimeOf(FromRunStart ? scene.NextRunFrame : scene.Clock.FrameCount, fallback);

    /// <summary>
    /// The length of a frame: the last <c>time</c> line at or before it, else <paramref name="fallback"/>. Frames are
    /// asked for in increasing order (after <see cref="Rewind"/>, from the start again).
    /// </summary>
    public float FrameTimeOf(long frame, float fallback)
    {
        while (mNextFrameTime < mFrameTimes.Length && mFrameTimes[mNextFrameTime].Frame <= frame) mNextFrameTime++;
        return mNextFrameTime == 0 ? fallback : mFrameTimes[mNextFrameTime - 1].Seconds;
    }

    /// <summary>A normalised position in pixels of the visible area, scaled in double precision (see the class).</summary>
    public static Vector2 ToPixels(double x, double y, Screen screen) => new((float)(x * screen.Width), (float)(y * screen.Height));

    /// <summary>The normalised position of a pixel position, exact enough that <see cref="ToPixels"/> gives the same pixels back.</summary>
    public static (double X, double Y) ToNormalised(Vector2 pixels, Screen screen) =>
        ((double)pixels.X / Math.Max(1, screen.Width), (double)pixels.Y / Math.Max(1, screen.Height));

    public bool IsFinished => mNextAction >= mActions.Length && mStarted.Count == 0;

    public void Rewind()
    {
        mNextFrameTime = 0;
        mNextAction = 0;
        mStarted.Clear();
        Array.Clear(mNextStep);
    }
}
