using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;

namespace Kestrova.Effects;

/// <summary>
/// Starts the social network's app-event service and reports every activation of the app to it: at creation and
/// each time the app comes back from the background. An uninitialised service is started first and the activation
/// reported when it is ready (its callback may come on another thread; it only calls the service). A resume counts
/// only after a pause: a window's first activation at start is not a second activation of the app.
/// </summary>
public sealed class FacebookInit : Behaviour
{
    // ---- state ----
    ISocialAnalytics? mService;
    Action? mOnInitialized;
    bool mPaused;

    // ---- lifecycle ----

    protected override void OnCreated() => ActivateApp();

    protected override void OnAppPause(bool paused)
    {
        if (paused)
        {
            mPaused = true;
            return;
        }
        if (!mPaused) return;
        mPaused = false;
        ActivateApp();
    }

    // ---- helpers ----

    void ActivateApp()
    {
        if (Scene is not { } scene) return;
        ISocialAnalytics service = mService ??= GameServices.Of(scene).SocialAnalytics;
        if (service.IsInitialized)
        {
            service.ActivateApp();
            return;
        }
        service.Initialize(mOnInitialized ??= service.ActivateApp);
    }
}
