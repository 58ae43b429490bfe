/*
 * Sets up an advert manager against fake services in a headless scene, so tests control when
 * adverts answer. The fakes are installed and the manager configured before its object joins the
 * scene, and tests then reach the created adverts through the rig.
 */
using Kestrova.Ads;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;
using Kestrova.Tests.DesktopServices.Fakes;

namespace Kestrova.Tests.Ads;

/// <summary>A headless scene with the recording services and an advert manager; the fakes answer when the test says.</summary>
sealed class AdsRig : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly FakeAdvertising Ads;
    public readonly FakePlatform Platform;
    public readonly RecordingAnalytics Analytics;
    public readonly GoogleAds Manager;
    /// <summary>
    /// Holds the id of the thread that built the rig, for comparing with the thread a callback
    /// arrives on.
    /// </summary>
    public readonly int MainThread = Environment.CurrentManagedThreadId;

    public AdsRig(Action<GoogleAds>? configure = null)
    {
        Host.Scene.RethrowExceptions = true;
        (Platform, Analytics, Ads) = FakePlatform.Install(Host.Scene);
        var root = new GameObject("Adverts");
        Manager = root.AddComponent<GoogleAds>();
        Manager.appId = "app-1";
        Manager.adBannerId = "banner-1";
        Manager.adInterstitialId = "interstitial-1";
        Manager.adRewardedVideoID = "video-1";
        // Runs after the default ids and before the object is added, so a test can replace any
        // setting before the manager enters the scene.
        configure?.Invoke(Manager);
        Host.Scene.Add(root);
    }

    /// <summary>
    /// The newest banner; indexing throws if none has been created yet.
    /// </summary>
    public FakeAd Banner => Ads.Banners[^1];
    public FakeAd Interstitial => Ads.Interstitials[^1];
    public FakeAd Video => Ads.Rewarded;

    /// <summary>A watch button with the rewarded-video component that owns it (added to the scene unless told otherwise).</summary>
    public (GoolgeRewardedVideo Video, Button Button) AddRewardedButton(bool active = true, bool addToScene = true)
    {
        var root = new GameObject("WatchButton");
        Button button = root.AddComponent<Button>();
        GoolgeRewardedVideo video = root.AddComponent<GoolgeRewardedVideo>();
        video.active = active;
        video.controlButton = true;
        video.targetButton = button;
        // When this is skipped, the caller can change the component further and must add its
        // object to the scene itself.
        if (addToScene) Host.Scene.Add(root);
        return (video, button);
    }

    public void Dispose() => Host.Dispose();
}
