namespace Kestrova.Engine.Tweening;

/// <summary>How a looping tween plays its next round.</summary>
public enum LoopType
{
    /// <summary>Every round runs from the start value to the end value again.</summary>
    Restart,

    /// <summary>Rounds alternate forwards and backwards.</summary>
    Yoyo,

    /// <summary>Every round continues from where the last one ended, by the same change.</summary>
    Incremental,
}
