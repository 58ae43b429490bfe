namespace Kestrova.Engine.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Background colour (or gradient) and depth.</summary>
    SolidColor,
    /// <summary>Depth only: the colour already in the target stays, so successive renders pile up.</summary>
    DepthOnly,
    /// <summary>Nothing.</summary>
    Nothing,
}
