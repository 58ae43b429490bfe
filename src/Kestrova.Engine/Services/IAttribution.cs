namespace Kestrova.Engine.Services;

/// <summary>The install-attribution service.</summary>
public interface IAttribution
{
    void SetDeveloperKey(string developerKey);
    void SetAppId(string appId);

    /// <summary>Starts the service; <paramref name="callbackObjectName"/> names the scene object that receives its callbacks.</summary>
    void Start(string developerKey, string callbackObjectName);
}
