using System.Numerics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.UI;

/// <summary>
/// Shows a sprite in its rectangle: stretched (simple), nine-sliced by the sprite's borders (rounded panels keep their
/// corners at every size), or filled in part by <see cref="fillAmount"/>. Without a sprite it is a flat rectangle of
/// its colour. Can be added at run time; it brings its own rectangle.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 clockwise, 1 counter-clockwise (from the top).</summary>
    public int fillOrigin;

    /// <summary>0..1: how much of a filled image shows.</summary>
    public float fillAmount = 1f;

    /// <summary>Sliced images: draw the middle part too.</summary>
    public bool fillCenter = true;

    /// <summary>Simple images: keep the sprite's aspect, centred in the rectangle.</summary>
    public bool preserveAspect;

    /// <summary>Sliced images: border size multiplier (larger values make the corners smaller).</summary>
    public float pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite { get => sprite; set => sprite = value; }

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Mathf.Clamp01(value);
    }

    /// <summary>Sizes the rectangle to the sprite's pixels at the canvas reference (pixels ÷ sprite pixels-per-unit × 100).</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        RectTransform.Size = new Vector2(sprite.Rect.Width, sprite.Rect.Height) * (ReferencePixelsPerUnit() / sprite.PixelsPerUnit);
    }

    protected internal override void Draw(UIDrawContext context)
    {
        Rect rect = RectTransform.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        Color c = DrawColor;
        Texture? texture = sprite?.Texture; // none: the renderer's plain white
        Vector4 uv = sprite?.UV ?? new Vector4(0, 0, 1, 1);
        switch (type)
        {
            case ImageType.Sliced when sprite is not null && sprite.Border != Vector4.Zero:
                DrawSliced(context, rect, uv, texture, c);
                break;
            case ImageType.Filled:
                DrawFilled(context, rect, uv, texture, c);
                break;
            default:
                if (preserveAspect && sprite is not null) rect = FitAspect(rect, sprite.Size.X / MathF.Max(1e-6f, sprite.Size.Y));
                context.AddRect(rect, uv, texture, c);
                break;
        }
    }

    float ReferencePixelsPerUnit()
    {
        Canvas? canvas = Canvas;
        CanvasScaler? scaler = canvas.IsAlive() ? canvas.RootCanvas.GetComponent<CanvasScaler>() : null;
        return scaler.IsAlive() ? scaler.referencePixelsPerUnit : 100f;
    }

    static Rect FitAspect(Rect rect, float aspect)
    {
        if (aspect <= 0) return rect;
        float w = rect.Width, h = rect.Height;
        if (w / h > aspect) { float nw = h * aspect; return new Rect(rect.X + (w - nw) * 0.5f, rect.Y, nw, h); }
        float nh = w / aspect;
        return new Rect(rect.X, rect.Y + (h - nh) * 0.5f, w, nh);
    }

    void DrawSliced(UIDrawContext context, Rect rect, Vector4 uv, Texture? texture, Color c)
    {
        Sprite s = sprite!;
        // Border in pixels (left, bottom, right, top) → local units, shrunk when the rectangle is too small for it.
        float k = ReferencePixelsPerUnit() / (s.PixelsPerUnit * MathF.Max(1e-4f, pixelsPerUnitMultiplier));
        Vector4 b = s.Border * k;
        float sx = b.X + b.Z > rect.Width ? rect.Width / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > rect.Height ? rect.Height / (b.Y + b.W) : 1f;
        float left = b.X * sx, right = b.Z * sx, bottom = b.Y * sy, top = b.W * sy;

        float w = s.Rect.Width, h = s.Rect.Height;
        float du = uv.Z - uv.X, dv = uv.W - uv.Y;
        // Texture coordinates of the slice lines (v runs down the texture: top border first).
        Span<float> us = stackalloc float[] { uv.X, uv.X + du * s.Border.X / w, uv.Z - du * s.Border.Z / w, uv.Z };
        Span<float> vs = stackalloc float[] { uv.W, uv.W - dv * s.Border.Y / h, uv.Y + dv * s.Border.W / h, uv.Y };
        Span<float> xs = stackalloc float[] { rect.XMin, rect.XMin + left, rect.XMax - right, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.YMin, rect.YMin + bottom, rect.YMax - top, rect.YMax };
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                context.AddRect(new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]),
                    new Vector4(us[i], vs[j + 1], us[i + 1], vs[j]), texture, c);
            }
        }
    }

    void DrawFilled(UIDrawContext context, Rect rect, Vector4 uv, Texture? texture, Color c)
    {
        float amount = Mathf.Clamp01(fillAmount);
        if (amount <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = rect.Width * amount;
                float du = (uv.Z - uv.X) * amount;
                if (fillOrigin == 1)
                    context.AddRect(new Rect(rect.XMax - w, rect.Y, w, rect.Height), new Vector4(uv.Z - du, uv.Y, uv.Z, uv.W), texture, c);
                else
                    context.AddRect(new Rect(rect.X, rect.Y, w, rect.Height), new Vector4(uv.X, uv.Y, uv.X + du, uv.W), texture, c);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = rect.Height * amount;
                float dv = (uv.W - uv.Y) * amount;
                if (fillOrigin == 1)
                    context.AddRect(new Rect(rect.X, rect.YMax - h, rect.Width, h), new Vector4(uv.X, uv.Y, uv.Z, uv.Y + dv), texture, c);
                else
                    context.AddRect(new Rect(rect.X, rect.Y, rect.Width, h), new Vector4(uv.X, uv.W - dv, uv.Z, uv.W), texture, c);
                break;
            }
            default:
                DrawRadial(context, rect, uv, texture, c, amount);
                break;
        }
    }

    /// <summary>A sweep from the top, cut at the rectangle's corners so every wedge is one triangle (a quad with a doubled corner).</summary>
    void DrawRadial(UIDrawContext context, Rect rect, Vector4 uv, Texture? texture, Color c, float amount)
    {
        Vector2 center = rect.Center;
        float sweep = amount * MathF.Tau;
        bool clockwise = fillOrigin == 0;
        float corner = MathF.Atan2(rect.Width * 0.5f, rect.Height * 0.5f);
        Span<float> cuts = stackalloc float[] { 0f, corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner, MathF.Tau };
        for (int i = 0; i < cuts.Length - 1; i++)
        {
            float a0 = cuts[i];
            if (a0 >= sweep) break;
            float a1 = MathF.Min(sweep, cuts[i + 1]);
            Vector2 e0 = EdgePoint(rect, center, a0, clockwise);
            Vector2 e1 = EdgePoint(rect, center, a1, clockwise);
            Vector2 uc = UVAt(rect, uv, center), u0 = UVAt(rect, uv, e0), u1 = UVAt(rect, uv, e1);
            context.AddQuad(center, e0, e1, e1, uc, u0, u1, u1, texture, c);
        }
    }

    static Vector2 EdgePoint(Rect rect, Vector2 center, float angle, bool clockwise)
    {
        // Angle measured from straight up; the ray from the centre meets the rectangle's edge.
        float s = MathF.Sin(angle) * (clockwise ? 1 : -1), co = MathF.Cos(angle);
        float hw = rect.Width * 0.5f, hh = rect.Height * 0.5f;
        float tx = MathF.Abs(s) > 1e-6f ? hw / MathF.Abs(s) : float.MaxValue;
        float ty = MathF.Abs(co) > 1e-6f ? hh / MathF.Abs(co) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return center + new Vector2(s * t, co * t);
    }

    static Vector2 UVAt(Rect rect, Vector4 uv, Vector2 p)
    {
        float nx = (p.X - rect.X) / rect.Width, ny = (p.Y - rect.Y) / rect.Height;
        return new Vector2(uv.X + (uv.Z - uv.X) * nx, uv.W - (uv.W - uv.Y) * ny);
    }
}
