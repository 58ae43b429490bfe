/*
 * Answers the simple service interfaces with fixed values and methods that do next to nothing; the
 * shared instance holds no state, so several scenes can use it at once.
 */
namespace Kestrova.Engine.Services;

/// <summary>The quiet stand-in for every simple service: records nothing, shares nothing, reports no network.</summary>
internal sealed class NullServices : ISocialAnalytics, IEngineAnalytics, IMobileAnalytics, IAttribution, IShareSheet,
    INetworkStatus, IAppInfo, IWebLinks, IAppLifetime
{
    public static readonly NullServices Instance = new();

    public bool IsInitialized => true;
    /// <summary>
    /// Runs the callback on the caller's thread before returning, so start-up steps that wait for
    /// it still go ahead; a null callback is skipped.
    /// </summary>
    public void Initialize(Action? onInitialized) => onInitialized?.Invoke();
    public void ActivateApp() { }
    public void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object>? parameters) { }
    public void CustomEvent(string name, IEnumerable<KeyValuePair<string, object>> parameters) { }
    public void LogEvent(string name, params AnalyticsParameter[] parameters) { }
    public void SetDeveloperKey(string developerKey) { }
    public void SetAppId(string appId) { }
    public void Start(string developerKey, string callbackObjectName) { }
    public string? Share(string filePath, string text, string title, string subject) => null;
    public bool IsReachable => false;
    public string Version => "0.0.0";
    public bool Open(string url) => false;
    /// <summary>
    /// Logs and returns, so the code after the call still runs.
    /// </summary>
    public void Leave() => Log.Info("Leave requested; this run has no way to leave.");
}
