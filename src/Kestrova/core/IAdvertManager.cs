namespace Kestrova.Core;

/// <summary>What the game controller asks of the advert manager.</summary>
public interface IAdvertManager
{
    void ShowBanner();

    /// <summary>Hides the banner when there is one.</summary>
    void HideBanner();

    /// <summary>Asks the current interstitial to show itself (whether one is loaded is the advert service's concern).</summary>
    void ShowInterstitial();
}
