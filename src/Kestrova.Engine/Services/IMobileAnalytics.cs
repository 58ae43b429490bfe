namespace Kestrova.Engine.Services;

/// <summary>The mobile analytics service: an event with an ordered list of typed parameters (text, 64-bit integer, double).</summary>
public interface IMobileAnalytics
{
    void LogEvent(string name, params AnalyticsParameter[] parameters);
}
