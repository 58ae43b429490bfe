using System.Globalization;
using System.Text;
using Kestrova.Engine.Input;

namespace Kestrova.Replays;

/// <summary>
/// One recorded level run: what makes it (the level, the figure, the content's hash, the game's version, the random
/// seed and the screen it ran on) and each frame's input and frame time from the level's start, with marks of the
/// coins collected and of the win. Its text is an input script with header lines, so <c>--script</c> plays it too:
/// <code>
/// figure Sunny
/// replay 1
/// level Level1
/// content 6f1c…      (SHA-256 of the content folder)
/// version 1.0.0
/// seed 12345
/// screen 1080 1920
/// launches 2
/// duration 7.4833336
/// frames 449
/// 0 time 0.016666668
/// 10 down 0.3927 0.6005
/// 212 mark coins 1
/// 448 mark won
/// </code>
/// </summary>
public sealed class Replay
{
    /// <summary>The version of the format written in the <c>replay</c> header line.</summary>
    public const int FormatVersion = 1;

    public const string FileExtension = ".replay";

    // ---- header ----
    public string Level { get; init; } = "";
    public string Figure { get; init; } = "";
    public string ContentHash { get; init; } = "";
    public string Version { get; init; } = "";
    public int Seed { get; init; }
    public int ScreenWidth { get; init; }
    public int ScreenHeight { get; init; }
    public int Launches { get; init; }
    /// <summary>Game seconds from the level's start to the win.</summary>
    public float Duration { get; init; }
    /// <summary>The frames recorded: the win is on the last of them.</summary>
    public long Frames { get; init; }

    // ---- body ----
    /// <summary>The frames' input, frame times and marks, ready to be fed.</summary>
    public InputScript Script { get; }

    /// <summary>The text the replay was read from or written as.</summary>
    public string Text { get; }

    Replay(string text, InputScript script)
    {
        Text = text;
        Script = script;
    }

    // ---- reading ----

    /// <summary>Reads a replay; a text that is not one throws a <see cref="FormatException"/> that says why.</summary>
    public static Replay Parse(string text, string source = "replay")
    {
        InputScript script = InputScript.Parse(text, source);
        string format = Required(script, "replay", source);
        if (!int.TryParse(format, NumberStyles.Integer, CultureInfo.InvariantCulture, out int version) || version < 1)
            throw new FormatException($"{source}: 'replay {format}' is not a replay format version");
        if (version > FormatVersion)
            throw new FormatException($"{source}: the replay is in format {version}; this game reads format {FormatVersion} and older");
        string[] screen = (script.HeaderValue("screen") ?? "0 0").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return new Replay(text, script)
        {
            Level = Required(script, "level", source),
            Figure = Required(script, "figure", source),
            ContentHash = script.HeaderValue("content") ?? "",
            Version = script.HeaderValue("version") ?? "",
            Seed = Number(script, "seed", source),
            ScreenWidth = screen.Length == 2 ? ParseInt(screen[0], "screen", source) : 0,
            ScreenHeight = screen.Length == 2 ? ParseInt(screen[1], "screen", source) : 0,
            Launches = Number(script, "launches", source),
            Duration = float.TryParse(script.HeaderValue("duration") ?? "0", NumberStyles.Float, CultureInfo.InvariantCulture, out float d) && float.IsFinite(d) ? d : throw new FormatException($"{source}: 'duration' is not a number of seconds"),
            Frames = long.TryParse(Required(script, "frames", source), NumberStyles.Integer, CultureInfo.InvariantCulture, out long f) && f > 0 ? f : throw new FormatException($"{source}: 'frames' is not a positive number"),
        };
    }

    /// <summary>Reads a replay file; false with the reason when it cannot be read or is not a replay.</summary>
    public static bool TryLoad(string path, out Replay? replay, out string error)
    {
        replay = null;
        error = "";
        try
        {
            if (Directory.Exists(path)) throw new IOException("it is a folder");
            var info = new FileInfo(path);
            if (info.Exists && info.Length > kMaxFileBytes) throw new IOException($"it is larger than {kMaxFileBytes / (1024 * 1024)} MB");
            replay = Parse(File.ReadAllText(path), Path.GetFileName(path));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            error = $"The replay '{path}' cannot be played: {ex.Message}";
            return false;
        }
    }

    // A recorded run of half an hour in the window stays far below this.
    const long kMaxFileBytes = 16L * 1024 * 1024;

    // ---- comparing ----

    /// <summary>Fewer launches, or as many in a shorter time.</summary>
    public bool IsBetterThan(Replay other) =>
        Launches < other.Launches || (Launches == other.Launches && Duration < other.Duration);

