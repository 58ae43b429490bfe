namespace Kestrova.Engine.Services;

/// <summary>The engine's analytics service: a custom event with parameters in the order given (texts, integers, floats).</summary>
public interface IEngineAnalytics
{
    void CustomEvent(string name, IEnumerable<KeyValuePair<string, object>> parameters);
}
