namespace Kestrova.Engine;

/// <summary>
/// The game's visible area in pixels (letterbox excluded), origin top left, y down. The host keeps it current.
/// In the window the game always sees the design screen (<see cref="DesignWidth"/>×<see cref="DesignHeight"/>) and
/// the window shows it scaled by <see cref="Scale"/> inside its letterbox: so cameras, layouts, UI-fitted colliders
/// and a drag's world points are the same, bit for bit, at every window size.
/// </summary>
public sealed class Screen
{
    public const int DesignWidth = 1080;
    public const int DesignHeight = 1920;

    public int Width { get; internal set; } = 1080;
    public int Height { get; internal set; } = 1920;

    /// <summary>Where the visible area sits inside the window (letterbox offset), in window pixels.</summary>
    public int OffsetX { get; internal set; }
    public int OffsetY { get; internal set; }

    /// <summary>Window pixels per screen pixel (1 headless).</summary>
    public float Scale { get; internal set; } = 1f;

    public float Aspect => Height == 0 ? 1f : (float)Width / Height;

    public event Action? Resized;

    public void SetSize(int width, int height, int offsetX = 0, int offsetY = 0, float scale = 1f)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (!(scale > 0f) || !float.IsFinite(scale)) scale = 1f;
        bool changed = width != Width || height != Height || offsetX != OffsetX || offsetY != OffsetY || scale != Scale;
        Width = width; Height = height; OffsetX = offsetX; OffsetY = offsetY; Scale = scale;
        if (changed) Resized?.Invoke();
    }
}
