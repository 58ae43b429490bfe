namespace Kestrova.Engine.Storage;

/// <summary>
/// The game's persistent data folder and the places inside it: preferences, pictures (the shared "image.png"),
/// logs, analytics, the share stand-in's "shared" folder; and where screenshots go: a folder of their own (the user's
/// pictures folder on a desktop) or, when none is given, the "Screenshots" folder beside the data folder.
/// </summary>
public sealed class DataFolder
{
    public DataFolder(string root, string? screenshotsFolder = null)
    {
        if (string.IsNullOrWhiteSpace(root)) throw new ArgumentException("The data folder needs a path.", nameof(root));
        Root = Path.GetFullPath(root);
        ScreenshotsFolder = string.IsNullOrWhiteSpace(screenshotsFolder)
            ? Path.Combine(Path.GetDirectoryName(Root) ?? Root, "Screenshots")
            : Path.GetFullPath(screenshotsFolder);
    }

    /// <summary>The persistent data folder itself (absolute).</summary>
    public string Root { get; }

    public string PreferencesFile => Path.Combine(Root, PreferenceStore.FileName);
    public string LogsFolder => Path.Combine(Root, "logs");
    public string LogFile => Path.Combine(LogsFolder, "kestrova.log");
    public string AnalyticsFile => Path.Combine(Root, "analytics.jsonl");
    public string SharedFolder => Path.Combine(Root, "shared");

    /// <summary>Where screenshots go: the folder given, else the "Screenshots" folder beside the data folder (its sibling).</summary>
    public string ScreenshotsFolder { get; }

    /// <summary>
    /// The path of a file directly in the data folder. Names come from content, so anything that would leave the
    /// folder (a rooted path, "..", a folder separator) is refused with <see cref="ArgumentException"/>.
    /// </summary>
    public string PathOf(string fileName)
    {
        if (!IsPlainFileName(fileName)) throw new ArgumentException($"'{fileName}' is not a plain file name inside the data folder.", nameof(fileName));
        return Path.Combine(Root, fileName);
    }

    /// <summary>Creates a folder (and its parents) when missing; returns it.</summary>
    public static string Ensure(string folder)
    {
        Directory.CreateDirectory(folder);
        return folder;
    }

    public static bool IsPlainFileName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name != "." && name != ".." &&
        name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && name.IndexOfAny(['/', '\\', ':']) < 0;

    public override string ToString() => Root;
}
