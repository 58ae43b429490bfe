using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Storage;

/// <summary>
/// The key-value preference store: texts, 32-bit integers and floats under keys of any text, kept in one JSON file.
/// Saving writes a temporary file, flushes it to the disk and renames it over the old one, so a crash leaves either
/// the old file or the new one, never half of one. A file that cannot be read or understood is moved aside under a
/// timestamped name with a warning, and the store starts empty; it is never silently erased (a folder where the file
/// belongs is moved aside the same way). A temporary file left by a save that did not finish is removed at start.
/// A save that cannot be written keeps the old file and the values in memory, is reported once until a save goes
/// through again, and is tried again at the next save. Keys and texts must be valid UTF-16 (an unpaired surrogate
/// is refused with an <see cref="ArgumentException"/>). Reading a key as another kind than it holds gives the default.
/// Thread-safe.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";
    const string kFormat = "kestrova-preferences";
    const int kVersion = 1;
    const string kTemporarySuffix = ".tmp";

    readonly object mLock = new();
    readonly object mFileLock = new();
    readonly Dictionary<string, Entry> mEntries = new(StringComparer.Ordinal);
    bool mDirty;
    bool mRefuseSave;
    string? mSaveProblem;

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

    /// <summary>Why the last save could not be written (the old file is kept), or null once a save went through.</summary>
    public string? SaveProblem { get { lock (mLock) return mSaveProblem; } }

    /// <summary>
    /// Raised (on the saving thread) when a save fails after the previous one went through, with the reason: a failing
    /// disk is told once, not at every save.
    /// </summary>
    public event Action<string>? SaveFailed;

    /// <summary>Changes not yet written.</summary>
    public bool HasUnsavedChanges { get { lock (mLock) return mDirty; } }

    /// <summary>Called with the temporary file after it was written and flushed, before the rename (tests simulate a crash here).</summary>
    internal Action<string>? BeforeReplace { get; set; }

    // ---- values ----------------------------------------------------------------------------------------------------

    /// <summary>Stores a text; an unpaired surrogate in the key or the text is refused with an <see cref="ArgumentException"/>.</summary>
    public void SetString(string key, string value)
    {
        value ??= "";
        RequireValidText(value, $"The text for the preference '{Printable(key)}'", nameof(value));
        Set(key, new Entry(PreferenceKind.Text, value, 0, 0));
    }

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
        RequireValidText(key, $"The preference key '{Printable(key)}'", nameof(key));
        lock (mLock)
        {
            if (mEntries.TryGetValue(key, out Entry old) && old == entry) return;
            mEntries[key] = entry;
            mDirty = true;
        }
    }

    // The file holds texts as UTF-8, which has no form for half of a surrogate pair: such a text is refused here,
    // at the door, rather than changed or lost at the next save.
    static void RequireValidText(string text, string what, string parameter)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            throw new ArgumentException(
                $"{what} is not valid UTF-16: an unpaired surrogate U+{(int)c:X4} at index {i}. It is not stored.", parameter);
        }
    }

    // A key as it can be shown in a message: unpaired surrogates as U+FFFD, at most 60 characters.
    static string Printable(string key)
    {
        var sb = new StringBuilder(Math.Min(key.Length, 60));
        for (int i = 0; i < key.Length && sb.Length < 60; i++)
        {
            char c = key[i];
            if (char.IsHighSurrogate(c) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1])) { sb.Append(c).Append(key[++i]); continue; }
            sb.Append(char.IsSurrogate(c) || char.IsControl(c) ? '\uFFFD' : c);
        }
        if (sb.Length < key.Length) sb.Append('…');
        return sb.ToString();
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
    /// Writes the store to its file when something changed. False when it could not be written: the values stay in
    /// memory, the old file stays as it was, and the next save tries again. The first failure after a good save is
    /// logged and raised as <see cref="SaveFailed"/>; the ones after it are not, until a save goes through.
    /// </summary>
    public bool Save()
    {
        byte[] bytes;
        lock (mLock)
        {
            if (FilePath is null) { mDirty = false; return true; }
            if (!mDirty) return true;
            if (mRefuseSave)
            {
                ReportSaveProblem($"the damaged file {FilePath} could not be set aside, and it is not overwritten");
                return false;
            }
            bytes = Serialise();
            mDirty = false;
        }
        lock (mFileLock) return Write(bytes);
    }

    bool Write(byte[] bytes)
    {
        string path = FilePath!;
        string temp = path + kTemporarySuffix;
        try
        {
            string folder = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
            DurableFolder.Flush(folder); // the rename itself survives a power cut
            bool recovered;
            lock (mLock)
            {
                recovered = mSaveProblem is not null;
                mSaveProblem = null;
            }
            if (recovered) Log.Info($"Preferences saved to {path} again.");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            lock (mLock) mDirty = true;
            TryDelete(temp);
            ReportSaveProblem($"{path} could not be written ({ex.Message})");
            return false;
        }
    }

    void ReportSaveProblem(string problem)
    {
        bool first;
        lock (mLock)
        {
            first = mSaveProblem is null;
            mSaveProblem = problem;
        }
        if (!first) return;
        Log.Error($"Preferences not saved: {problem}. The previous file is kept; the next change tries again.");
        SaveFailed?.Invoke(problem);
    }

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    // The file: {"format": "kestrova-preferences", "version": 1, "entries": {key: {"text"|"int"|"float": value}}},
    // keys in ordinal order, plain ASCII (everything else escaped); NaN and the infinities as texts.
    byte[] Serialise()
    {
        var buffer = new ArrayBufferWriter<byte>(256 + mEntries.Count * 48);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("format", kFormat);
            writer.WriteNumber("version", kVersion);
            writer.WriteStartObject("entries");
            foreach (KeyValuePair<string, Entry> pair in mEntries.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(pair.Key);
                Entry e = pair.Value;
                switch (e.Kind)
                {
                    case PreferenceKind.Text: writer.WriteString("text", e.Text); break;
                    case PreferenceKind.Integer: writer.WriteNumber("int", e.Integer); break;
                    default:
                        if (float.IsFinite(e.Float)) writer.WriteNumber("float", e.Float);
                        else writer.WriteString("float", e.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    // ---- loading ---------------------------------------------------------------------------------------------------

    static readonly JsonDocumentOptions kReadOptions = new() { MaxDepth = 64 };

    void Load()
    {
        string path = FilePath!;
        RemoveStaleTemporaryFile(path);
        if (Directory.Exists(path))
        {
            SetAside(path, "a folder, not a file");
            return;
        }
        if (!File.Exists(path)) return;
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            string text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes);
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
            using JsonDocument document = JsonDocument.Parse(WithLoneSurrogatesReplaced(text), kReadOptions);
            ReadEntries(document.RootElement);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            mEntries.Clear();
            SetAside(path, $"unreadable ({ex.Message})");
        }
        catch (Exception ex) when (ex is FormatException or DecoderFallbackException or JsonException or InvalidOperationException)
        {
            mEntries.Clear();
            SetAside(path, $"damaged ({ex.Message})");
        }
    }

    void ReadEntries(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the document is not an object");
        if (Member(root, "format") is not { ValueKind: JsonValueKind.String } format || format.GetString() != kFormat)
            throw new FormatException("not a preferences file");
        if (Member(root, "version") is not { ValueKind: JsonValueKind.Number } version || !version.TryGetInt32(out int v) || v != kVersion)
            throw new FormatException($"unknown version (this build reads version {kVersion})");
        if (Member(root, "entries") is not { ValueKind: JsonValueKind.Object } entries) throw new FormatException("no entries");
        foreach (JsonProperty entry in entries.EnumerateObject())
        {
            string key = entry.Name;
            JsonElement item = entry.Value;
            if (item.ValueKind != JsonValueKind.Object || item.GetPropertyCount() != 1) throw new FormatException($"entry '{key}' is not a typed value");
            JsonProperty typed = item.EnumerateObject().First();
            JsonElement value = typed.Value;
            mEntries[key] = typed.Name switch
            {
                "text" when value.ValueKind == JsonValueKind.String => new Entry(PreferenceKind.Text, value.GetString()!, 0, 0),
                "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) => new Entry(PreferenceKind.Integer, "", i, 0),
                "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) => new Entry(PreferenceKind.Float, "", 0, f),
                "float" when value.ValueKind == JsonValueKind.String &&
                             float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float g) && !float.IsFinite(g)
                    => new Entry(PreferenceKind.Float, "", 0, g),
                _ => throw new FormatException($"entry '{key}' has a bad {typed.Name} value"),
            };
        }
    }

    // The last member of that name (a repeated name counts as written last), or null.
    static JsonElement? Member(JsonElement obj, string name)
    {
        JsonElement? found = null;
        foreach (JsonProperty p in obj.EnumerateObject()) if (p.NameEquals(name)) found = p.Value;
        return found;
    }

    // Files of earlier builds may hold an unpaired surrogate as a \uXXXX escape, which no reader takes as text:
    // it is read as U+FFFD. An escape counts only after an even run of backslashes.
    static readonly Regex kLoneSurrogate = new(
        @"(?<=(?:^|[^\\])(?:\\\\)*)(?:\\u[dD][89abAB][0-9a-fA-F]{2}(?!\\u[dD][c-fC-F][0-9a-fA-F]{2})|(?<!\\u[dD][89abAB][0-9a-fA-F]{2})\\u[dD][c-fC-F][0-9a-fA-F]{2})",
        RegexOptions.CultureInvariant);

    static string WithLoneSurrogatesReplaced(string text) =>
        text.Contains("\\u", StringComparison.Ordinal) ? kLoneSurrogate.Replace(text, "\\ufffd") : text;

    // A temporary file is only ever left by a save that did not finish: the real file is still the old one.
    static void RemoveStaleTemporaryFile(string path)
    {
        string temp = path + kTemporarySuffix;
        try
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
                Log.Info($"Removed {temp}, left by a save that did not finish.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove {temp}, left by a save that did not finish: {ex.Message}");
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
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target);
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
