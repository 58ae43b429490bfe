namespace Kestrova.Engine.Services;

/// <summary>Banner sizes of the advertising network (density-independent pixels in the names' comments).</summary>
public enum AdSize
{
    /// <summary>The standard banner, 320 × 50.</summary>
    Banner,
    /// <summary>320 × 100.</summary>
    LargeBanner,
    /// <summary>300 × 250.</summary>
    MediumRectangle,
    /// <summary>468 × 60.</summary>
    FullBanner,
    /// <summary>728 × 90.</summary>
    Leaderboard,
    /// <summary>The full width of the screen, 50 high.</summary>
    SmartBanner,
}
