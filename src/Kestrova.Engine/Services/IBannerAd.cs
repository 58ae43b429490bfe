namespace Kestrova.Engine.Services;

/// <summary>A banner strip. Events may arrive on another thread.</summary>
public interface IBannerAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action? Closed;
    event Action? LeavingApplication;

    void Load(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}
