using System.Numerics;
using SkiaSharp;

namespace Kestrova.Engine.Rendering;

/// <summary>
/// Art defined as shapes (content fills the public fields) and rasterised into a sprite at load, so it stays crisp at
/// any window size. The picture is <see cref="size"/> units wide and high at <see cref="pixelsPerUnit"/>; shape
/// coordinates are in units relative to <see cref="pivot"/> (normalised, 0,0 bottom left, y up), and shapes are drawn
/// in list order. <see cref="border"/> (left, bottom, right, top, in units) marks the fixed edges for sliced drawing.
/// </summary>
public sealed class VectorArt : ITexturePixels
{
    public string name = "";
    public Vector2 size = Vector2.One;
    public float pixelsPerUnit = 100f;
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector4 border;
    public List<VectorShape> shapes = new();

    /// <summary>Largest side in pixels a rasterised picture may have.</summary>
    public const int MaxPixels = 8192;

    /// <summary>
    /// Draws the shapes into a new straight-alpha texture and returns a sprite of it with this art's pivot and pixels
    /// per unit. Bad sizes or path data raise an <see cref="InvalidDataException"/> naming the art and the shape.
    /// </summary>
    public Sprite Rasterize() => ToSprite(RasterizeImage());

    /// <summary>The sprite this art makes of a picture rasterised from it (now or at an earlier start).</summary>
    public Sprite ToSprite(PixelImage image)
    {
        var texture = new Texture(image, string.IsNullOrEmpty(name) ? "VectorArt" : name);
        return new Sprite(texture, new PixelRect(0, 0, image.Width, image.Height), pivot, pixelsPerUnit, texture.Name)
        {
            Border = border * pixelsPerUnit,
        };
    }

    /// <summary>
    /// The sprite of this art with its pixels drawn only when first needed, by <paramref name="pixels"/> (this art, or
    /// a cache of it) at the scale the window shows it at. The sprite's size, pivot and border are those of
    /// <see cref="Rasterize"/> whatever the scale. Checks the art first (<see cref="Check"/>).
    /// </summary>
    public Sprite ToSprite(ITexturePixels pixels)
    {
        (int width, int height) = Check();
        var texture = new Texture(width, height, pixels, string.IsNullOrEmpty(name) ? "VectorArt" : name);
        return new Sprite(texture, new PixelRect(0, 0, width, height), pivot, pixelsPerUnit, texture.Name)
        {
            Border = border * pixelsPerUnit,
        };
    }

    /// <summary>
    /// The picture's size in pixels at scale 1, after checking what could keep it from being drawn: its size and
    /// pixels per unit, and every shape's path. Raises an <see cref="InvalidDataException"/> naming the art and the shape.
    /// </summary>
    public (int Width, int Height) Check()
    {
        (int width, int height) = PixelSize(Label);
        for (int i = 0; i < shapes.Count; i++)
        {
            VectorShape shape = shapes[i] ?? throw new InvalidDataException($"{Label}: shape {i} is empty.");
            using SKPath path = BuildPath(shape, Label, i);
        }
        return (width, height);
    }

    /// <summary>Draws the shapes into a new straight-alpha picture.</summary>
    public PixelImage RasterizeImage() => RasterizeImage(1f);

