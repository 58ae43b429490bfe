using System.Reflection;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Content;

/// <summary>One setting content may fill: a field, or a settable public property of an engine component.</summary>
public sealed class SettingMember
{
    readonly FieldInfo? mField;
    readonly PropertyInfo? mProperty;

    internal SettingMember(string name, FieldInfo field)
    {
        Name = name;
        mField = field;
        Type = field.FieldType;
        Range = field.GetCustomAttribute<SettingRangeAttribute>();
        Unit = Range?.Unit ?? field.GetCustomAttribute<SettingUnitAttribute>()?.Unit;
        IsSecret = field.IsDefined(typeof(Kestrova.Engine.Scenes.SecretAttribute), inherit: false);
    }

    internal SettingMember(string name, PropertyInfo property)
    {
        Name = name;
        mProperty = property;
        Type = property.PropertyType;
        Range = property.GetCustomAttribute<SettingRangeAttribute>();
        Unit = Range?.Unit ?? property.GetCustomAttribute<SettingUnitAttribute>()?.Unit;
    }

    /// <summary>The name content writes.</summary>
    public string Name { get; }
    public Type Type { get; }
    public bool IsProperty => mProperty is not null;

    /// <summary>The field or property behind the setting.</summary>
    public MemberInfo Member => (MemberInfo?)mField ?? mProperty!;

    /// <summary>The sane range of a number setting, or null when any finite number will do.</summary>
    public SettingRangeAttribute? Range { get; }

    /// <summary>What the number measures (m, s, kg …), or null.</summary>
    public string? Unit { get; }
    /// <summary>The value is a secret: messages never show it.</summary>
    public bool IsSecret { get; }

    public object? GetValue(object target) => mField is not null ? mField.GetValue(target) : mProperty!.GetValue(target);

    public void SetValue(object target, object? value)
    {
        if (mField is not null) mField.SetValue(target, value);
        else mProperty!.SetValue(target, value);
    }
}
