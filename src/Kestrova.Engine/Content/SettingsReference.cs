/*
 * Writes a Markdown reference of component settings by reflecting over types rather than reading
 * any content file. Describe runs DescribeType for each type in turn, which takes the setting
 * names from SettingSchema, the defaults from one fresh instance and the comments from the XML
 * file beside the assembly that declares the member. One dictionary of parsed comments is handed
 * through the whole run, so each assembly's file is read at most once per call to Describe.
 * Missing instances, comments or files leave a dash or an empty cell and do not stop the run.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Xml.Linq;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Content;

/// <summary>
/// The reference of every component's settings, generated from the code: for each type its summary, then one row per
/// setting with what content writes for it, its default (a fresh component's value), its unit and sane range and the
/// setting's own comment. The comments come from the XML documentation files built beside the assemblies.
/// </summary>
public static class SettingsReference
{
    /// <summary>
    /// Counts the ellipsis too: a default of 61 characters becomes its first 59 plus the ellipsis,
    /// 60 in all.
    /// </summary>
    const int kMaxDefaultLength = 60;

    /// <summary>The reference of the given types as Markdown: a heading per type and a table of its settings.</summary>
    public static string Describe(IEnumerable<Type> types, AssetRegistry? assets = null)
    {
        var text = new StringBuilder();
        // Lives for one call only, so a later call reads the XML files again and sees rebuilt
        // comments.
        var docs = new Dictionary<Assembly, Dictionary<string, string>>();
        foreach (Type type in types) DescribeType(text, type, assets, docs);
        return text.ToString();
    }

    static void DescribeType(StringBuilder text, Type type, AssetRegistry? assets, Dictionary<Assembly, Dictionary<string, string>> docs)
    {
        // Used only for the type's own summary; each row looks up its comment by the declaring
        // type, which may be a base class in another assembly.
        Dictionary<string, string> comments = DocsOf(type.Assembly, docs);
        text.Append("## ").Append(type.Name).Append(" (").Append(type.Namespace).Append(")\n\n");
        if (comments.TryGetValue("T:" + DocName(type), out string? summary)) text.Append(summary).Append("\n\n");
        SettingSchema schema = SettingSchema.For(type);
        // Returns before an instance is made, so the constructor of a type without settings does
        // not run here.
        if (schema.Names.Count == 0)
        {
            text.Append("No settings.\n\n");
            return;
        }
        // All rows read their default from this one instance; it is null when construction fails,
        // and each default then shows as a dash.
        object? fresh = Create(type);
        text.Append("| setting | type | default | unit | range | what it is |\n|---|---|---|---|---|---|\n");
        foreach (string name in schema.Names)
        {
            // Every listed name is also a key of the schema, so Find cannot return null here.
            SettingMember member = schema.Find(name)!;
            string comment = CommentOf(member, docs);
            text.Append("| `").Append(name).Append("` | ")
                .Append(Cell(TypeOf(member.Type, assets))).Append(" | ")
                .Append(Cell(DefaultOf(member, fresh))).Append(" | ")
                .Append(Cell(member.Unit ?? "")).Append(" | ")
                .Append(Cell(member.Range is { } range ? $"{Show(range.Min)}..{Show(range.Max)}" : "")).Append(" | ")
                .Append(Cell(comment)).Append(" |\n");
        }
        // The blank line ends the Markdown table, so the next type's heading is not taken for
        // another row.
        text.Append('\n');
    }

    static string TypeOf(Type type, AssetRegistry? assets)
    {
        // Only arrays and List<> name their element, so float[] reads as "a list of numbers";
        // other types, maps included, get the general description from ValueReader.
        Type? element = type.IsArray ? type.GetElementType()
            : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
        return element is null ? ValueReader.Describe(type, assets) : $"a list of {ValueReader.Plural(element, assets)}";
    }

    /// <summary>A fresh instance of the type with the code's defaults (null when it cannot be made outside a scene).</summary>
    static object? Create(Type type)
    {
        // Non-public constructors count too. An exception thrown inside the constructor arrives as
        // TargetInvocationException, so one component that fails to construct costs only its own
        // defaults and not the whole reference.
        try { return Activator.CreateInstance(type, nonPublic: true); }
        catch (Exception ex) when (ex is TargetInvocationException or MissingMethodException or MemberAccessException or NotSupportedException) { return null; }
    }

    /// <summary>
    /// A dash means the default is unknown, which differs from "~", the text Format gives for a
    /// default that is null.
    /// </summary>
    static string DefaultOf(SettingMember member, object? fresh)
    {
        if (fresh is null) return "—";
        object? value;
        // A property getter may throw on an instance that belongs to no scene; only that setting
        // then loses its default.
        try { value = member.GetValue(fresh); }
        catch (TargetInvocationException) { return "—"; }
        string shown = Format(value, 0);
        return shown.Length > kMaxDefaultLength ? shown[..(kMaxDefaultLength - 1)] + "…" : shown;
    }

    /// <summary>A value as content would write it.</summary>
    public static string Format(object? value, int depth) => value switch
    {
        null => "~",
        string s => s.Length == 0 ? "\"\"" : s,
        bool b => b ? "true" : "false",
        float f => Show(f),
        double d => Show(d),
        decimal m => m.ToString(CultureInfo.InvariantCulture),
        Enum e => e.ToString(),
        IFormattable and (int or long or short or byte or uint or ulong or ushort or sbyte) => Convert.ToString(value, CultureInfo.InvariantCulture)!,
        Color c => c.ToHex(),
        Vector2 v => $"[{Show(v.X)}, {Show(v.Y)}]",
        Vector3 v => $"[{Show(v.X)}, {Show(v.Y)}, {Show(v.Z)}]",
        Vector4 v => $"[{Show(v.X)}, {Show(v.Y)}, {Show(v.Z)}, {Show(v.W)}]",
        EngineObject => "~",
        _ when ValueReader.IsEvent(value.GetType()) => "(no listeners)",
        IDictionary map => map.Count == 0 ? "{}" : $"{{{map.Count} entries}}",
        IEnumerable items => FormatList(items, depth),
        _ when value.GetType().IsPrimitive => Convert.ToString(value, CultureInfo.InvariantCulture)!,
        _ => FormatRecord(value, depth),
    };

    static string FormatList(IEnumerable items, int depth)
    {
        var parts = new List<string>();
        // Depth bounds the nesting: a list at depth 0 or 1 formats its items, one at depth 2
        // prints an ellipsis for each. Three nested lists holding 1 and 2 come out as [[[…, …]]].
        foreach (object? item in items) parts.Add(depth > 1 ? "…" : Format(item, depth + 1));
        return $"[{string.Join(", ", parts)}]";
    }

    static string FormatRecord(object value, int depth)
    {
        // Stops records that hold other records, or themselves, from recursing without end: the
        // outer record and the one inside it are written out, and a third level is only {…}.
        if (depth > 1) return "{…}";
        SettingSchema schema = SettingSchema.For(value.GetType());
        var parts = new List<string>();
        foreach (string name in schema.Names) parts.Add($"{name}: {Format(schema.Find(name)!.GetValue(value), depth + 1)}");
        return $"{{{string.Join(", ", parts)}}}";
    }

    /// <summary>
    /// Infinities use the YAML spelling that ValueReader also recognises. Other numbers keep at
    /// most six decimals with a point in any culture, so 0.5 prints as "0.5" and 0.0000001 as "0".
    /// </summary>
    static string Show(double value) => value switch
    {
        double.PositiveInfinity => ".inf",
        double.NegativeInfinity => "-.inf",
        _ => value.ToString("0.######", CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Widening 0.1f gives about 0.100000001, which the six-decimal format brings back to "0.1".
    /// </summary>
    static string Show(float value) => Show((double)value);

    /// <summary>
    /// A bare pipe would start a new column and a line break would end the row, so both are
    /// replaced before text goes into a cell.
    /// </summary>
    static string Cell(string text) => text.Replace("|", "\\|").Replace("\n", " ");

    // ---- comments --------------------------------------------------------------------------------------------------

    static string CommentOf(SettingMember member, Dictionary<Assembly, Dictionary<string, string>> docs)
    {
        MemberInfo info = member.Member;
        if (info.DeclaringType is not Type declaring) return "";
        // Builds the id the compiler writes to the XML file, F: for a field and P: for a property.
        // The name comes from the member and not from the setting, so a property listed as mass is
        // still looked up as Mass.
        string key = (info is FieldInfo ? "F:" : "P:") + DocName(declaring) + "." + info.Name;
        return DocsOf(declaring.Assembly, docs).GetValueOrDefault(key, "");
    }

    /// <summary>
    /// Reflection separates a nested type from its outer type with '+', while XML documentation ids
    /// use a dot.
    /// </summary>
    static string DocName(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    /// <summary>The summaries of an assembly's XML documentation file, by member id (empty when there is none).</summary>
    static Dictionary<string, string> DocsOf(Assembly assembly, Dictionary<Assembly, Dictionary<string, string>> cache)
    {
        if (cache.TryGetValue(assembly, out Dictionary<string, string>? found)) return found;
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        // Cached before loading, so an assembly whose file is missing or unreadable is remembered
        // as empty, and the warning appears once per run instead of once per setting.
        cache[assembly] = result;
        // Location is empty for an assembly loaded from memory, which leaves no folder to look in.
        if (string.IsNullOrEmpty(assembly.Location)) return result;
        string path = Path.ChangeExtension(assembly.Location, ".xml");
        if (!File.Exists(path)) return result;
        try
        {
            XDocument document = XDocument.Load(path);
            foreach (XElement member in document.Descendants("member"))
            {
                string? name = member.Attribute("name")?.Value;
                XElement? summary = member.Element("summary");
                if (name is not null && summary is not null) result[name] = Flatten(summary);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Xml.XmlException)
        {
            Log.Warning($"Settings reference: cannot read {path}: {ex.Message}");
        }
        return result;
    }

    /// <summary>A summary's text on one line: a reference to a member reads as the member's name.</summary>
    static string Flatten(XElement summary)
    {
        var text = new StringBuilder();
        foreach (XNode node in summary.DescendantNodes())
        {
            // The walk visits nested nodes in document order, so the text inside a see element
            // turns up as a node of its own; it is skipped because the branch below already writes
            // that element's name.
            if (node is XText t && node.Parent?.Name != "see") text.Append(t.Value);
            else if (node is XElement { Name.LocalName: "see" or "paramref" or "typeparamref" } see)
            {
                string target = see.Attribute("cref")?.Value ?? see.Attribute("name")?.Value ?? see.Attribute("langword")?.Value ?? see.Value;
                int colon = target.IndexOf(':');
                if (colon >= 0) target = target[(colon + 1)..];
                // The parameter list has to go before the last dot is sought, because parameter
                // types contain dots: M:Game.Door.Open(System.Int32) becomes Game.Door.Open and
                // then Open, where the other order would give "Int32)".
                int paren = target.IndexOf('(');
                if (paren >= 0) target = target[..paren];
                int dot = target.LastIndexOf('.');
                text.Append(dot >= 0 ? target[(dot + 1)..] : target);
            }
        }
        // Splitting on whitespace and joining again removes the line breaks and indentation that
        // the XML file keeps from the source.
        return string.Join(' ', text.ToString().Split((char[])[' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries));
    }
}
