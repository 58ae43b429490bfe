namespace Kestrova.Engine.Services;

/// <summary>The type of a mobile analytics parameter.</summary>
public enum AnalyticsValueKind
{
    Text,
    Long,
    Double,
}
