using System.Globalization;

namespace Kestrova.Engine.Services;

/// <summary>One typed parameter of a mobile analytics event. An int argument picks the 64-bit integer form.</summary>
public readonly struct AnalyticsParameter
{
    public AnalyticsParameter(string name, string value) : this(name, AnalyticsValueKind.Text, value ?? "", 0, 0) { }
    public AnalyticsParameter(string name, long value) : this(name, AnalyticsValueKind.Long, null, value, 0) { }
    public AnalyticsParameter(string name, double value) : this(name, AnalyticsValueKind.Double, null, 0, value) { }

    AnalyticsParameter(string name, AnalyticsValueKind kind, string? text, long integer, double number)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Kind = kind;
        Text = text;
        Long = integer;
        Double = number;
    }

    public string Name { get; }
    public AnalyticsValueKind Kind { get; }
    public string? Text { get; }
    public long Long { get; }
    public double Double { get; }

    /// <summary>The value as its own type (string, long or double).</summary>
    public object Value => Kind switch
    {
        AnalyticsValueKind.Text => Text!,
        AnalyticsValueKind.Long => Long,
        _ => Double,
    };

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Name}={Value} ({Kind})");
}
