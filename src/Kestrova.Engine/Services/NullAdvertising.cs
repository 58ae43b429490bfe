/*
 * Meets the advertising interfaces with objects that accept each call and do nothing, so callers
 * can create, load, show and destroy adverts without first checking that a network exists.
 */
namespace Kestrova.Engine.Services;

/// <summary>An advertising network that never answers: loads stay pending, so nothing is ever shown.</summary>
internal sealed class NullAdvertising : IAdvertising
{
    /// <summary>
    /// Kept in a field so that handlers are added to and removed from the same object on each read
    /// of RewardedVideo.
    /// </summary>
    readonly Ad mRewarded = new();

    public void Initialize(string appId) { }
    public IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position) => new Ad();
    public IInterstitialAd CreateInterstitial(string unitId) => new Ad();
    public IRewardedVideoAd RewardedVideo => mRewarded;

    sealed class Ad : IBannerAd, IInterstitialAd, IRewardedVideoAd
    {
#pragma warning disable CS0067 // a network that never answers raises nothing
        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Opening;
        public event Action? Started;
        public event Action<AdReward>? Rewarded;
        public event Action? Closed;
        public event Action? LeavingApplication;
#pragma warning restore CS0067
        /// <summary>
        /// Stays false even after Load, so a caller that tests it before Show takes its no-advert
        /// path.
        /// </summary>
        public bool IsLoaded => false;
        public void Load(AdRequest request) { }
        public void Load(AdRequest request, string unitId) { }
        public void Show() { }
        public void Hide() { }
        public void Destroy() { }
    }
}
