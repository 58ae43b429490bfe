using Kestrova.Engine.Services;

namespace Kestrova.Core;

/// <summary>
/// One analytics event, sent to the three analytics services at once (<see cref="SendTo"/>) with the same values in
/// the same order: the social network's app events (a key → value map, with an optional value to sum), the engine's
/// custom events and the mobile analytics events (integers widened to 64 bits, fractions to doubles). Parameters added
/// with <see cref="Add(string, int)"/> go to all three; <see cref="SocialOnly"/> and <see cref="ExceptSocial(string,
/// int)"/> name the parameters that only some services take.
/// </summary>
public sealed class AnalyticsEvent
{
    [Flags]
    enum Sinks { Social = 1, Others = 2, All = Social | Others }

    readonly List<(string Name, object Value, Sinks To)> mParameters = new();

    /// <summary>An event of the same name at every service.</summary>
    public AnalyticsEvent(string name) : this(name, name, name) { }

    public AnalyticsEvent(string socialName, string engineName, string mobileName)
    {
        SocialName = socialName;
        EngineName = engineName;
        MobileName = mobileName;
    }

    public string SocialName { get; }
    public string EngineName { get; }
    public string MobileName { get; }

    /// <summary>The value the social network sums over events (the coins of a purchase); none by default.</summary>
    public float? SocialValueToSum { get; init; }

    public AnalyticsEvent Add(string name, int value) => With(name, value, Sinks.All);
    public AnalyticsEvent Add(string name, float value) => With(name, value, Sinks.All);
    public AnalyticsEvent Add(string name, string value) => With(name, value, Sinks.All);

    /// <summary>A parameter only the social network takes (its own content id, its success flag).</summary>
    public AnalyticsEvent SocialOnly(string name, string value) => With(name, value, Sinks.Social);

    /// <summary>A parameter the engine's and the mobile analytics take, but not the social network.</summary>
    public AnalyticsEvent ExceptSocial(string name, int value) => With(name, value, Sinks.Others);
    public AnalyticsEvent ExceptSocial(string name, string value) => With(name, value, Sinks.Others);

    /// <summary>Sends the event to the three services.</summary>
    public void SendTo(GameServices services)
    {
        var social = new Dictionary<string, object>();
        var engine = new List<KeyValuePair<string, object>>();
        var mobile = new List<AnalyticsParameter>();
        foreach ((string name, object value, Sinks to) in mParameters)
        {
            if ((to & Sinks.Social) != 0) social[name] = value;
            if ((to & Sinks.Others) == 0) continue;
            engine.Add(new KeyValuePair<string, object>(name, value));
            mobile.Add(value switch
            {
                int integer => new AnalyticsParameter(name, (long)integer),
                float fraction => new AnalyticsParameter(name, (double)fraction),
                _ => new AnalyticsParameter(name, (string)value),
            });
        }
        services.SocialAnalytics.LogAppEvent(SocialName, SocialValueToSum, social);
        services.EngineAnalytics.CustomEvent(EngineName, engine);
        services.MobileAnalytics.LogEvent(MobileName, mobile.ToArray());
    }

    AnalyticsEvent With(string name, object value, Sinks to)
    {
        mParameters.Add((name, value, to));
        return this;
    }
}
