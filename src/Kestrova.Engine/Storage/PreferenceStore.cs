using System.Globalization;
using System.Text;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Storage;

/// <summary>
/// The key-value preference store: texts, 32-bit integers and floats under keys of any text, kept in one JSON file.
/// Saving writes a temporary file, flushes it to the disk and renames it over the old one, so a crash leaves either
/// the old file or the new one, never half of one. A file that cannot be read or understood is moved aside under a
/// timestamped name with a warning, and the store starts empty; it is never silently erased. Reading a key as
/// another kind than it holds gives the default. Thread-safe.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";
    const string kFormat = "kestrova-preferences";
    const int kVersion = 1;

    readonly object mLock = new();
    readonly object mFileLock = new();
    readonly Dictionary<string, Entry> mEntries = new(StringComparer.Ordinal);
    bool mDirty;
    bool mRefuseSave;

    readonly record struct Entry(PreferenceKind Kind, string Text, int Integer, float Float);

    /// <summary>A store in memory only: Save keeps nothing (tests, tools).</summary>
    public PreferenceStore() { }

    /// <summary>The store of a file; reads it now when it exists.</summary>
    public PreferenceStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public static PreferenceStore Open(DataFolder folder) => new(folder.PreferencesFile);

    /// <summary>The file, or null for a store in memory.</summary>
    public string? FilePath { get; }

    /// <summary>What was wrong with the file at start (it was set aside), or null.</summary>
    public string? LoadProblem { get; private set; }

    /// <summary>Where the damaged file was moved, or null.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Changes not yet written.</summary>
    public bool HasUnsavedChanges { get { lock (mLock) return mDirty; } }

    /// <summary>Called with the temporary file after it was written and flushed, before the rename (tests simulate a crash here).</summary>
    internal Action<string>? BeforeReplace { get; set; }

    // ---- values ----------------------------------------------------------------------------------------------------

    public void SetString(string key, string value) => Set(key, new Entry(PreferenceKind.Text, value ?? "", 0, 0));
    public void SetInt(string key, int value) => Set(key, new Entry(PreferenceKind.Integer, "", value, 0));
    public void SetFloat(string key, float value) => Set(key, new Entry(PreferenceKind.Float, "", 0, value));

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceKind.Text, out Entry e) ? e.Text : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Integer, out Entry e) ? e.Integer : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out Entry e) ? e.Float : defaultValue;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (mLock) return mEntries.ContainsKey(key);
    }

    /// <summary>The kind a key holds, or null when it is not set.</summary>
    public PreferenceKind? KindOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (mLock) return mEntries.TryGetValue(key, out Entry e) ? e.Kind : null;
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (mLock)
        {
            if (mEntries.Remove(key)) mDirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (mLock)
        {
            if (mEntries.Count > 0) mDirty = true;
            mEntries.Clear();
        }
    }

    public IReadOnlyList<string> Keys
    {
        get { lock (mLock) return mEntries.Keys.ToArray(); }
    }

    void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (mLock)
        {
            if (mEntries.TryGetValue(key, out Entry old) && old == entry) return;
            mEntries[key] = entry;
            mDirty = true;
        }
    }

    bool TryGet(string key, PreferenceKind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (mLock) return mEntries.TryGetValue(key, out entry) && entry.Kind == kind;
    }

    // ---- saving ----------------------------------------------------------------------------------------------------

    /// <summary>Saves when the app pauses and when the scene quits.</summary>
    public void AttachTo(Scene scene)
    {
        scene.Quitting += () => Save();
        scene.AppPauseChanged += paused =>
        {
            if (paused) Save();
        };
    }

    /// <summary>
    /// Writes the store to its file when something changed. False (with a logged error) when it could not be written;
    /// the values stay in memory and the old file stays as it was.
    /// </summary>
    public bool Save()
    {
        string text;
        lock (mLock)
        {
            if (FilePath is null) { mDirty = false; return true; }
            if (!mDirty) return true;
            if (mRefuseSave)
            {
                Log.Error($"Preferences not saved: the damaged file {FilePath} could not be set aside, and it is not overwritten.");
                return false;
            }
            text = Serialise();
            mDirty = false;
        }
        lock (mFileLock) return Write(text);
    }

    bool Write(string text)
    {
        string temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath!)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.ASCII.GetBytes(text)); // the writer escapes everything outside ASCII
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, FilePath!, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            lock (mLock) mDirty = true;
            Log.Error($"Preferences could not be saved to {FilePath}: {ex.Message}");
            return false;
        }
    }

    string Serialise()
    {
        var sb = new StringBuilder(256 + mEntries.Count * 48);
        sb.Append("{\n  \"format\": ");
        JsonText.AppendString(sb, kFormat);
        sb.Append(",\n  \"version\": ").Append(kVersion).Append(",\n  \"entries\": {");
        bool first = true;
        foreach (KeyValuePair<string, Entry> pair in mEntries.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            sb.Append(first ? "\n    " : ",\n    ");
            first = false;
            JsonText.AppendString(sb, pair.Key).Append(": {");
            Entry e = pair.Value;
            switch (e.Kind)
            {
                case PreferenceKind.Text:
                    sb.Append("\"text\": ");
                    JsonText.AppendString(sb, e.Text);
                    break;
                case PreferenceKind.Integer:
                    sb.Append("\"int\": ").Append(e.Integer.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    sb.Append("\"float\": ");
                    if (float.IsFinite(e.Float)) JsonText.AppendNumber(sb, e.Float);
                    else JsonText.AppendString(sb, e.Float.ToString(CultureInfo.InvariantCulture)); // NaN, ∞ as text
                    break;
            }
            sb.Append('}');
        }
        sb.Append(first ? "}\n}\n" : "\n  }\n}\n");
        return sb.ToString();
    }

    // ---- loading ---------------------------------------------------------------------------------------------------

    void Load()
    {
        string path = FilePath!;
        if (!File.Exists(path)) return;
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            string text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes);
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
            ReadEntries(JsonText.Parse(text));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or DecoderFallbackException)
        {
            mEntries.Clear();
            SetAside(path, ex is FormatException or DecoderFallbackException ? $"damaged ({ex.Message})" : $"unreadable ({ex.Message})");
        }
    }

    void ReadEntries(JsonValue root)
    {
        if (root.Kind != JsonValue.Kinds.Object) throw new FormatException("the document is not an object");
        if (root["format"] is not { Kind: JsonValue.Kinds.String, Text: kFormat }) throw new FormatException("not a preferences file");
        if (root["version"] is not { } version || !version.TryGetInt(out int v) || v != kVersion)
            throw new FormatException($"unknown version (this build reads version {kVersion})");
        if (root["entries"] is not { Kind: JsonValue.Kinds.Object } entries) throw new FormatException("no entries");
        foreach ((string key, JsonValue item) in entries.Members)
        {
            if (item.Kind != JsonValue.Kinds.Object || item.Members.Count != 1) throw new FormatException($"entry '{key}' is not a typed value");
            (string kind, JsonValue value) = item.Members[0];
            mEntries[key] = kind switch
            {
                "text" when value.Kind == JsonValue.Kinds.String => new Entry(PreferenceKind.Text, value.Text, 0, 0),
                "int" when value.TryGetInt(out int i) => new Entry(PreferenceKind.Integer, "", i, 0),
                "float" when value.TryGetFloat(out float f) => new Entry(PreferenceKind.Float, "", 0, f),
                "float" when value.Kind == JsonValue.Kinds.String &&
                             float.TryParse(value.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float g) && !float.IsFinite(g)
                    => new Entry(PreferenceKind.Float, "", 0, g),
                _ => throw new FormatException($"entry '{key}' has a bad {kind} value"),
            };
        }
    }

    void SetAside(string path, string problem)
    {
        LoadProblem = problem;
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = $"{path}.damaged-{stamp}-{n}";
        try
        {
            File.Move(path, target);
            SetAsidePath = target;
            Log.Warning($"Preferences file {path} is {problem}; it was moved to {target} and the game starts with empty preferences.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            mRefuseSave = true;
            Log.Error($"Preferences file {path} is {problem} and could not be moved aside ({ex.Message}); " +
                      "the game starts with empty preferences and will not overwrite that file.");
        }
    }
}
