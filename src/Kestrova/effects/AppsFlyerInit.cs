using Kestrova.Engine;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;

namespace Kestrova.Effects;

/// <summary>
/// Starts the install-attribution service before the first frame: its developer key, the app identifier, then the
/// start with the key and the name of this object, which receives the service's callbacks. Both values are content
/// settings of the build; the key is a secret and is never logged.
/// </summary>
public sealed class AppsFlyerInit : Behaviour
{
    // ---- settings ----
    /// <summary>The attribution service's developer key. Never logged or shown.</summary>
    public string devKey = "";
    /// <summary>The application's package identifier as the attribution service knows it.</summary>
    public string appId = "";

    // ---- lifecycle ----

    protected override void OnStart()
    {
        if (Scene is not { } scene) return;
        if (string.IsNullOrWhiteSpace(devKey)) Log.Warning($"{GameObject.Name}: no attribution developer key is set.");
        IAttribution attribution = GameServices.Of(scene).Attribution;
        attribution.SetDeveloperKey(devKey);
        attribution.SetAppId(appId);
        attribution.Start(devKey, GameObject.Name);
    }
}
