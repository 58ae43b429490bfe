using System.Numerics;
using Kestrova.Engine.Rendering;

namespace Kestrova.Engine.UI;

/// <summary>Shows a whole texture (or the <see cref="uvRect"/> part of it) stretched over its rectangle: captured pictures, render targets.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;

    /// <summary>The part of the texture shown: x, y (from the top left) and width, height, in 0..1.</summary>
    public Vector4 uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => texture; set => texture = value; }

    protected internal override void Draw(UIDrawContext context)
    {
        if (texture is null) return;
        Rect rect = RectTransform.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        context.AddRect(rect, new Vector4(uvRect.X, uvRect.Y, uvRect.X + uvRect.Z, uvRect.Y + uvRect.W), texture, DrawColor);
    }
}
