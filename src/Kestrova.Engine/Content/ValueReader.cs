/*
 * Converts parsed YAML into typed setting values, choosing the conversion from the .NET type of
 * the setting. Read classifies the type and hands the node to one branch; lists, maps and
 * nullables call Read again for their contents, while records go through ReadRecord to
 * FillMembers, which calls Read for each key. Failures are added to the error list of the
 * ReadContext and reported by a false return, so siblings are still read after one fails. A false
 * return can come with a partly filled value, and FillMembers stores a value only when it was read
 * in full and passed its range check. The kind of a type is cached for the whole process, except
 * for asset types, which depend on the registry in use.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Kestrova.Engine.Scenes;
using YamlDotNet.RepresentationModel;

namespace Kestrova.Engine.Content;

/// <summary>
/// Turns a YAML node into a value of a setting's type: numbers, bools, texts, enums by name, colours, vectors, lists,
/// arrays, maps of text keys, plain setting classes and structs (their public and [Setting] fields, nested), assets by
/// name and, inside an object tree, references and content-wired events. Every failure is recorded with the node's
/// line and column and the field path; the reader then goes on so one pass finds every error of a file.
/// </summary>
internal static class ValueReader
{
    /// <summary>
    /// Names the conversion a type gets. A new kind needs a case in Read and a text in Describe,
    /// and one in CanRead if it wraps another type; without them the default branches take it as
    /// unwritable in Read but as readable in CanRead.
    /// </summary>
    enum Kind { String, Bool, Integer, Float, Enum, Color, Vector2, Vector3, Vector4, Reference, Template, TemplateList, Event, Asset, Array, List, Dictionary, Nullable, Record, Unsupported }

    /// <summary>
    /// Holds only what follows from the type itself, so one cache can serve every registry and
    /// thread.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Kind> kKinds = new();
    /// <summary>
    /// MemberwiseClone is protected on object, so reflection is the way to copy a setting class
    /// that offers no copy method.
    /// </summary>
    static readonly MethodInfo kMemberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>Reads a value; <paramref name="current"/> is the value the setting has now (records are filled over a copy of it).</summary>
    public static bool Read(ReadContext cx, YamlNode node, Type type, object? current, string field, out object? value)
    {
        value = null;
        Kind kind = KindOf(type, cx.Assets);
        // Texts and events go on to their own readers, which decide what an empty node means for
        // them. For the rest, "~" is a valid null for classes and nullables, but an error for an
        // int, an enum or a struct, which cannot hold null.
        if (YamlFile.IsNull(node) && kind is not (Kind.String or Kind.Event))
        {
            if (!type.IsValueType || kind == Kind.Nullable) return true;
            cx.Error(node, field, $"expected {Describe(type)}, got nothing");
            return false;
        }
        switch (kind)
        {
            case Kind.String: return ReadString(cx, node, field, out value);
            case Kind.Bool:
            {
                // TryParse ignores case, so "True" works, while "yes", "on" and "1" are errors. A
                // list or map makes Scalar return null and ends in the same message.
                string? text = Scalar(node);
                if (text is not null && bool.TryParse(text, out bool b)) { value = b; return true; }
                return Fail(cx, node, field, type);
            }
            case Kind.Integer:
            {
                // Layer names are taken only for int and uint and only when the context has a
                // layer table; otherwise a list falls through to the "whole number" error.
                if (node is YamlSequenceNode names && cx.Layers is not null && (type == typeof(int) || type == typeof(uint)))
                    return ReadLayerMask(cx, names, type, field, out value);
                string? text = Scalar(node);
                // Decimal holds the full range of both long and ulong exactly, so one parse serves
                // all the integer types. The style allows a sign but no decimal point, so "2.0" is
                // refused.
                if (text is not null && decimal.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out decimal d))
                {
                    // The conversion checks the range of the target type: 300 for a byte raises
                    // OverflowException and is reported as out of range, separately from text that
                    // is not a number.
                    try { value = Convert.ChangeType(d, type, CultureInfo.InvariantCulture); return true; }
                    catch (OverflowException) { cx.Error(node, field, $"{text} is out of range for {Describe(type)}"); return false; }
                }
                return Fail(cx, node, field, type);
            }
            case Kind.Float:
            {
                if (ParseFloat(node, out double d))
                {
                    // ParseFloat lets .inf through so that it can be refused here with a clear
                    // reason. 1e39 is finite as a double but infinite as a float, so it is refused
                    // for a float setting only. The decimal limit lies just under the type's
                    // maximum of about 7.92e28, which keeps the cast below from throwing.
                    if (!double.IsFinite(d) || (type == typeof(float) && !float.IsFinite((float)d)) || (type == typeof(decimal) && Math.Abs(d) > 7.9e28))
                    {
                        cx.Error(node, field, $"{YamlFile.Show(node)} is not a usable number (infinite, or too large for the setting); expected a finite number");
                        return false;
                    }
                    // The cast to object keeps each branch boxed as its own type, so the box
                    // matches the setting exactly when reflection stores it.
                    value = type == typeof(float) ? (float)d : type == typeof(double) ? d : (object)(decimal)d;
                    return true;
                }
                return Fail(cx, node, field, type);
            }
            case Kind.Enum: return ReadEnum(cx, node, type, field, out value);
            case Kind.Color:
            {
                if (ReadColor(cx, node, field, out Color color)) { value = color; return true; }
                return false;
            }
            case Kind.Vector2:
            case Kind.Vector3:
            case Kind.Vector4:
                return ReadVector(cx, node, type, kind, field, out value);
            case Kind.Reference:
                // Only a scene or template tree supplies a resolver. Elsewhere there are no
                // objects to point at, so the use is reported as an error rather than left null.
                if (cx.References is null) { cx.Error(node, field, "object and component references can only be used in scene and template files"); return false; }
                return cx.References.ReadReference(cx, node, type, field, out value);
            case Kind.Template:
                if (cx.References is null) { cx.Error(node, field, "template references can only be used in scene and template files"); return false; }
                return cx.References.ReadTemplateReference(cx, node, type, field, out value);
            case Kind.TemplateList:
                return ReadTemplateList(cx, node, type, field, out value);
            case Kind.Event:
                if (cx.References is null) { cx.Error(node, field, "content-wired listeners can only be used in scene and template files"); return false; }
                return cx.References.ReadEvent(cx, node, type, field, out value);
            case Kind.Asset:
            {
                string? name = Scalar(node);
                if (name is null) { cx.Error(node, field, $"expected the name of {Describe(type, cx.Assets)}, got {YamlFile.Show(node)}"); return false; }
                // Assets cannot be null here, because KindOf returns Asset only after asking a
                // registry.
                value = cx.Assets!.Find(type, name, out string error);
                if (value is null) { cx.Error(node, field, error); return false; }
                return true;
            }
            case Kind.Array:
            case Kind.List:
                return ReadList(cx, node, type, kind, field, out value);
            case Kind.Dictionary:
                return ReadDictionary(cx, node, type, field, out value);
            case Kind.Nullable:
                // An empty node has already returned null above, so only a real value arrives. A
                // nullable that holds something boxes as its underlying type, so current can still
                // serve as the starting copy for a struct.
                return Read(cx, node, Nullable.GetUnderlyingType(type)!, current, field, out value);
            case Kind.Record:
                return ReadRecord(cx, node, type, current, field, out value);
            default:
                cx.Error(node, field, $"a {type.Name} cannot be written in content");
                return false;
        }
    }

    // ---- kinds -----------------------------------------------------------------------------------------------------

    static Kind KindOf(Type type, AssetRegistry? assets)
    {
        // Asked first and left out of the cache, because the answer belongs to the registry: the
        // same type may be an asset with one registry and a plain record with none.
        if (assets is not null && assets.IsAssetType(type)) return Kind.Asset;
        return kKinds.GetOrAdd(type, static t => Classify(t));
    }

    /// <summary>
    /// The order of the tests matters. Colours, vectors, events and template types would also pass
    /// the record test at the end, so they have to be recognised before it.
    /// </summary>
    static Kind Classify(Type t)
    {
        if (t == typeof(string)) return Kind.String;
        if (t == typeof(bool)) return Kind.Bool;
        if (t.IsEnum) return Kind.Enum;
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) ||
            t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort)) return Kind.Integer;
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return Kind.Float;
        if (t == typeof(Color)) return Kind.Color;
        if (t == typeof(Vector2)) return Kind.Vector2;
        if (t == typeof(Vector3)) return Kind.Vector3;
        if (t == typeof(Vector4)) return Kind.Vector4;
        if (Nullable.GetUnderlyingType(t) is not null) return Kind.Nullable;
        if (IsEvent(t)) return Kind.Event;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(TemplateReference<>)) return Kind.Template;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(TemplateList<>)) return Kind.TemplateList;
        // Comes before the abstract test, so a setting declared as an abstract component type is
        // still a reference that a concrete component can fill.
        if (typeof(EngineObject).IsAssignableFrom(t)) return Kind.Reference;
        if (t.IsArray && t.GetArrayRank() == 1) return Kind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Kind.List;
        // YAML keys are read as text, so only maps with string keys qualify; a Dictionary<int,
        // float> ends up as unsupported or as a record by the tests below.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string)) return Kind.Dictionary;
        if (t.IsInterface && !typeof(IEnumerable).IsAssignableFrom(t)) return Kind.Reference; // a component by interface
        // Primitives left at this point, such as char, have no reader. Collection interfaces such
        // as IReadOnlyList<T> stop here too, since an interface counts as abstract.
        if (typeof(Delegate).IsAssignableFrom(t) || t.IsAbstract || t.IsPointer || t == typeof(object) || t.IsPrimitive) return Kind.Unsupported;
        // ReadRecord may have to create an instance when there is no current value, so a class
        // needs a parameterless constructor, public or not; a struct can be created without one.
        if (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null) return Kind.Record;
        return Kind.Unsupported;
    }

    /// <summary>True when content can write a value of the type (assets count when a registry knows their kind).</summary>
    public static bool CanRead(Type type, AssetRegistry? assets)
    {
        // Wrappers are only as readable as what they hold, so List<object> is not. A record counts
        // as readable without a look at its fields.
        Kind kind = KindOf(type, assets);
        return kind switch
        {
            Kind.Unsupported => false,
            Kind.Nullable => CanRead(Nullable.GetUnderlyingType(type)!, assets),
            Kind.Array => CanRead(type.GetElementType()!, assets),
            Kind.List => CanRead(type.GetGenericArguments()[0], assets),
            Kind.Dictionary => CanRead(type.GetGenericArguments()[1], assets),
            _ => true,
        };
    }

    /// <summary>
    /// Walks up the base classes because a concrete event type may be several levels below the
    /// generic base, and an open generic type cannot be tested with IsAssignableFrom.
    /// </summary>
    public static bool IsEvent(Type t)
    {
        for (Type? c = t; c is not null; c = c.BaseType)
        {
            if (c.IsGenericType && c.GetGenericTypeDefinition() == typeof(Events.GameEventBase<>)) return true;
        }
        return false;
    }

    /// <summary>What a value of the type looks like in content, for messages.</summary>
    public static string Describe(Type type, AssetRegistry? assets = null)
    {
        // The registry goes first so that an asset is described by its kind and not by its
        // structure. Without a registry an asset type is described like any other type.
        if (assets is not null && assets.KindFor(type) is AssetKind assetKind) return $"a {assetKind.Name}";
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null) return Describe(underlying, assets);
        // Classify is enough here, since assets and nullables have been dealt with above.
        return Classify(type) switch
        {
            Kind.String => "a text",
            Kind.Bool => "true or false",
            Kind.Integer => "a whole number",
            Kind.Float => "a number",
            Kind.Enum => $"one of {string.Join(", ", Enum.GetNames(type))}",
            Kind.Color => "a colour (#RRGGBB, #RRGGBBAA, [r, g, b, a] or a colour name)",
            Kind.Vector2 => "a list of 2 numbers [x, y]",
            Kind.Vector3 => "a list of 2 or 3 numbers [x, y, z]",
            Kind.Vector4 => "a list of 4 numbers",
            Kind.Reference => typeof(GameObject).IsAssignableFrom(type) ? "an object path" : $"a path to a {type.Name}",
            Kind.Template => $"a template {{template: path}} with a {type.GetGenericArguments()[0].Name} (built when first needed)",
            Kind.TemplateList => $"a list of templates {{template: path}} with a {type.GetGenericArguments()[0].Name} (each built when first needed)",
            Kind.Event => "a list of listeners {target: Path:Type, method: Name}",
            Kind.Array or Kind.List => "a list",
            Kind.Dictionary or Kind.Record => $"a map of {type.Name} fields",
            _ => type.Name,
        };
    }

    /// <summary>
    /// Returns false in every case, so a caller can report and leave in one statement.
    /// </summary>
    static bool Fail(ReadContext cx, YamlNode node, string field, Type type)
    {
        cx.Error(node, field, $"expected {Describe(type, cx.Assets)}, got {YamlFile.Show(node)}");
        return false;
    }

    /// <summary>
    /// Null means the node is a list or a map; a scalar without text gives an empty string, so
    /// callers can tell the two apart.
    /// </summary>
    static string? Scalar(YamlNode node) => node is YamlScalarNode s ? s.Value ?? "" : null;

    static bool ParseFloat(YamlNode node, out double value)
    {
        value = 0;
        string? text = Scalar(node);
        if (text is null) return false;
        // Overflowing text such as 1e400 can parse to infinity, and "NaN" parses too; the finite
        // test sends both to the switch below, which accepts only the YAML spellings of infinity.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value)) return true;
        switch (text)
        {
            case ".inf" or "+.inf" or ".Inf": value = double.PositiveInfinity; return true;
            case "-.inf" or "-.Inf": value = double.NegativeInfinity; return true;
            default: return false;
        }
    }

    // ---- scalars ---------------------------------------------------------------------------------------------------

    static bool ReadString(ReadContext cx, YamlNode node, string field, out object? value)
    {
        value = null;
        if (node is YamlScalarNode scalar)
        {
            value = YamlFile.IsNull(node) ? null : scalar.Value ?? "";
            return true;
        }
        // {text: key} picks a user-visible text from texts.yaml.
        if (node is YamlMappingNode { Children.Count: 1 } map && cx.Assets is not null)
        {
            (YamlNode keyNode, YamlNode keyValue) = map.Children.First();
            // A one-entry map with another key, or with a list as its value, drops to the general
            // error below; the lookup error is kept for a key that is really missing.
            if (Scalar(keyNode) == "text" && Scalar(keyValue) is string key)
            {
                if (cx.Assets.TryGetText(key, out string? text)) { value = text; return true; }
                cx.Error(keyValue, field, $"no text with key '{key}' in {AssetRegistry.TextsFile}; {NearestNames.Suggest(key, cx.Assets.TextKeys)}");
                return false;
            }
        }
        cx.Error(node, field, $"expected a text or {{text: key}}, got {YamlFile.Show(node)}");
        return false;
    }

    /// <summary>An integer layer mask written as a list of layer names: [Ragdoll, Prop] sets bits 8 and 13.</summary>
    static bool ReadLayerMask(ReadContext cx, YamlSequenceNode names, Type type, string field, out object? value)
    {
        uint mask = 0;
        bool ok = true;
        for (int i = 0; i < names.Children.Count; i++)
        {
            // An entry that is a list or map becomes an empty name and goes through the same
            // lookup as any other name.
            string name = Scalar(names.Children[i]) ?? "";
            int layer = cx.Layers!.IndexOf(name);
            if (layer < 0)
            {
                cx.Error(names.Children[i], $"{field}[{i}]", $"unknown layer '{name}' (layers are named in {LayerTable.FileName}); {NearestNames.Suggest(name, cx.Layers.Names)}");
                ok = false;
            }
            else mask |= 1u << layer;
        }
        // Bits 8 and 13 give 256 + 8192 = 8448. Layer 31 sets the top bit, which as an int is
        // negative, so the cast must be unchecked to keep the bits. An empty list gives 0, and
        // unknown names are left out of the mask while the result turns false.
        value = type == typeof(uint) ? mask : unchecked((int)mask);
        return ok;
    }

    static bool ReadEnum(ReadContext cx, YamlNode node, Type type, string field, out object? value)
    {
        value = null;
        string? text = Scalar(node);
        if (text is not null)
        {
            // IsDefined compares names exactly, so a number written as text, such as "3", does not
            // pass as an enum value. Flags may also be combined in one text, as in "Read, Write".
            if (Enum.IsDefined(type, text) || (type.IsDefined(typeof(FlagsAttribute)) && text.Contains(',')))
            {
                if (Enum.TryParse(type, text, ignoreCase: false, out value)) return true;
            }
            // Tried only after the exact match, so when two names differ only in case, the exact
            // spelling wins.
            foreach (string name in Enum.GetNames(type))
            {
                if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase)) { value = Enum.Parse(type, name); return true; }
            }
            cx.Error(node, field, $"'{text}' is not a {type.Name}; expected one of {string.Join(", ", Enum.GetNames(type))}");
            return false;
        }
        if (node is YamlSequenceNode seq && type.IsDefined(typeof(FlagsAttribute)))
        {
            // Each item is read as a single value of the same enum and its bits are joined, so
            // flags worth 1 and 4 give 5. Bad items are reported one by one, and an empty list
            // gives the value 0.
            ulong bits = 0;
            bool ok = true;
            foreach (YamlNode item in seq.Children)
            {
                if (ReadEnum(cx, item, type, field, out object? one)) bits |= Convert.ToUInt64(one, CultureInfo.InvariantCulture);
                else ok = false;
            }
            value = Enum.ToObject(type, bits);
            return ok;
        }
        return Fail(cx, node, field, type);
    }

    public static bool ReadColor(ReadContext cx, YamlNode node, string field, out Color color)
    {
        color = default;
        if (node is YamlScalarNode scalar)
        {
            string text = scalar.Value ?? "";
            // The '#' settles that hexadecimal is meant, so a bad digit is reported as such and
            // not as an unknown colour name.
            if (text.StartsWith('#'))
            {
                if (Color.TryParseHex(text, out color)) return true;
                cx.Error(node, field, $"'{text}' is not a colour; expected #RRGGBB or #RRGGBBAA with hexadecimal digits");
                return false;
            }
            // Without a registry no name can be looked up, so the text falls to the general error
            // at the end.
            if (cx.Assets is not null)
            {
                if (cx.Assets.TryGetColor(text, out color)) return true;
                cx.Error(node, field, $"no colour named '{text}' in {AssetRegistry.ColorsFile}; {NearestNames.Suggest(text, cx.Assets.ColorNames)}");
                return false;
            }
        }
        if (node is YamlSequenceNode seq && seq.Children.Count is 3 or 4)
        {
            Span<float> c = stackalloc float[4];
            // A list of three channels is opaque; a fourth item overwrites this alpha.
            c[3] = 1f;
            for (int i = 0; i < seq.Children.Count; i++)
            {
                if (!ParseFloat(seq.Children[i], out double d)) return Fail(cx, seq.Children[i], field, typeof(float));
                c[i] = (float)d;
            }
            color = new Color(c[0], c[1], c[2], c[3]);
            return true;
        }
        if (node is YamlMappingNode)
        {
            // Starts from white, so channels the map leaves out keep white's values, not those of
            // the colour the setting had before.
            if (ReadRecord(cx, node, typeof(Color), Color.white, field, out object? boxed)) { color = (Color)boxed!; return true; }
            return false;
        }
        return Fail(cx, node, field, typeof(Color));
    }

    static bool ReadVector(ReadContext cx, YamlNode node, Type type, Kind kind, string field, out object? value)
    {
        value = null;
        int max = kind switch { Kind.Vector2 => 2, Kind.Vector3 => 3, _ => 4 };
        // Only a Vector3 may be one number short: [1, 2] becomes (1, 2, 0), because the buffer
        // below starts at zero. Other vectors need their exact count.
        int min = kind == Kind.Vector3 ? 2 : max;
        // The map form fills a zero vector, so parts it leaves out become 0 and do not keep the
        // setting's current value.
        if (node is YamlMappingNode) return ReadRecord(cx, node, type, Activator.CreateInstance(type), field, out value);
        if (node is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max) return Fail(cx, node, field, type);
        Span<float> v = stackalloc float[4];
        for (int i = 0; i < seq.Children.Count; i++)
        {
            if (!ParseFloat(seq.Children[i], out double d)) return Fail(cx, seq.Children[i], $"{field}[{i}]", typeof(float));
            // The test is made on the float, because 1e39 is a finite double that turns infinite
            // when narrowed.
            if (!float.IsFinite((float)d))
            {
                cx.Error(seq.Children[i], $"{field}[{i}]", $"{YamlFile.Show(seq.Children[i])} is not a usable number (infinite, or too large); expected a finite number");
                return false;
            }
            v[i] = (float)d;
        }
        value = kind switch
        {
            Kind.Vector2 => new Vector2(v[0], v[1]),
            Kind.Vector3 => new Vector3(v[0], v[1], v[2]),
            _ => (object)new Vector4(v[0], v[1], v[2], v[3]),
        };
        return true;
    }

    // ---- collections -----------------------------------------------------------------------------------------------

    static bool ReadList(ReadContext cx, YamlNode node, Type type, Kind kind, string field, out object? value)
    {
        value = null;
        Type element = kind == Kind.Array ? type.GetElementType()! : type.GetGenericArguments()[0];
        if (node is not YamlSequenceNode seq)
        {
            cx.Error(node, field, $"expected a list of {Plural(element, cx.Assets)}, got {YamlFile.Show(node)}");
            return false;
        }
        // The element type is known only at run time, so the list is made by reflection and filled
        // through IList.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), seq.Children.Count)!;
        bool ok = true;
        for (int i = 0; i < seq.Children.Count; i++)
        {
            // Items are read without a current value, so a record in a list starts from a new
            // instance and not from the old item at that index. A failed item leaves a
            // placeholder, the default instance for value types since they cannot take null, and
            // reading goes on so the errors of later items are found too.
            if (Read(cx, seq.Children[i], element, null, $"{field}[{i}]", out object? item)) list.Add(item);
            else { ok = false; list.Add(element.IsValueType ? Activator.CreateInstance(element) : null); }
        }
        if (kind == Kind.Array)
        {
            // A setting of array type needs a real array, so the finished list is copied into one
            // of the same length.
            var array = Array.CreateInstance(element, list.Count);
            list.CopyTo(array, 0);
            value = array;
        }
        else value = list;
        return ok;
    }

    // A list of {template: path} entries (or ~ for an empty one), none built now.
    static bool ReadTemplateList(ReadContext cx, YamlNode node, Type type, string field, out object? value)
    {
        value = null;
        if (cx.References is null) { cx.Error(node, field, "template references can only be used in scene and template files"); return false; }
        if (node is not YamlSequenceNode seq)
        {
            cx.Error(node, field, $"expected {Describe(type)}, got {YamlFile.Show(node)}");
            return false;
        }
        // Entries are handed over as references, so the resolver is asked for a TemplateReference
        // of the component type and not for the component itself.
        Type referenceType = typeof(TemplateReference<>).MakeGenericType(type.GetGenericArguments()[0]);
        object list = Activator.CreateInstance(type)!;
        // TemplateList has two Add methods; naming the parameter type picks the one that takes a
        // reference, not the one that takes a finished template.
        MethodInfo add = type.GetMethod(nameof(TemplateList<Component>.Add), [referenceType])!;
        bool ok = true;
        for (int i = 0; i < seq.Children.Count; i++)
        {
            YamlNode item = seq.Children[i];
            object? entry = null;
            // An empty entry is valid and skips the resolver. It is still added below, as is the
            // slot of a failed entry, so positions in the list match those in the file.
            if (!YamlFile.IsNull(item) && !cx.References.ReadTemplateReference(cx, item, referenceType, $"{field}[{i}]", out entry)) ok = false;
            add.Invoke(list, [entry]);
        }
        value = list;
        return ok;
    }

    static bool ReadDictionary(ReadContext cx, YamlNode node, Type type, string field, out object? value)
    {
        value = null;
        Type element = type.GetGenericArguments()[1];
        if (node is not YamlMappingNode map)
        {
            cx.Error(node, field, $"expected a map of names to {Plural(element, cx.Assets)}, got {YamlFile.Show(node)}");
            return false;
        }
        var dictionary = (IDictionary)Activator.CreateInstance(type)!;
        bool ok = true;
        foreach ((YamlNode keyNode, YamlNode item) in map.Children)
        {
            string key = Scalar(keyNode) ?? "";
            // A failed entry is left out, unlike in a list, because the other entries are found by
            // key and do not shift.
            if (Read(cx, item, element, null, $"{field}.{key}", out object? v)) dictionary[key] = v;
            else ok = false;
        }
        value = dictionary;
        return ok;
    }

    internal static string Plural(Type element, AssetRegistry? assets)
    {
        string one = Describe(element, assets);
        // Works on the text from Describe: "a whole number" becomes "whole numbers" and "an object
        // path" becomes "object paths". A text without an article, such as "true or false", stays
        // as it is.
        return one.StartsWith("a ", StringComparison.Ordinal) ? $"{one[2..]}s" : one.StartsWith("an ", StringComparison.Ordinal) ? $"{one[3..]}s" : one;
    }

    /// <summary>
    /// A plain setting class or struct from a map of its fields. The listed fields are set over a copy of the current
    /// value (or a new instance), so fields the map leaves out keep the defaults the code gives, and a value shared
    /// with a template is never changed in place.
    /// </summary>
    public static bool ReadRecord(ReadContext cx, YamlNode node, Type type, object? current, string field, out object? value)
    {
        value = null;
        if (node is not YamlMappingNode map)
        {
            cx.Error(node, field, $"expected a map of {type.Name} fields, got {YamlFile.Show(node)}");
            return false;
        }
        // The exact type is required, so a null or an instance of a subclass leads to a new
        // object. A struct is already a box separate from its owner and can be filled directly; a
        // class is copied first. The copy is shallow, but a nested record the map names is copied
        // in its turn by the same path, so the shared one stays untouched.
        object target = current is not null && current.GetType() == type
            ? (type.IsValueType ? current : kMemberwiseClone.Invoke(current, null)!)
            : Activator.CreateInstance(type, nonPublic: true)!;
        SettingSchema schema = SettingSchema.For(type);
        // The target stays typed as object on purpose: reflection writes into the box, while a
        // cast to the struct type would fill a copy and lose the values.
        bool ok = FillMembers(cx, map, schema, target, field, type.Name, skipKey: null);
        value = target;
        return ok;
    }

    /// <summary>True when every number of the value (a number, a vector's parts, a list's items) lies in the range.</summary>
    public static bool InRange(object? value, SettingRangeAttribute range, out double outside)
    {
        // Holds the number tested last, so after a false result it is the one that failed, ready
        // for the message.
        outside = 0;
        switch (value)
        {
            case null: return true;
            case float f: outside = f; return range.Contains(f);
            case double d: outside = d; return range.Contains(d);
            case int i: outside = i; return range.Contains(i);
            case long l: outside = l; return range.Contains(l);
            case decimal m: outside = (double)m; return range.Contains((double)m);
            // The && stops at the first part out of range and leaves that part in outside: (1, 50)
            // against 0..10 reports 50.
            case Vector2 v2: return InRange(v2.X, range, out outside) && InRange(v2.Y, range, out outside);
            case Vector3 v3: return InRange(v3.X, range, out outside) && InRange(v3.Y, range, out outside) && InRange(v3.Z, range, out outside);
            // Text is left out because a string is also a sequence, of characters. Items go
            // through the same test, so nested lists and vectors in a list are covered, and an
            // empty list passes.
            case IEnumerable items and not string:
                foreach (object? item in items) if (!InRange(item, range, out outside)) return false;
                return true;
            default: return true;
        }
    }

    /// <summary>
    /// Six decimals at most and a point in any culture, so messages read the same on every machine.
    /// </summary>
    static string Show(double value) => value.ToString("0.######", CultureInfo.InvariantCulture);

    /// <summary>Sets each key of a map on the matching member; unknown keys are errors listing the nearest names.</summary>
    public static bool FillMembers(ReadContext cx, YamlMappingNode map, SettingSchema schema, object target, string fieldPrefix, string owner, string? skipKey)
    {
        bool ok = true;
        foreach ((YamlNode keyNode, YamlNode valueNode) in map.Children)
        {
            string key = Scalar(keyNode) ?? "";
            // Lets the caller keep one key for its own use without an unknown-setting error. The
            // key read here is never null, so a null skipKey skips nothing.
            if (key == skipKey) continue;
            // Builds the path shown in errors: at the top level the key alone, such as mass, and
            // inside a record body.mass.
            string field = fieldPrefix.Length == 0 ? key : $"{fieldPrefix}.{key}";
            SettingMember? member = schema.Find(key);
            if (member is null)
            {
                cx.Error(keyNode, field, $"{owner} has no setting '{key}'; {NearestNames.Suggest(key, schema.Names)}");
                ok = false;
                continue;
            }
            // Read before the new value because a record is filled over a copy of it; this is how
            // fields the map leaves out keep their values.
            object? current = member.GetValue(target);
            // Marks where this value's errors begin, so that hiding a secret leaves the errors of
            // earlier settings alone.
            int errorsBefore = cx.Errors.Count;
            // The member is left as it was when reading fails, even if a partly filled value came
            // back, and the loop goes on to the next key.
            if (!Read(cx, valueNode, member.Type, current, field, out object? value))
            {
                if (member.IsSecret) HideSecret(cx, errorsBefore, member.Type);
                ok = false;
                continue;
            }
            // Checked before the value is stored, so a number outside the range does not reach the
            // target.
            if (member.Range is { } range && !InRange(value, range, out double outside))
            {
                cx.Error(valueNode, field, $"{Show(outside)} is outside the sane range {range}");
                ok = false;
                continue;
            }
            try
            {
                // For a property this runs the component's own setter, which may reject the value
                // by throwing. Reflection wraps that exception, so the catch below reports the
                // inner message, except for a secret, where the message might quote the value.
                member.SetValue(target, value);
            }
            catch (TargetInvocationException ex)
            {
                cx.Error(valueNode, field, member.IsSecret ? $"{owner} refused the value (a secret, not shown)" : $"{owner} refused the value: {ex.InnerException?.Message ?? ex.Message}");
                ok = false;
            }
        }
        return ok;
    }

    // The errors a secret setting's value caused say what was expected, never what was written.
    static void HideSecret(ReadContext cx, int from, Type type)
    {
        // Errors are only appended while a value is read, so all from this index on belong to the
        // secret. Each keeps its file, position and field path but gets a message built from the
        // setting's type alone: two bad items in a secret list stay two errors at their own lines
        // with the same text.
        for (int i = from; i < cx.Errors.Count; i++)
        {
            ContentError e = cx.Errors[i];
            cx.Errors[i] = new ContentError(e.File, e.Line, e.Column, e.Field, $"expected {Describe(type, cx.Assets)} (the value is a secret and is not shown)");
        }
    }
}