    /// <summary>
    /// Draws the shapes into a new straight-alpha picture at <paramref name="scale"/> times the size of
    /// <see cref="RasterizeImage()"/> (each side rounded up); the picture covers exactly what the one at scale 1 covers.
    /// </summary>
    public PixelImage RasterizeImage(float scale)
    {
        string label = Label;
        if (!(scale > 0f) || !float.IsFinite(scale)) throw new ArgumentOutOfRangeException(nameof(scale), $"{label}: a scale must be a positive number, got {scale}.");
        (int fullWidth, int fullHeight) = PixelSize(label);
        int width = Texture.ScaledSide(fullWidth, scale), height = Texture.ScaledSide(fullHeight, scale);
        if (width > MaxPixels || height > MaxPixels)
            throw new InvalidDataException($"{label}: at scale {scale} the picture would be {width}×{height} pixels; each side must be 1..{MaxPixels}.");
        float sx = scale == 1f ? 1f : (float)width / fullWidth, sy = scale == 1f ? 1f : (float)height / fullHeight;
        float ppu = pixelsPerUnit * MathF.Sqrt(sx * sy);

        // Units (pivot-relative, y up) to pixels (top left, y down).
        SKMatrix toPixels = SKMatrix.CreateScaleTranslation(pixelsPerUnit * sx, -pixelsPerUnit * sy,
            pivot.X * size.X * pixelsPerUnit * sx, (1f - pivot.Y) * size.Y * pixelsPerUnit * sy);

        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using SKSurface surface = SKSurface.Create(info) ?? throw new InvalidOperationException($"{label}: cannot create a {width}×{height} drawing surface.");
        SKCanvas canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        for (int i = 0; i < shapes.Count; i++)
        {
            VectorShape shape = shapes[i] ?? throw new InvalidDataException($"{label}: shape {i} is empty.");
            using SKPath path = BuildPath(shape, label, i);
            path.Transform(in toPixels);
            DrawShape(canvas, shape, path, toPixels, ppu);
        }
        canvas.Flush();

        var image = new PixelImage(width, height, ImageFormat.Rgba8);
        var straight = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* pixels = image.Data)
            {
                if (!surface.ReadPixels(straight, (IntPtr)pixels, width * 4, 0, 0))
                    throw new InvalidOperationException($"{label}: reading back the rasterised pixels failed.");
            }
        }
        return image;
    }

    /// <summary>Draws this art at a scale: vector art is its own source of pixels.</summary>
    PixelImage ITexturePixels.Draw(float scale) => RasterizeImage(scale);

    string Label => string.IsNullOrEmpty(name) ? "vector art" : $"vector art '{name}'";

    (int Width, int Height) PixelSize(string label)
    {
        if (!(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit))
            throw new InvalidDataException($"{label}: pixelsPerUnit must be a positive number, got {pixelsPerUnit}.");
        int width = (int)MathF.Ceiling(size.X * pixelsPerUnit - 1e-3f);
        int height = (int)MathF.Ceiling(size.Y * pixelsPerUnit - 1e-3f);
        if (!float.IsFinite(size.X) || !float.IsFinite(size.Y) || width < 1 || height < 1 || width > MaxPixels || height > MaxPixels)
            throw new InvalidDataException($"{label}: size {size.X}×{size.Y} units at {pixelsPerUnit} pixels per unit gives {width}×{height} pixels; each side must be 1..{MaxPixels}.");
        return (width, height);
    }

    static SKPath BuildPath(VectorShape shape, string label, int index)
    {
        SKPath path;
        if (shape.kind == VectorShapeKind.Path)
        {
            path = (string.IsNullOrWhiteSpace(shape.path) ? null : SKPath.ParseSvgPathData(shape.path))
                ?? throw new InvalidDataException($"{label}: shape {index} has path data that cannot be read: '{shape.path}'.");
        }
        else
        {
            var builder = new SKPathBuilder();
            switch (shape.kind)
            {
                case VectorShapeKind.Circle:
                    builder.AddCircle(shape.center.X, shape.center.Y, MathF.Max(0f, shape.radius), SKPathDirection.Clockwise);
                    break;
                case VectorShapeKind.Ellipse:
                    builder.AddOval(CenteredRect(shape), SKPathDirection.Clockwise);
                    break;
                case VectorShapeKind.RoundedBox:
                {
                    SKRect rect = CenteredRect(shape);
                    float r = Math.Clamp(shape.cornerRadius, 0f, MathF.Min(rect.Width, rect.Height) / 2f);
                    builder.AddRoundRect(rect, r, r, SKPathDirection.Clockwise);
                    break;
                }
                case VectorShapeKind.Capsule:
                {
                    SKRect rect = CenteredRect(shape);
                    float r = MathF.Min(rect.Width, rect.Height) / 2f;
                    builder.AddRoundRect(rect, r, r, SKPathDirection.Clockwise);
                    break;
                }
                case VectorShapeKind.Polygon:
                    if (shape.points.Count < 3) throw new InvalidDataException($"{label}: shape {index} (polygon) needs at least 3 points, has {shape.points.Count}.");
                    AddPolygon(builder, shape.points, shape.cornerRadius);
                    break;
                default:
                    throw new InvalidDataException($"{label}: shape {index} has an unknown kind {(int)shape.kind}.");
            }
            path = builder.Detach();
        }
        if (shape.rotation != 0f)
        {
            SKMatrix rotation = SKMatrix.CreateRotationDegrees(shape.rotation, shape.center.X, shape.center.Y);
            path.Transform(in rotation);
        }
        return path;
    }

    static SKRect CenteredRect(VectorShape shape)
    {
        float w = MathF.Max(0f, shape.size.X), h = MathF.Max(0f, shape.size.Y);
        return new SKRect(shape.center.X - w / 2f, shape.center.Y - h / 2f, shape.center.X + w / 2f, shape.center.Y + h / 2f);
    }

    /// <summary>A closed polygon, its corners rounded by arcs of up to the given radius.</summary>
    static void AddPolygon(SKPathBuilder path, List<Vector2> points, float cornerRadius)
    {
        int n = points.Count;
        if (cornerRadius <= 0f)
        {
            path.MoveTo(points[0].X, points[0].Y);
            for (int i = 1; i < n; i++) path.LineTo(points[i].X, points[i].Y);
            path.Close();
            return;
        }
        Vector2 start = (points[n - 1] + points[0]) / 2f;
        path.MoveTo(start.X, start.Y);
        for (int i = 0; i < n; i++)
        {
            Vector2 corner = points[i], next = points[(i + 1) % n];
            Vector2 mid = (corner + next) / 2f;
            path.ArcTo(corner.X, corner.Y, mid.X, mid.Y, cornerRadius);
        }
        path.Close();
    }

    static void DrawShape(SKCanvas canvas, VectorShape shape, SKPath path, SKMatrix toPixels, float ppu)
    {
        SKRect bounds = path.Bounds;
        if (shape.shadow is { } shadow && shadow.color.a > 0f)
        {
            using var shadowPath = new SKPath(path);
            shadowPath.Offset(shadow.offset.X * ppu, -shadow.offset.Y * ppu);
            using var paint = new SKPaint { IsAntialias = true, Color = ToSk(shadow.color), Style = SKPaintStyle.Fill };
            float sigma = MathF.Max(0f, shadow.blur) * ppu / 2f;
            if (sigma > 0.01f) paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
            canvas.DrawPath(shadowPath, paint);
            if (shape.outlineWidth > 0f && shape.outlineColor.a > 0f)
            {
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = shape.outlineWidth * ppu;
                paint.StrokeJoin = SKStrokeJoin.Round;
                canvas.DrawPath(shadowPath, paint);
            }
            paint.MaskFilter?.Dispose();
        }

        SKShader? shader = shape.gradient is { colors.Count: > 0 } gradient ? CreateGradient(gradient, bounds, toPixels, ppu) : null;
        if (shader is not null || shape.fill.a > 0f)
        {
            using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = ToSk(shape.fill) };
            if (shader is not null)
            {
                paint.Color = SKColors.White;
                paint.Shader = shader;
            }
            canvas.DrawPath(path, paint);
        }
        shader?.Dispose();

        if (shape.outlineWidth > 0f && shape.outlineColor.a > 0f)
        {
            using var paint = new SKPaint
            {
                IsAntialias = true,
                Style = SKPaintStyle.Stroke,
                Color = ToSk(shape.outlineColor),
                StrokeWidth = shape.outlineWidth * ppu,
                StrokeJoin = SKStrokeJoin.Round,
                StrokeCap = SKStrokeCap.Round,
            };
            canvas.DrawPath(path, paint);
        }
    }

    static SKShader CreateGradient(VectorGradient gradient, SKRect bounds, SKMatrix toPixels, float ppu)
    {
        int n = gradient.colors.Count;
        var colors = new SKColor[n == 1 ? 2 : n];
        for (int i = 0; i < n; i++) colors[i] = ToSk(gradient.colors[i]);
        if (n == 1) colors[1] = colors[0];
        float[]? stops = null;
        if (gradient.stops.Count == n && n > 1)
        {
            stops = new float[n];
            for (int i = 0; i < n; i++) stops[i] = Math.Clamp(gradient.stops[i], 0f, 1f);
        }

        var mid = new SKPoint(bounds.MidX, bounds.MidY);
        SKPoint Offset(Vector2 units) => new(mid.X + units.X * ppu, mid.Y - units.Y * ppu);
        if (gradient.kind == VectorGradientKind.Radial)
        {
            SKPoint center = Offset(gradient.center);
            float radius = gradient.radius > 0f ? gradient.radius * ppu : MathF.Max(bounds.Width, bounds.Height) / 2f;
            return SKShader.CreateRadialGradient(center, MathF.Max(radius, 0.5f), colors, stops, SKShaderTileMode.Clamp);
        }
        SKPoint from, to;
        if (gradient.from == gradient.to)
        {
            from = new SKPoint(mid.X, bounds.Top);
            to = new SKPoint(mid.X, bounds.Bottom);
        }
        else
        {
            from = Offset(gradient.from);
            to = Offset(gradient.to);
        }
        return SKShader.CreateLinearGradient(from, to, colors, stops, SKShaderTileMode.Clamp);
    }

    internal static SKColor ToSk(Color c) => new(PixelImage.ToByte(c.r), PixelImage.ToByte(c.g), PixelImage.ToByte(c.b), PixelImage.ToByte(c.a));
}
