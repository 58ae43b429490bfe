using System.Globalization;
using System.Numerics;

namespace Kestrova.Engine.Input;

/// <summary>
/// Scripted input: one step a line, '#' starts a comment. Frames count from the first frame of the run; positions
/// are normalised to the visible area (0..1, origin top left), so a script works at every window size.
/// <code>
/// &lt;frame&gt; down &lt;x&gt; &lt;y&gt;
/// &lt;frame&gt; move &lt;x&gt; &lt;y&gt;
/// &lt;frame&gt; up &lt;x&gt; &lt;y&gt;
/// &lt;frame&gt; drag &lt;x1&gt; &lt;y1&gt; &lt;x2&gt; &lt;y2&gt; &lt;frames&gt;
/// &lt;frame&gt; key &lt;Name&gt;
/// </code>
/// </summary>
public sealed class InputScript
{
    public enum StepKind { Down, Move, Up, Key }

    public readonly record struct Step(long Frame, StepKind Kind, Vector2 Position, Key Key);

    readonly List<Step> mSteps;
    int mNext;

    InputScript(List<Step> steps)
    {
        steps.Sort(static (a, b) => a.Frame.CompareTo(b.Frame));
        mSteps = steps;
    }

    public IReadOnlyList<Step> Steps => mSteps;

    /// <summary>The last frame on which the script does something.</summary>
    public long LastFrame => mSteps.Count == 0 ? 0 : mSteps[^1].Frame;

    public static InputScript Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Parses a script; a bad line throws a <see cref="FormatException"/> naming the source and line.</summary>
    public static InputScript Parse(string text, string source = "script")
    {
        var steps = new List<Step>();
        string[] lines = text.Split('\n');
        for (int lineIndex = 0; lineIndex < lines.Length; lineIndex++)
        {
            string line = lines[lineIndex];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            string where = $"{source}:{lineIndex + 1}";
            try
            {
                long frame = long.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
                if (frame < 0) throw new FormatException("the frame must not be negative");
                string verb = parts[1].ToLowerInvariant();
                switch (verb)
                {
                    case "down": Expect(parts, 4); steps.Add(new Step(frame, StepKind.Down, Point(parts, 2), Key.None)); break;
                    case "move": Expect(parts, 4); steps.Add(new Step(frame, StepKind.Move, Point(parts, 2), Key.None)); break;
                    case "up": Expect(parts, 4); steps.Add(new Step(frame, StepKind.Up, Point(parts, 2), Key.None)); break;
                    case "drag":
                    {
                        Expect(parts, 7);
                        Vector2 from = Point(parts, 2), to = Point(parts, 4);
                        int frames = int.Parse(parts[6], NumberStyles.Integer, CultureInfo.InvariantCulture);
                        if (frames < 1) throw new FormatException("a drag lasts at least one frame");
                        steps.Add(new Step(frame, StepKind.Down, from, Key.None));
                        for (int i = 1; i <= frames; i++)
                            steps.Add(new Step(frame + i, StepKind.Move, Vector2.Lerp(from, to, (float)i / frames), Key.None));
                        steps.Add(new Step(frame + frames, StepKind.Up, to, Key.None));
                        break;
                    }
                    case "key":
                        Expect(parts, 3);
                        if (!Enum.TryParse(parts[2], ignoreCase: true, out Key key) || key == Key.None)
                            throw new FormatException($"unknown key '{parts[2]}'");
                        steps.Add(new Step(frame, StepKind.Key, default, key));
                        break;
                    default:
                        throw new FormatException($"unknown action '{parts[1]}' (expected down, move, up, drag or key)");
                }
            }
            catch (Exception ex) when (ex is FormatException or OverflowException or IndexOutOfRangeException)
            {
                throw new FormatException($"{where}: {ex.Message}", ex);
            }
        }
        return new InputScript(steps);
    }

    static void Expect(string[] parts, int count)
    {
        if (parts.Length != count) throw new FormatException($"'{parts[1]}' takes {count - 2} values, found {parts.Length - 2}");
    }

    static Vector2 Point(string[] parts, int index)
    {
        float x = float.Parse(parts[index], NumberStyles.Float, CultureInfo.InvariantCulture);
        float y = float.Parse(parts[index + 1], NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!float.IsFinite(x) || !float.IsFinite(y)) throw new FormatException("a position must be a finite number");
        return new Vector2(x, y);
    }

    /// <summary>Feeds the steps of one frame into the input, scaling positions to the visible area.</summary>
    public void Feed(long frame, InputState input, Screen screen)
    {
        while (mNext < mSteps.Count && mSteps[mNext].Frame <= frame)
        {
            Step step = mSteps[mNext++];
            Vector2 pixels = new(step.Position.X * screen.Width, step.Position.Y * screen.Height);
            switch (step.Kind)
            {
                case StepKind.Down: input.FeedPointerDown(pixels); break;
                case StepKind.Move: input.FeedPointerMove(pixels); break;
                case StepKind.Up: input.FeedPointerUp(pixels); break;
                case StepKind.Key: input.FeedKeyTap(step.Key); break;
            }
        }
    }

    public bool IsFinished => mNext >= mSteps.Count;

    public void Rewind() => mNext = 0;
}