    /// <summary>The coins collected by the end of a frame, as the recording saw them.</summary>
    public int CoinsAt(long frame)
    {
        int coins = 0;
        IReadOnlyList<InputScript.Mark> marks = Script.Marks;
        for (int i = 0; i < marks.Count && marks[i].Frame <= frame; i++)
        {
            if (TryCoinMark(marks[i].Text, out int count)) coins = count;
        }
        return coins;
    }

    /// <summary>The frame the recording was won on, or -1.</summary>
    public long WonFrame
    {
        get
        {
            IReadOnlyList<InputScript.Mark> marks = Script.Marks;
            for (int i = 0; i < marks.Count; i++) if (marks[i].Text == WonMark) return marks[i].Frame;
            return -1;
        }
    }

    public const string WonMark = "won";
    public const string CoinsMark = "coins";

    public static bool TryCoinMark(string text, out int count)
    {
        count = 0;
        return text.StartsWith(CoinsMark + " ", StringComparison.Ordinal) &&
               int.TryParse(text.AsSpan(CoinsMark.Length + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out count);
    }

    // ---- writing ----

    /// <summary>What a recorder hands over to be written as a replay.</summary>
    public sealed class Header
    {
        public string Level = "";
        public string Figure = "";
        public string ContentHash = "";
        public string Version = "";
        public int Seed;
        public int ScreenWidth;
        public int ScreenHeight;
        public int Launches;
        public float Duration;
        public long Frames;
    }

    /// <summary>Writes the header lines; the body follows through <see cref="AppendStep"/>, <see cref="AppendFrameTime"/> and <see cref="AppendMark"/>.</summary>
    public static StringBuilder BeginText(Header header)
    {
        var text = new StringBuilder(4096);
        CultureInfo inv = CultureInfo.InvariantCulture;
        // The figure comes first: a script names its figure on its first line.
        text.Append("figure ").Append(header.Figure).Append('\n');
        text.Append("# A level run of Kestrova: ").Append(header.Level).Append(" won with ")
            .Append(header.Launches.ToString(inv)).Append(header.Launches == 1 ? " launch in " : " launches in ")
            .Append(header.Duration.ToString("0.00", inv)).Append(" s. It is an input script (see the README).\n");
        text.Append("replay ").Append(FormatVersion.ToString(inv)).Append('\n');
        text.Append("level ").Append(header.Level).Append('\n');
        text.Append("content ").Append(header.ContentHash.Length > 0 ? header.ContentHash : "unknown").Append('\n');
        text.Append("version ").Append(header.Version.Length > 0 ? header.Version : "unknown").Append('\n');
        text.Append("seed ").Append(header.Seed.ToString(inv)).Append('\n');
        text.Append("screen ").Append(header.ScreenWidth.ToString(inv)).Append(' ').Append(header.ScreenHeight.ToString(inv)).Append('\n');
        text.Append("launches ").Append(header.Launches.ToString(inv)).Append('\n');
        text.Append("duration ").Append(header.Duration.ToString("R", inv)).Append('\n');
        text.Append("frames ").Append(header.Frames.ToString(inv)).Append('\n');
        return text;
    }

    public static void AppendStep(StringBuilder text, long frame, string verb, double x, double y)
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        text.Append(frame.ToString(inv)).Append(' ').Append(verb).Append(' ')
            .Append(x.ToString("R", inv)).Append(' ').Append(y.ToString("R", inv)).Append('\n');
    }

    public static void AppendKey(StringBuilder text, long frame, string verb, Key key) => AppendWord(text, frame, verb, key.ToString());

    public static void AppendWord(StringBuilder text, long frame, string verb, string word) =>
        text.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(verb).Append(' ').Append(word).Append('\n');

    public static void AppendFrameTime(StringBuilder text, long frame, float seconds) =>
        text.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(" time ").Append(seconds.ToString("R", CultureInfo.InvariantCulture)).Append('\n');

    public static void AppendMark(StringBuilder text, long frame, string mark) =>
        text.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(" mark ").Append(mark).Append('\n');

    /// <summary>Writes the replay to a file, replacing it only once the new one is complete.</summary>
    public void Save(string path)
    {
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            byte[] bytes = new UTF8Encoding(false).GetBytes(Text);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }

    // ---- helpers ----

    static string Required(InputScript script, string name, string source) =>
        script.HeaderValue(name) is { Length: > 0 } value ? value : throw new FormatException($"{source}: the header line '{name}' is missing");

    static int Number(InputScript script, string name, string source) => ParseInt(script.HeaderValue(name) ?? "0", name, source);

    static int ParseInt(string text, string name, string source) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
            ? value : throw new FormatException($"{source}: '{name}' is not a whole number ('{text}')");
}
