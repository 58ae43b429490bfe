namespace Kestrova.Engine.Services;

/// <summary>
/// The social network's app-event service: events with an optional value to sum and a key → value map (values are
/// texts, integers or floats), and the app-activation report.
/// </summary>
public interface ISocialAnalytics
{
    bool IsInitialized { get; }

    /// <summary>Starts the service; <paramref name="onInitialized"/> runs when it is ready (possibly on another thread).</summary>
    void Initialize(Action? onInitialized);

    /// <summary>Reports that the app was started or came back to the foreground.</summary>
    void ActivateApp();

    void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object>? parameters);
}
