/*
 * Holds one JSON value; the factories fix its kind and scalar content, while arrays and objects
 * start empty and are filled through their lists, and number text is parsed only on request.
 */
using System.Globalization;

namespace Kestrova.Engine.Storage;

/// <summary>A parsed JSON value: objects keep their member order; numbers keep their text so they can be read exactly.</summary>
internal sealed class JsonValue
{
    public enum Kinds { Null, Boolean, Number, String, Array, Object }

    public Kinds Kind { get; private init; }
    public string Text { get; private init; } = "";   // string content, or the number's text
    public bool Boolean { get; private init; }
    public List<JsonValue> Items { get; } = new();
    public List<KeyValuePair<string, JsonValue>> Members { get; } = new();

    /// <summary>
    /// One shared instance, so anything added to its lists would show wherever it is used.
    /// </summary>
    public static readonly JsonValue Null = new() { Kind = Kinds.Null };
    public static JsonValue FromBoolean(bool value) => new() { Kind = Kinds.Boolean, Boolean = value };
    public static JsonValue FromNumber(string text) => new() { Kind = Kinds.Number, Text = text };
    public static JsonValue FromString(string text) => new() { Kind = Kinds.String, Text = text };
    public static JsonValue NewArray() => new() { Kind = Kinds.Array };
    public static JsonValue NewObject() => new() { Kind = Kinds.Object };

    public JsonValue? this[string key]
    {
        get
        {
            // Scanning backwards lets the last duplicate win: a=1, a=2 gives 2. A missing key
            // gives C# null, unlike a stored JSON null.
            for (int i = Members.Count - 1; i >= 0; i--) if (Members[i].Key == key) return Members[i].Value;
            return null;
        }
    }

    /// <summary>
    /// Fails on "1.0", "1e3" and overflow. A string "12" returns false yet leaves 12 in value.
    /// </summary>
    public bool TryGetInt(out int value) =>
        int.TryParse(Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && Kind == Kinds.Number;

    public bool TryGetFloat(out float value) =>
        float.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && Kind == Kinds.Number;
}
