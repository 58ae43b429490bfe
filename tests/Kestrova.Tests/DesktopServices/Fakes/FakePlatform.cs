/*
 * Stands in for the desktop's platform services in tests, so that nothing is shared, opened or
 * closed for real. One object plays six service roles and keeps what it was asked in lists and a
 * counter that a test reads afterwards. Install puts it on a scene together with fake advertising
 * and analytics, and returns all three for the test to inspect.
 */
using Kestrova.Engine.Services;

namespace Kestrova.Tests.DesktopServices.Fakes;

/// <summary>Records shares, opened links, leaves and attribution calls; network and version are settable.</summary>
public sealed class FakePlatform : IShareSheet, INetworkStatus, IAppInfo, IWebLinks, IAppLifetime, IAttribution
{
    public List<(string File, string Text, string Title, string Subject)> Shares { get; } = new();
    public List<string> OpenedLinks { get; } = new();
    public List<string> AttributionCalls { get; } = new();
    public int LeaveCount { get; private set; }

    public bool IsReachable { get; set; } = true;
    public string Version { get; set; } = "1.0.0";

    /// <summary>
    /// Answers with the path it was given and never touches the disk, so the caller sees a
    /// successful share even when no such file exists.
    /// </summary>
    public string? Share(string filePath, string text, string title, string subject)
    {
        Shares.Add((filePath, text, title, subject));
        return filePath;
    }

    public bool Open(string url)
    {
        OpenedLinks.Add(url);
        return true;
    }

    public void Leave() => LeaveCount++;

    /// <summary>
    /// Only the call is noted; the key is left out here and in Start.
    /// </summary>
    public void SetDeveloperKey(string developerKey) => AttributionCalls.Add("SetDeveloperKey");
    public void SetAppId(string appId) => AttributionCalls.Add($"SetAppId({appId})");
    public void Start(string developerKey, string callbackObjectName) => AttributionCalls.Add($"Start({callbackObjectName})");

    /// <summary>Installs these fakes and a recording analytics on a scene's services.</summary>
    public static (FakePlatform Platform, RecordingAnalytics Analytics, FakeAdvertising Ads) Install(Kestrova.Engine.Scenes.Scene scene)
    {
        var platform = new FakePlatform();
        var analytics = new RecordingAnalytics();
        var ads = new FakeAdvertising();
        GameServices services = GameServices.Of(scene);
        // One recorder serves all three analytics forms, so its Calls list keeps a single order
        // across them and Sink tells them apart.
        services.SocialAnalytics = analytics;
        services.EngineAnalytics = analytics;
        services.MobileAnalytics = analytics;
        services.Advertising = ads;
        services.ShareSheet = platform;
        services.Network = platform;
        services.App = platform;
        services.WebLinks = platform;
        services.Lifetime = platform;
        services.Attribution = platform;
        return (platform, analytics, ads);
    }
}
