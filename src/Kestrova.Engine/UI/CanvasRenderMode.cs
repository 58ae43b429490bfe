namespace Kestrova.Engine.UI;

/// <summary>Where a canvas lives.</summary>
public enum CanvasRenderMode
{
    /// <summary>A plane in front of its camera that exactly covers the camera's view and follows it.</summary>
    ScreenSpaceCamera = 0,

    /// <summary>A rectangle placed in the world like any object (inside templates, on level objects).</summary>
    WorldSpace = 1,
}
