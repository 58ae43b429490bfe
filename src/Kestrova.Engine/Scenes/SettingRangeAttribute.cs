namespace Kestrova.Engine.Scenes;

/// <summary>
/// The sane range of a number setting (each number of a vector, list or record of numbers): content outside it is an
/// error naming the range, so a value the game cannot run (a scale of 1e300, a million particles) never loads.
/// <see cref="Unit"/> names what the number measures (m, s, kg, N, °, m/s) for the settings reference.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SettingRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
    public string? Unit { get; init; }

    public bool Contains(double value) => value >= Min && value <= Max;

    /// <summary>The range as content writes it: 0..100 m.</summary>
    public override string ToString() =>
        $"{Show(Min)}..{Show(Max)}{(Unit is null ? "" : " " + Unit)}";

    static string Show(double value) => value.ToString("0.####", System.Globalization.CultureInfo.InvariantCulture);
}
