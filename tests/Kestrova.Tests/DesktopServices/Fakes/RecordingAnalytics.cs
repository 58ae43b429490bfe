using Kestrova.Engine.Services;

namespace Kestrova.Tests.DesktopServices.Fakes;

/// <summary>One recorded analytics call: the sink, the event, the value to sum and the parameters in the order given.</summary>
public sealed record AnalyticsCall(string Sink, string Event, float? ValueToSum, IReadOnlyList<KeyValuePair<string, object>> Parameters)
{
    public object? this[string key] => Parameters.FirstOrDefault(p => p.Key == key).Value;
}

/// <summary>Records every call of the three analytics forms, in order ("social", "engine", "mobile"; "activate" for app activations).</summary>
public sealed class RecordingAnalytics : ISocialAnalytics, IEngineAnalytics, IMobileAnalytics
{
    readonly List<AnalyticsCall> mCalls = new();

    public IReadOnlyList<AnalyticsCall> Calls { get { lock (mCalls) return mCalls.ToArray(); } }

    public IEnumerable<AnalyticsCall> Of(string sink) => Calls.Where(c => c.Sink == sink);

    public bool IsInitialized { get; private set; }

    public void Initialize(Action? onInitialized)
    {
        IsInitialized = true;
        onInitialized?.Invoke();
    }

    public void ActivateApp() => Add(new("activate", "", null, []));

    public void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object>? parameters) =>
        Add(new("social", name, valueToSum, parameters?.ToList() ?? []));

    public void CustomEvent(string name, IEnumerable<KeyValuePair<string, object>> parameters) =>
        Add(new("engine", name, null, parameters.ToList()));

    public void LogEvent(string name, params AnalyticsParameter[] parameters) =>
        Add(new("mobile", name, null, parameters.Select(p => new KeyValuePair<string, object>(p.Name, p.Value)).ToList()));

    void Add(AnalyticsCall call)
    {
        lock (mCalls) mCalls.Add(call);
    }
}
