using System.Reflection;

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
    }

    internal SettingMember(string name, PropertyInfo property)
    {
        Name = name;
        mProperty = property;
        Type = property.PropertyType;
    }

    /// <summary>The name content writes.</summary>
    public string Name { get; }
    public Type Type { get; }
    public bool IsProperty => mProperty is not null;

    public object? GetValue(object target) => mField is not null ? mField.GetValue(target) : mProperty!.GetValue(target);

    public void SetValue(object target, object? value)
    {
        if (mField is not null) mField.SetValue(target, value);
        else mProperty!.SetValue(target, value);
    }
}
