using System.Globalization;
using System.Text;

namespace Kestrova.Engine.Storage;

/// <summary>
/// Writing JSON text that carries any .NET string unchanged: everything outside printable ASCII is written as a
/// \uXXXX escape, one per UTF-16 unit, so even unpaired surrogates and control characters survive a round trip and
/// the files stay plain ASCII. Numbers use the invariant culture and round-trip exactly.
/// </summary>
public static class JsonText
{
    /// <param name="wellFormed">
    /// Write an unpaired surrogate as U+FFFD, so strict readers (which refuse them) can read the text; the default
    /// keeps it exactly.
    /// </param>
    public static StringBuilder AppendString(StringBuilder sb, string? text, bool wellFormed = false)
    {
        if (text is null) return sb.Append("null");
        sb.Append('"');
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (wellFormed && char.IsSurrogate(c))
            {
                bool paired = char.IsHighSurrogate(c) ? i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
                    : i > 0 && char.IsHighSurrogate(text[i - 1]);
                if (!paired) c = '\uFFFD';
            }
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20 || c > 0x7E) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('"');
    }

    public static string Quote(string? text) => AppendString(new StringBuilder(), text).ToString();

    public static StringBuilder AppendNumber(StringBuilder sb, long value) => sb.Append(value.ToString(CultureInfo.InvariantCulture));

    /// <summary>A finite number as a JSON number; NaN and infinities, which JSON cannot hold, as null.</summary>
    public static StringBuilder AppendNumber(StringBuilder sb, double value) =>
        double.IsFinite(value) ? sb.Append(value.ToString("R", CultureInfo.InvariantCulture)) : sb.Append("null");

    /// <summary>A finite float as a JSON number with its shortest exact text; NaN and infinities as null.</summary>
    public static StringBuilder AppendNumber(StringBuilder sb, float value) =>
        float.IsFinite(value) ? sb.Append(value.ToString("R", CultureInfo.InvariantCulture)) : sb.Append("null");
}
