namespace Kestrova.Engine.Services;

/// <summary>The rewarded video: the player watches it to the end and is rewarded. Events may arrive on another thread.</summary>
public interface IRewardedVideoAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action? Started;
    event Action<AdReward>? Rewarded;
    event Action? Closed;
    event Action? LeavingApplication;

    bool IsLoaded { get; }

    void Load(AdRequest request, string unitId);

    /// <summary>Shows the loaded video; without one, nothing happens.</summary>
    void Show();
}
