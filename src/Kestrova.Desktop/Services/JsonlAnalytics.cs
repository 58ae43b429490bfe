using System.Globalization;
using System.Text;
using Kestrova.Engine;
using Kestrova.Engine.Services;
using Kestrova.Engine.Storage;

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
    StreamWriter? mWriter;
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
        Append("social", name, valueToSum, static (sb, p) => AppendPairs(sb, p), parameters);

    // ---- engine form -----------------------------------------------------------------------------------------------

    public void CustomEvent(string name, IEnumerable<KeyValuePair<string, object>> parameters) =>
        Append("engine", name, null, static (sb, p) => AppendPairs(sb, p), parameters);

    // ---- mobile form -----------------------------------------------------------------------------------------------

    public void LogEvent(string name, params AnalyticsParameter[] parameters) =>
        Append("mobile", name, null, static (sb, list) =>
        {
            for (int i = 0; i < list.Length; i++)
            {
                if (i > 0) sb.Append(", ");
                AnalyticsParameter p = list[i];
                sb.Append('[');
                JsonText.AppendString(sb, p.Name, true).Append(", ");
                switch (p.Kind)
                {
                    case AnalyticsValueKind.Text: JsonText.AppendString(sb, p.Text, true).Append(", \"text\""); break;
                    case AnalyticsValueKind.Long: JsonText.AppendNumber(sb, p.Long).Append(", \"long\""); break;
                    default: JsonText.AppendNumber(sb, p.Double).Append(", \"double\""); break;
                }
                sb.Append(']');
            }
        }, parameters ?? []);

    // ---- writing ---------------------------------------------------------------------------------------------------

    static void AppendPairs(StringBuilder sb, IEnumerable<KeyValuePair<string, object>>? pairs)
    {
        if (pairs is null) return;
        bool first = true;
        foreach ((string key, object? value) in pairs)
        {
            if (!first) sb.Append(", ");
            first = false;
            sb.Append('[');
            JsonText.AppendString(sb, key, true).Append(", ");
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
                case null: sb.Append("null"); break;
                case bool b: sb.Append(b ? "true" : "false"); break;
                case float f: JsonText.AppendNumber(sb, f); break;
                case double d: JsonText.AppendNumber(sb, d); break;
                case decimal m: JsonText.AppendNumber(sb, (double)m); break;
                case int or short or byte or sbyte or ushort or long or uint:
                    JsonText.AppendNumber(sb, Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
                default: JsonText.AppendString(sb, Convert.ToString(value, CultureInfo.InvariantCulture), true); break;
            }
            sb.Append(", \"").Append(type).Append("\"]");
        }
    }

    void Append<T>(string sink, string name, float? valueToSum, Action<StringBuilder, T> writeParams, T parameters)
    {
        var sb = new StringBuilder(160);
        sb.Append("{\"sink\": \"").Append(sink).Append("\", \"event\": ");
        JsonText.AppendString(sb, name, true);
        sb.Append(", \"valueToSum\": ");
        if (valueToSum is { } sum) JsonText.AppendNumber(sb, sum);
        else sb.Append("null");
        sb.Append(", \"params\": [");
        writeParams(sb, parameters);
        sb.Append("], \"time\": ");
        lock (mLock)
        {
            // The time is taken under the lock, so the times of the lines rise with their order.
            JsonText.AppendNumber(sb, Math.Round(mTime(), 4));
            sb.Append('}');
            if (mFailed) return;
            try
            {
                if (mWriter is null)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(mPath))!);
                    mWriter = new StreamWriter(new FileStream(mPath, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
                }
                mWriter.Write(sb.Append('\n').ToString());
                mWriter.Flush();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                mFailed = true;
                Log.Warning($"Analytics: cannot write {mPath} ({ex.Message}); further events are dropped.");
            }
        }
    }

    public void Dispose()
    {
        lock (mLock)
        {
            mWriter?.Dispose();
            mWriter = null;
        }
    }
}
