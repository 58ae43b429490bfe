namespace Kestrova.Desktop.Services;

/// <summary>Which full-window advert the stand-in is showing.</summary>
public enum AdOverlayKind
{
    None,
    Interstitial,
    RewardedVideo,
}
