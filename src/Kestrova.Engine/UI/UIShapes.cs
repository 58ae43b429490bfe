using System.Numerics;
using Kestrova.Engine.Rendering;

namespace Kestrova.Engine.UI;

/// <summary>
/// Ready-made vector sprites for UI: rounded boxes rasterised at load with their corners as slice borders, so a
/// sliced image stays round and crisp at any size. Tint them with the image colour (the fill is white by default).
/// </summary>
public static class UIShapes
{
    /// <summary>
    /// A rounded box sprite: corners of <paramref name="cornerRadius"/> pixels, an optional outline and a soft darker
    /// lower edge that makes buttons look pressable. Pixels per unit 100, so at the default canvas reference the
    /// corners show <paramref name="cornerRadius"/> canvas units wide.
    /// </summary>
    public static Sprite RoundedBox(float cornerRadius = 24f, Color? fill = null, Color? outline = null, float outlineWidth = 0f, bool raised = false)
    {
        float r = MathF.Max(1f, cornerRadius);
        float side = r * 2f + 8f;
        const float ppu = 100f;
        var art = new VectorArt
        {
            name = "rounded box",
            size = new Vector2(side, side) / ppu,
            pixelsPerUnit = ppu,
            border = new Vector4(r + 2f, r + 2f, r + 2f, r + 2f) / ppu,
        };
        Color body = fill ?? Color.white;
        float inset = outlineWidth * 0.5f + 1f;
        if (raised)
        {
            art.shapes.Add(new VectorShape
            {
                kind = VectorShapeKind.RoundedBox,
                center = Vector2.Zero,
                size = new Vector2(side - 2f, side - 2f) / ppu,
                cornerRadius = r / ppu,
                fill = new Color(body.r * 0.72f, body.g * 0.72f, body.b * 0.72f, body.a),
            });
        }
        art.shapes.Add(new VectorShape
        {
            kind = VectorShapeKind.RoundedBox,
            center = raised ? new Vector2(0, 3f) / ppu : Vector2.Zero,
            size = new Vector2(side - 2f * inset, side - 2f * inset - (raised ? 6f : 0f)) / ppu,
            cornerRadius = r / ppu,
            fill = body,
            outlineColor = outline ?? Color.clear,
            outlineWidth = outlineWidth / ppu,
        });
        return art.Rasterize();
    }

    /// <summary>
    /// The keyboard focus ring: a rounded white outline <paramref name="width"/> pixels wide with a soft dark edge on
    /// each side, so it reads on light and dark backgrounds; transparent inside. Corners are the slice borders.
    /// </summary>
    public static Sprite FocusRing(float cornerRadius = 40f, float width = 14f)
    {
        float r = MathF.Max(width + 2f, cornerRadius);
        float side = r * 2f + 8f;
        const float ppu = 100f;
        var art = new VectorArt
        {
            name = "focus ring",
            size = new Vector2(side, side) / ppu,
            pixelsPerUnit = ppu,
            border = new Vector4(r + 2f, r + 2f, r + 2f, r + 2f) / ppu,
        };
        float edge = width + 10f;
        art.shapes.Add(new VectorShape
        {
            kind = VectorShapeKind.RoundedBox,
            center = Vector2.Zero,
            size = new Vector2(side - edge - 2f, side - edge - 2f) / ppu,
            cornerRadius = (r - edge * 0.5f) / ppu,
            fill = Color.clear,
            outlineColor = new Color(0.08f, 0.12f, 0.25f, 0.7f),
            outlineWidth = edge / ppu,
        });
        art.shapes.Add(new VectorShape
        {
            kind = VectorShapeKind.RoundedBox,
            center = Vector2.Zero,
            size = new Vector2(side - edge - 2f, side - edge - 2f) / ppu,
            cornerRadius = (r - edge * 0.5f) / ppu,
            fill = Color.clear,
            outlineColor = Color.white,
            outlineWidth = width / ppu,
        });
        return art.Rasterize();
    }
}
