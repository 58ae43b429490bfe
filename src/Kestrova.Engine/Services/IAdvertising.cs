namespace Kestrova.Engine.Services;

/// <summary>
/// The advertising network. Its adverts report through events that may be raised on any thread: a handler that
/// touches the scene hands over to the main thread (<see cref="Scenes.Scene.RunOnMainThread"/>).
/// </summary>
public interface IAdvertising
{
    void Initialize(string appId);

    IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string unitId);

    /// <summary>The one shared rewarded video.</summary>
    IRewardedVideoAd RewardedVideo { get; }
}
