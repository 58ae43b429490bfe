namespace Kestrova.Engine;

/// <summary>
/// The game's visible area in pixels (letterbox excluded), origin top left, y down. The host keeps it current.
/// </summary>
public sealed class Screen
{
    public int Width { get; internal set; } = 1080;
    public int Height { get; internal set; } = 1920;

    /// <summary>Where the visible area sits inside the window (letterbox offset), in window pixels.</summary>
    public int OffsetX { get; internal set; }
    public int OffsetY { get; internal set; }

    public float Aspect => Height == 0 ? 1f : (float)Width / Height;

    public event Action? Resized;

    public void SetSize(int width, int height, int offsetX = 0, int offsetY = 0)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        bool changed = width != Width || height != Height || offsetX != OffsetX || offsetY != OffsetY;
        Width = width; Height = height; OffsetX = offsetX; OffsetY = offsetY;
        if (changed) Resized?.Invoke();
    }
}
