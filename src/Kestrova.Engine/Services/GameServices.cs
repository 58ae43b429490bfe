using Kestrova.Engine.Scenes;
using Kestrova.Engine.Storage;

namespace Kestrova.Engine.Services;

/// <summary>
/// What the outside world provides to the game, reached from the scene: <c>GameServices.Of(scene)</c>. The desktop
/// program installs its stand-ins at start; tests install recording fakes. Anything not installed is a quiet
/// stand-in that does nothing (adverts never finish loading, analytics go nowhere, preferences stay in memory).
/// </summary>
public sealed class GameServices : SceneSystem
{
    /// <summary>The services of a scene (a quiet set is added on first use).</summary>
    public static GameServices Of(Scene scene) => scene.GetOrAddSystem<GameServices>();

    /// <summary>The persistent data folder; null when the run keeps no files.</summary>
    public DataFolder? Data { get; set; }

    public PreferenceStore Preferences { get; set; } = new();

    public ISocialAnalytics SocialAnalytics { get; set; } = NullServices.Instance;
    public IEngineAnalytics EngineAnalytics { get; set; } = NullServices.Instance;
    public IMobileAnalytics MobileAnalytics { get; set; } = NullServices.Instance;
    public IAdvertising Advertising { get; set; } = new NullAdvertising();
    public IAttribution Attribution { get; set; } = NullServices.Instance;
    public IShareSheet ShareSheet { get; set; } = NullServices.Instance;
    public INetworkStatus Network { get; set; } = NullServices.Instance;
    public IAppInfo App { get; set; } = NullServices.Instance;
    public IWebLinks WebLinks { get; set; } = NullServices.Instance;
    public IAppLifetime Lifetime { get; set; } = NullServices.Instance;
    public IDisplayMode Display { get; set; } = new RememberedDisplayMode();
}
