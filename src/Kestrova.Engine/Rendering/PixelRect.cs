namespace Kestrova.Engine.Rendering;

/// <summary>A rectangle of whole pixels, origin top left, y down (texture and screen space).</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool Contains(int x, int y) => x >= X && y >= Y && x < Right && y < Bottom;

    /// <summary>
    /// The whole pixels that cover the box of two points once scaled by <paramref name="scale"/> and moved by
    /// (<paramref name="dx"/>, <paramref name="dy"/>): a camera's clip corners shown on the screen or a target.
    /// </summary>
    public static PixelRect Covering(System.Numerics.Vector2 a, System.Numerics.Vector2 b, float scale, float dx, float dy)
    {
        int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X) * scale + dx), x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X) * scale + dx);
        int y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y) * scale + dy), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) * scale + dy);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public override string ToString() => $"({X}, {Y}, {Width}×{Height})";
}
