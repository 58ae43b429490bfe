namespace Kestrova.Engine.Services;

/// <summary>A full-screen advert between levels. Events may arrive on another thread.</summary>
public interface IInterstitialAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action? Closed;
    event Action? LeavingApplication;

    bool IsLoaded { get; }

    void Load(AdRequest request);

    /// <summary>Shows the loaded advert; without one, nothing happens.</summary>
    void Show();

    void Destroy();
}
