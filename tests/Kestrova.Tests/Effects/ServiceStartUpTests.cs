/*
 * Checks how two start-up components talk to their services once their object is added to a
 * headless scene. Fakes are put in place before the component's object is added, the host is
 * stepped, and the calls recorded by the fakes or the messages written to the log are compared.
 */
using Kestrova.Desktop.Services;
using Kestrova.Effects;
using Kestrova.Engine;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;
using Kestrova.Tests.DesktopServices.Fakes;

namespace Kestrova.Tests.Effects;

public class ServiceStartUpTests
{
    [Fact]
    public void The_social_service_is_started_and_told_of_every_activation_after_a_real_pause()
    {
        using var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        var (_, analytics, _) = FakePlatform.Install(host.Scene);
        var root = new GameObject("Services");
        root.AddComponent<FacebookInit>();
        host.Scene.Add(root);
        host.Step();
        Assert.True(analytics.IsInitialized);
        // Counts afresh at each call, so the list below holds a running total after each change of
        // the pause state.
        int Activations() => analytics.Calls.Count(c => c.Sink == "activate");

        var seen = new List<int> { Activations() };                  // created: started, then activated
        host.Scene.SetAppPaused(false);                              // a window's first focus is no return
        seen.Add(Activations());
        host.Scene.SetAppPaused(true);                               // going to the background reports nothing
        seen.Add(Activations());
        host.Scene.SetAppPaused(false);                              // back from the background
        seen.Add(Activations());
        // Only the last change adds an activation, because only there does a real pause come
        // before the resume.
        Assert.Equal([1, 1, 1, 2], seen);
    }

    [Fact]
    public void Attribution_gets_key_app_id_and_start_in_order_and_the_key_is_never_logged()
    {
        const string key = "dev-key-7f3a9c";
        var logged = new List<string>();
        void Note(LogLevel level, string message) { lock (logged) logged.Add(message); }
        // Log.Written is shared by the whole process, so the finally block has to detach the
        // handler or it would go on collecting after this test.
        Log.Written += Note;
        try
        {
            // Only the fake records its calls and can prove their order; the desktop service is
            // run for what it writes to the log.
            foreach (IAttribution attribution in new IAttribution[] { new FakePlatform(), new DesktopAttribution() })
            {
                using var host = new HeadlessHost();
                host.Scene.RethrowExceptions = true;
                GameServices.Of(host.Scene).Attribution = attribution;
                var root = new GameObject("AttributionCallbacks");
                var init = root.AddComponent<AppsFlyerInit>();
                init.devKey = key;
                init.appId = "com.kestrova.game";
                host.Scene.Add(root);
                host.Step();
                if (attribution is FakePlatform fake)
                    Assert.Equal(["SetDeveloperKey", "SetAppId(com.kestrova.game)", "Start(AttributionCallbacks)"], fake.AttributionCalls);
            }
        }
        finally
        {
            Log.Written -= Note;
        }
        // Proves that messages were captured at all; without it, the check for the key would also
        // pass on an empty list.
        Assert.Contains(logged, m => m.Contains("com.kestrova.game", StringComparison.Ordinal));
        Assert.DoesNotContain(logged, m => m.Contains(key, StringComparison.Ordinal));
    }
}
