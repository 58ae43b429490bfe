using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrova.Engine.Scenes;

/// <summary>
/// Copies a component's settings (public fields and [Setting] fields, but never mState or kStatic names) onto a clone. Lists, arrays and
/// [Serializable] records are copied deeply; references into the cloned tree are remapped; assets stay shared.
/// Field lists are reflected once per type.
/// </summary>
public static class FieldCopier
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> kSettingFields = new();
    static readonly ConcurrentDictionary<Type, FieldInfo[]> kRecordFields = new();

    /// <summary>The fields of a component type that are settings: public or [Setting], not [NotSetting], not static.</summary>
    public static FieldInfo[] SettingFields(Type type) => kSettingFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (Type? current = t; current is not null && current != typeof(Component) && current != typeof(Behaviour); current = current.BaseType)
        {
            foreach (FieldInfo field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly || field.IsDefined(typeof(NotSettingAttribute)) || IsStateName(field.Name)) continue;
                if (field.IsPublic || field.IsDefined(typeof(SettingAttribute))) fields.Add(field);
            }
        }
        return fields.ToArray();
    });

    /// <summary>Run-time state (mName) and statics (kName) are never settings, even when public.</summary>
    public static bool IsStateName(string name) =>
        name.Length > 1 && (name[0] == 'm' || name[0] == 'k') && char.IsUpper(name[1]);

    public static void Copy(Component source, Component target, CloneMap map)
    {
        foreach (FieldInfo field in SettingFields(source.GetType()))
        {
            field.SetValue(target, CloneValue(field.GetValue(source), map));
        }
    }

    public static object? CloneValue(object? value, CloneMap map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject engineObject: return map.Remap(engineObject);
            case ICloneableSetting cloneable: return cloneable.CloneFor(map);
            case Array array:
            {
                Type elementType = array.GetType().GetElementType()!;
                if (elementType.IsPrimitive || elementType.IsEnum) return array.Clone();
                var copy = Array.CreateInstance(elementType, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(CloneValue(array.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (object? item in list) copy.Add(CloneValue(item, map));
                return copy;
            }
        }

        Type type = value.GetType();
        if (type.IsValueType) return value;
        if (type.IsDefined(typeof(SerializableAttribute), inherit: false) && !typeof(Delegate).IsAssignableFrom(type))
        {
            object copy = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
            foreach (FieldInfo field in RecordFields(type)) field.SetValue(copy, CloneValue(field.GetValue(value), map));
            return copy;
        }
        return value; // assets, templates, delegates: shared
    }

    static FieldInfo[] RecordFields(Type type) => kRecordFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (Type? current = t; current is not null && current != typeof(object); current = current.BaseType)
            fields.AddRange(current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return fields.ToArray();
    });
}
