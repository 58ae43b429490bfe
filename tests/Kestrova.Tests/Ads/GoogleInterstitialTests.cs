/*
 * Checks the scene component that turns the interstitial's network notifications into scene events
 * and offers a routine for showing the advert. The notifications are raised on another thread; the
 * component sets its closed flag there and then, while the events wait for the next frame on the
 * main thread. The routine depends on both halves: it needs a loaded advert to start and the close
 * notification to end.
 */
using Kestrova.Ads;
using Kestrova.Engine.Routines;
using Kestrova.Engine.Scenes;
using Kestrova.Tests.DesktopServices.Fakes;

namespace Kestrova.Tests.Ads;

public class GoogleInterstitialTests
{
    /// <summary>
    /// Adds the component and steps one frame, so that it has started and is listening before a
    /// test raises anything.
    /// </summary>
    static GoogleInterstitial AddListener(AdsRig rig)
    {
        var root = new GameObject("Interstitial");
        GoogleInterstitial listener = root.AddComponent<GoogleInterstitial>();
        rig.Host.Scene.Add(root);
        rig.Host.Step();
        return listener;
    }

    [Fact]
    public void Notifications_from_the_network_thread_become_scene_events_on_the_main_thread_in_order()
    {
        using var rig = new AdsRig();
        GoogleInterstitial listener = AddListener(rig);
        var heard = new List<(string Event, int Thread)>();
        void On(Kestrova.Engine.Events.GameEvent e, string name) => e.AddListener(() => heard.Add((name, Environment.CurrentManagedThreadId)));
        On(listener.onAdLoaded, "loaded");
        On(listener.onAdFailedToLoad, "failed");
        On(listener.onAdOpening, "opening");
        On(listener.onAdClosed, "closed");
        On(listener.onAdLeavingApplication, "leaving");
        FakeAd ad = rig.Interstitial;
        FakeAdvertising.OnOtherThread(() =>
        {
            ad.RaiseFailedToLoad();
            ad.RaiseLoaded();
            ad.RaiseOpening();
            ad.RaiseLeavingApplication();
            ad.RaiseClosed();
        });
        Assert.Empty(heard);
        Assert.True(listener.InterstitialClosed);                    // the flag is set directly
        rig.Host.Step();
        // The events come out in the order they were raised, with none merged or dropped.
        Assert.Equal(["failed", "loaded", "opening", "leaving", "closed"], heard.Select(h => h.Event));
        Assert.All(heard, h => Assert.Equal(rig.MainThread, h.Thread));
    }

    [Fact]
    public void The_show_routine_reports_a_missing_advert_or_shows_it_and_waits_for_its_close()
    {
        using var rig = new AdsRig();
        GoogleInterstitial listener = AddListener(rig);
        int failures = 0;
        listener.onShowinterstitialFailed.AddListener(() => failures++);

        Routine missing = listener.StartRoutine(listener.ShowInterstitialRoutine());
        // With nothing loaded the routine reports the failure and ends instead of waiting for a
        // load.
        rig.Host.Step();
        Assert.Equal((1, true), (failures, missing.IsDone));

        rig.Interstitial.RaiseLoaded();
        Routine shown = listener.StartRoutine(listener.ShowInterstitialRoutine());
        // Several frames, to show that the routine keeps waiting after the show call until the
        // close arrives.
        rig.Host.Step(5);
        Assert.Contains("show", rig.Interstitial.Calls);
        Assert.False(shown.IsDone);
        FakeAdvertising.OnOtherThread(() => rig.Interstitial.RaiseClosed());
        rig.Host.Step();
        Assert.True(shown.IsDone);
        listener.ResetState();
        Assert.False(listener.InterstitialClosed);
    }
}
