/*
 * Builds the desktop services, places them on the scene's GameServices and ties their clean-up to
 * the scene's Quitting event. The preference store is opened first because the lifetime service
 * and the process-exit handler both save that same store. One analytics object fills all three
 * analytics slots, so their events share one file and one lock.
 */
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;
using Kestrova.Engine.Storage;

namespace Kestrova.Desktop.Services;

/// <summary>Installs the desktop stand-ins for the outside services on a scene.</summary>
public static class DesktopServices
{
    public static GameServices Install(Scene scene, DataFolder data, bool adsOffline)
    {
        GameServices services = GameServices.Of(scene);
        var preferences = PreferenceStore.Open(data);
        preferences.AttachTo(scene);
        // The clock is passed as a delegate, so an event is stamped with the time it is written,
        // not the time of installation.
        var analytics = new JsonlAnalytics(data.AnalyticsFile, () => scene.Clock.UnscaledTime);
        var ads = new DesktopAdvertising(adsOffline);

        services.Data = data;
        services.Preferences = preferences;
        services.SocialAnalytics = analytics;
        services.EngineAnalytics = analytics;
        services.MobileAnalytics = analytics;
        services.Advertising = ads;
        services.Attribution = new DesktopAttribution();
        services.ShareSheet = new DesktopShareSheet(data);
        services.Network = new DesktopNetworkStatus();
        services.App = new DesktopAppInfo();
        services.WebLinks = new DesktopWebLinks();
        services.Lifetime = new DesktopAppLifetime(preferences);
        scene.AddSystem(new AdOverlaySystem(ads.Overlay));

        // A process ended from outside (a terminal's Ctrl+C, a logout) still writes the preferences.
        EventHandler saveOnExit = (_, _) => preferences.Save();
        AppDomain.CurrentDomain.ProcessExit += saveOnExit;
        scene.Quitting += () =>
        {
            // ProcessExit belongs to the whole process: a handler left on it would keep this store
            // alive and save it again at exit, after the scene has quit.
            AppDomain.CurrentDomain.ProcessExit -= saveOnExit;
            ads.Dispose();
            analytics.Dispose();
        };
        return services;
    }
}
