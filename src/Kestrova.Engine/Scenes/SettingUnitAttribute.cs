namespace Kestrova.Engine.Scenes;

/// <summary>What a number setting without a sane range measures (m, s, kg, N, °, m/s), for the settings reference.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SettingUnitAttribute(string unit) : Attribute
{
    public string Unit { get; } = unit;
}
