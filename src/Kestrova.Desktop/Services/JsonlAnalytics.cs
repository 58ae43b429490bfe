using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Kestrova.Engine;
using Kestrova.Engine.Services;

namespace Kestrova.Desktop.Services;

/// <summary>
/// The three analytics sinks on the desktop: every call appends one JSON object to analytics.jsonl, in call order,
/// from any thread: {"sink": "social"|"engine"|"mobile", "event": name, "valueToSum": number or null,
/// "params": [[key, value, type], ...], "time": unscaled seconds}. Types: text, int, long, float, double, bool, null.
/// Texts are written well-formed (an unpaired surrogate becomes U+FFFD) so any JSON reader takes the lines.
/// </summary>
public sealed class JsonlAnalytics : ISocialAnalytics, IEngineAnalytics, IMobileAnalytics, IDisposable
{
    readonly object mLock = new();
    readonly string mPath;
    readonly Func<double> mTime;
    FileStream? mFile;
    bool mFailed;
    volatile bool mInitialized;

    /// <param name="filePath">The analytics.jsonl file (appended to).</param>
    /// <param name="unscaledTime">The game's unscaled time in seconds, stamped on every line.</param>
    public JsonlAnalytics(string filePath, Func<double> unscaledTime)
    {
        mPath = filePath;
        mTime = unscaledTime;
    }

    public string FilePath => mPath;

    // ---- social network form ---------------------------------------------------------------------------------------

    public bool IsInitialized => mInitialized;

    public void Initialize(Action? onInitialized)
    {
        mInitialized = true;
        onInitialized?.Invoke();
    }

    public void ActivateApp() => Append("social", "fb_mobile_activate_app", null, static (_, _) => { }, (object?)null);

    public void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object>? parameters) =>
        Append("social", name, valueToSum, static (w, p) => WritePairs(w, p), parameters);

    // ---- engine form -----------------------------------------------------------------------------------------------

    public void CustomEvent(string name, IEnumerable<KeyValuePair<string, object>> parameters) =>
        Append("engine", name, null, static (w, p) => WritePairs(w, p), parameters);

    // ---- mobile form -----------------------------------------------------------------------------------------------

    public void LogEvent(string name, params AnalyticsParameter[] parameters) =>
        Append("mobile", name, null, static (w, list) =>
        {
            foreach (AnalyticsParameter p in list)
            {
                w.WriteStartArray();
                w.WriteStringValue(p.Name);
                switch (p.Kind)
                {
                    case AnalyticsValueKind.Text: w.WriteStringValue(p.Text); w.WriteStringValue("text"); break;
                    case AnalyticsValueKind.Long: w.WriteNumberValue(p.Long); w.WriteStringValue("long"); break;
                    default: WriteNumber(w, p.Double); w.WriteStringValue("double"); break;
                }
                w.WriteEndArray();
            }
        }, parameters ?? []);

    // ---- writing ---------------------------------------------------------------------------------------------------

    // The writer turns an unpaired surrogate into U+FFFD, so every line is well-formed JSON.
    static readonly JsonWriterOptions kLineOptions = new() { Indented = false, SkipValidation = false };

    static void WritePairs(Utf8JsonWriter w, IEnumerable<KeyValuePair<string, object>>? pairs)
    {
        if (pairs is null) return;
        foreach ((string key, object? value) in pairs)
        {
            w.WriteStartArray();
            w.WriteStringValue(key);
            string type = value switch
            {
                null => "null",
                string => "text",
                bool => "bool",
                int or short or byte or sbyte or ushort => "int",
                long or uint => "long",
                float => "float",
                double or decimal => "double",
                _ => "text",
            };
            switch (value)
            {
                case null: w.WriteNullValue(); break;
                case bool b: w.WriteBooleanValue(b); break;
                case float f: WriteNumber(w, f); break;
                case double d: WriteNumber(w, d); break;
                case decimal m: WriteNumber(w, (double)m); break;
                case int or short or byte or sbyte or ushort or long or uint:
                    w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
                default: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
            }
            w.WriteStringValue(type);
            w.WriteEndArray();
        }
    }

    // NaN and the infinities, which JSON cannot hold, as null.
    static void WriteNumber(Utf8JsonWriter w, float value)
    {
        if (float.IsFinite(value)) w.WriteNumberValue(value);
        else w.WriteNullValue();
    }

    static void WriteNumber(Utf8JsonWriter w, double value)
    {
        if (double.IsFinite(value)) w.WriteNumberValue(value);
        else w.WriteNullValue();
    }

    void Append<T>(string sink, string name, float? valueToSum, Action<Utf8JsonWriter, T> writeParams, T parameters)
    {
        var buffer = new ArrayBufferWriter<byte>(192);
        var w = new Utf8JsonWriter(buffer, kLineOptions);
        w.WriteStartObject();
        w.WriteString("sink", sink);
        w.WriteString("event", name);
        w.WritePropertyName("valueToSum");
        if (valueToSum is { } sum) WriteNumber(w, sum);
        else w.WriteNullValue();
        w.WriteStartArray("params");
        writeParams(w, parameters);
        w.WriteEndArray();
        lock (mLock)
        {
            // The time is taken under the lock, so the times of the lines rise with their order.
            w.WritePropertyName("time");
            WriteNumber(w, Math.Round(mTime(), 4));
            w.WriteEndObject();
            w.Flush();
            buffer.Write("\n"u8);
            if (mFailed) return;
            try
            {
                if (mFile is null)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(mPath))!);
                    mFile = new FileStream(mPath, FileMode.Append, FileAccess.Write, FileShare.Read);
                }
                mFile.Write(buffer.WrittenSpan);
                mFile.Flush();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A full disk: the events of this run are dropped, said once; the game goes on.
                mFailed = true;
                CloseQuietly();
                Log.Warning($"Analytics: cannot write {mPath} ({ex.Message}); further events are dropped.");
            }
        }
    }

    void CloseQuietly()
    {
        try { mFile?.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        mFile = null;
    }

    public void Dispose()
    {
        lock (mLock) CloseQuietly();
    }
}
