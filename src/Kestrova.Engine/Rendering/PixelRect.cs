namespace Kestrova.Engine.Rendering;

/// <summary>A rectangle of whole pixels, origin top left, y down (texture and screen space).</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool Contains(int x, int y) => x >= X && y >= Y && x < Right && y < Bottom;
    public override string ToString() => $"({X}, {Y}, {Width}×{Height})";
}
