using Kestrova.Engine;
using Kestrova.Engine.Services;

namespace Kestrova.Desktop.Services;

/// <summary>Install attribution on the desktop: nothing to attribute, so it notes the start once. The developer key is never logged.</summary>
public sealed class DesktopAttribution : IAttribution
{
    string mAppId = "";
    int mStarted;

    public void SetDeveloperKey(string developerKey) { }

    public void SetAppId(string appId) => mAppId = appId ?? "";

    public void Start(string developerKey, string callbackObjectName)
    {
        if (Interlocked.Exchange(ref mStarted, 1) == 1) return;
        Log.Info($"Attribution: desktop stand-in started for app '{mAppId}' (callbacks to '{callbackObjectName}').");
    }
}
