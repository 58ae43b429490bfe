using System.Numerics;

namespace Kestrova.Engine.Rendering;

/// <summary>
/// A piece of a texture shown in the world: <see cref="Rect"/> in texture pixels (origin top left), a pivot in
/// normalised sprite space (0,0 bottom left, 0.5,0.5 centre, y up), and pixels per unit, which set its world size.
/// <see cref="Border"/> (left, bottom, right, top, in pixels) marks the fixed edges of a sliced sprite.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, PixelRect rect, Vector2 pivot, float pixelsPerUnit = 100f, string? name = null)
    {
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = name ?? texture.Name;
    }

    /// <summary>A sprite covering a whole texture.</summary>
    public static Sprite Create(Texture texture, float pixelsPerUnit = 100f, Vector2? pivot = null, string? name = null) =>
        new(texture, new PixelRect(0, 0, texture.Width, texture.Height), pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, name);

    public string Name { get; set; }
    public Texture Texture { get; }
    public PixelRect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Left, bottom, right, top edge widths in pixels kept unscaled when drawn sliced.</summary>
    public Vector4 Border { get; set; }

    /// <summary>World size at scale 1, in units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Local bounds at scale 1: the lower-left corner relative to the pivot, and the size.</summary>
    public Vector2 Min => -Pivot * Size;
    public Vector2 Max => (Vector2.One - Pivot) * Size;

    /// <summary>Texture coordinates of the rect: (u0, v0) top left, (u1, v1) bottom right.</summary>
    public Vector4 UV => new(
        (float)Rect.X / Texture.Width, (float)Rect.Y / Texture.Height,
        (float)Rect.Right / Texture.Width, (float)Rect.Bottom / Texture.Height);

    public override string ToString() => $"{Name} {Rect} ppu {PixelsPerUnit}";
}
