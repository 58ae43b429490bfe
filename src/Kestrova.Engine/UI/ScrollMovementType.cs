namespace Kestrova.Engine.UI;

/// <summary>What a scroll view does at the ends of its content.</summary>
public enum ScrollMovementType
{
    /// <summary>No limits.</summary>
    Unrestricted,

    /// <summary>The content can be pulled past the ends with growing resistance and springs back on release.</summary>
    Elastic,

    /// <summary>The content stops at the ends.</summary>
    Clamped,
}
