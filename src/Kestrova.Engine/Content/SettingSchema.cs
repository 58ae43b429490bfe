using System.Collections.Concurrent;
using System.Reflection;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Content;

/// <summary>
/// The settings of a type as content sees them, reflected once per type and cached:
/// <list type="bullet">
/// <item>every field clones copy (<see cref="FieldCopier.SettingFields"/>: public or [Setting], never mState/kStatic,
/// [NotSetting] or readonly), under its exact name;</item>
/// <item>for engine types (declared in the engine assembly, below Component), each public property with a public getter
/// and setter, under its lower-camel-case name (Mass → mass, Enabled → enabled) and also its exact name. A field of the
/// same name wins. Game components are set through fields only.</item>
/// </list>
/// </summary>
public sealed class SettingSchema
{
    static readonly ConcurrentDictionary<Type, SettingSchema> kSchemas = new();

    readonly Dictionary<string, SettingMember> mMembers = new(StringComparer.Ordinal);
    readonly List<string> mNames = new();

    SettingSchema(Type type)
    {
        Type = type;
        foreach (FieldInfo field in FieldCopier.SettingFields(type))
        {
            if (mMembers.ContainsKey(field.Name)) continue; // a base field hidden by a derived one
            mMembers[field.Name] = new SettingMember(field.Name, field);
            mNames.Add(field.Name);
        }
        Assembly engine = typeof(Component).Assembly;
        for (Type? current = type; current is not null && current != typeof(Component) && current != typeof(EngineObject) && current != typeof(object);
             current = current.BaseType)
        {
            if (current.Assembly != engine) continue;
            foreach (PropertyInfo property in current.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (property.GetIndexParameters().Length > 0 || property.GetMethod?.IsPublic != true || property.SetMethod?.IsPublic != true) continue;
                string camel = char.ToLowerInvariant(property.Name[0]) + property.Name[1..];
                var member = new SettingMember(camel, property);
                if (mMembers.TryAdd(camel, member)) mNames.Add(camel);
                mMembers.TryAdd(property.Name, member);
            }
        }
    }

    public static SettingSchema For(Type type) => kSchemas.GetOrAdd(type, static t => new SettingSchema(t));

    public Type Type { get; }

    /// <summary>The names content may use, in declaration order (lower-camel forms only for properties).</summary>
    public IReadOnlyList<string> Names => mNames;

    public SettingMember? Find(string name) => mMembers.GetValueOrDefault(name);

    /// <summary>Members whose type content has no way to write (the content check of a codebase flags these).</summary>
    public IEnumerable<SettingMember> Unwritable(AssetRegistry? assets)
    {
        foreach (string name in mNames)
        {
            SettingMember member = mMembers[name];
            if (!ValueReader.CanRead(member.Type, assets)) yield return member;
        }
    }
}
