using System.Numerics;
using System.Runtime.CompilerServices;
using FontStashSharp;
using FontStashSharp.Interfaces;
using SkiaSharp;
using Xna = Microsoft.Xna.Framework;

namespace Kestrova.Engine.Rendering;

/// <summary>
/// Draws the sorted lists the window's back end draws, on the CPU with SkiaSharp, so a run without a display or a GPU
/// can still take a picture. Its output is a window of a given size: the game's screen fitted into it at the screen's
/// aspect over the letterbox backdrop, as the window shows it. Triangles batch as in the window (texture, blend mode,
/// sampling and clip), sampled from premultiplied copies of the pixels the textures hold (art drawn on demand at the
/// scale the window would draw it at); text glyphs are
/// rasterised from the font's outlines by the font library's own rasteriser and outline effect, placed where the font
/// library lays them out. Render targets are surfaces of their size that keep their contents across frames.
/// <para>While <see cref="DrawsScreen"/> is off, cameras that draw to the screen are skipped and only render targets
/// draw: a headless run draws its screen just for the frames it takes pictures of.</para>
/// </summary>
public sealed class SoftwareBackend : IRenderBackend, IDisposable
{
    const int MaxBatchVertices = 8192;
    const int MaxBatchIndices = MaxBatchVertices * 3;
    const int SmallestBatch = 64;

    readonly SKSurface mScreen;
    readonly SKPaint mPaint = new() { IsAntialias = false };
    // The window's additive blend weighs the source by its alpha (source alpha, one): no Skia blend mode does, so a
    // small blender program does (plain adding when the program cannot be made).
    readonly SKBlender? mAdditive = MakeAdditiveBlender();
    readonly SKPoint[] mPositions = new SKPoint[MaxBatchVertices];
    readonly SKPoint[] mTexels = new SKPoint[MaxBatchVertices];
    readonly SKColor[] mColors = new SKColor[MaxBatchVertices];
    readonly ushort[] mIndices = new ushort[MaxBatchIndices];
    // Skia draws whole arrays: a batch is copied into the smallest array of a power-of-two size that holds it (the
    // rest degenerate triangles), so batches reuse arrays instead of making new ones.
    readonly SKPoint[]?[] mSizedPositions = new SKPoint[8][];
    readonly SKPoint[]?[] mSizedTexels = new SKPoint[8][];
    readonly SKColor[]?[] mSizedColors = new SKColor[8][];
    readonly ushort[]?[] mSizedIndices = new ushort[8][];
    readonly ConditionalWeakTable<Texture, TextureImage> mImages = new();
    readonly ConditionalWeakTable<RenderTarget, SKSurface> mTargets = new();
    readonly Dictionary<GlyphKey, TextureImage?> mGlyphs = new();
    SKCanvas? mBatchCanvas;
    TextureImage? mBatchImage;
    BlendMode mBatchBlend;
    SKRectI mBatchClip;
    int mVertexCount, mIndexCount;
    PixelRect mVisible;
    float mScale = 1f;
    bool mScreenDrawn;
    int mDrawCalls;
    bool mDisposed;

    /// <summary>A window of <paramref name="width"/>×<paramref name="height"/> pixels.</summary>
    public SoftwareBackend(int width, int height)
    {
        if (width < 1 || height < 1 || width > RenderTarget.MaxSize || height > RenderTarget.MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"A picture needs each side in 1..{RenderTarget.MaxSize}, got {width}×{height}.");
        Width = width;
        Height = height;
        mScreen = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"A {width}×{height} drawing surface could not be made.");
        mScreen.Canvas.Clear(SKColors.Transparent);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Cameras that draw to the screen draw while this is on; render targets always draw.</summary>
    public bool DrawsScreen { get; set; } = true;

    /// <summary>Letterbox gradient colours (top, bottom) behind the visible area; themeable.</summary>
    public Color LetterboxTop { get; set; } = new(0.16f, 0.18f, 0.30f);
    public Color LetterboxBottom { get; set; } = new(0.08f, 0.09f, 0.16f);

    /// <summary>Where the game's screen shows in the window, in window pixels (as of the last frame begun).</summary>
    public PixelRect VisibleArea => mVisible;

    /// <summary>Batches drawn since the back end started.</summary>
    public long TotalDrawCalls { get; private set; }

    // ---- frame ----------------------------------------------------------------------------------------------------

    /// <summary>
    /// The screen (the visible area's size divided by its scale) is fitted into the window at its aspect, centred; the
    /// letterbox around it is drawn as the window draws it.
    /// </summary>
    public void BeginFrame(PixelRect visibleArea, float scale)
    {
        float s = scale > 0f && float.IsFinite(scale) ? scale : 1f;
        float screenWidth = MathF.Max(1f, visibleArea.Width / s), screenHeight = MathF.Max(1f, visibleArea.Height / s);
        float aspect = screenWidth / screenHeight;
        int visibleWidth = Width, visibleHeight = Height;
        if ((float)Width / Height > aspect) visibleWidth = Math.Max(1, (int)MathF.Round(Height * aspect));
        else visibleHeight = Math.Max(1, (int)MathF.Round(Width / aspect));
        mVisible = new PixelRect((Width - visibleWidth) / 2, (Height - visibleHeight) / 2, visibleWidth, visibleHeight);
        mScale = visibleHeight / screenHeight;
        if (!DrawsScreen) return;
        SKCanvas canvas = mScreen.Canvas;
        canvas.Clear(Straight(LetterboxBottom));
        if (mVisible.X > 0 || mVisible.Y > 0) DrawLetterbox(canvas);
        mScreenDrawn = true;
    }

    void DrawLetterbox(SKCanvas canvas)
    {
        var whole = new SKRect(0, 0, Width, Height);
        FillGradient(canvas, whole, new SKPoint(0, 0), new SKPoint(0, Height), Straight(LetterboxTop), Straight(LetterboxBottom), SKBlendMode.Src);
        // a soft shadow around the game area so it reads as a card lying on the backdrop
        PixelRect r = mVisible;
        float s = MathF.Max(6f, MathF.Min(Width, Height) * 0.015f);
        var dark = new SKColor(0, 0, 0, 89);
        SKColor none = SKColors.Transparent;
        if (r.X > 0)
        {
            FillGradient(canvas, new SKRect(r.X - s, r.Y, r.X, r.Bottom), new SKPoint(r.X - s, 0), new SKPoint(r.X, 0), none, dark, SKBlendMode.SrcOver);
            FillGradient(canvas, new SKRect(r.Right, r.Y, r.Right + s, r.Bottom), new SKPoint(r.Right, 0), new SKPoint(r.Right + s, 0), dark, none, SKBlendMode.SrcOver);
        }
        if (r.Y > 0)
        {
            FillGradient(canvas, new SKRect(r.X, r.Y - s, r.Right, r.Y), new SKPoint(0, r.Y - s), new SKPoint(0, r.Y), none, dark, SKBlendMode.SrcOver);
            FillGradient(canvas, new SKRect(r.X, r.Bottom, r.Right, r.Bottom + s), new SKPoint(0, r.Bottom), new SKPoint(0, r.Bottom + s), dark, none, SKBlendMode.SrcOver);
        }
    }

    public void RenderCamera(Camera camera, DrawList list, ref RenderStats stats)
    {
        SKSurface? target = camera.targetTexture is { } rt ? SurfaceOf(rt) : null;
        if (target is null && !DrawsScreen) return;
        int before = mDrawCalls;
        PixelRect rect = camera.PixelRect;
        int surfaceWidth = Width, surfaceHeight = Height;
        if (target is null)
        {
            // screen pixels to window pixels: inside the letterbox, scaled
            int x0 = (int)MathF.Round(rect.X * mScale), y0 = (int)MathF.Round(rect.Y * mScale);
            int x1 = (int)MathF.Round((rect.X + rect.Width) * mScale), y1 = (int)MathF.Round((rect.Y + rect.Height) * mScale);
            rect = new PixelRect(mVisible.X + x0, mVisible.Y + y0, x1 - x0, y1 - y0);
        }
        else
        {
            surfaceWidth = camera.targetTexture!.Width;
            surfaceHeight = camera.targetTexture.Height;
        }
        var viewport = new SKRectI(rect.X, rect.Y, rect.X + Math.Max(1, rect.Width), rect.Y + Math.Max(1, rect.Height));
        SKCanvas canvas = (target ?? mScreen).Canvas;
        Flush();
        mBatchCanvas = canvas;

        if (camera.clearFlags == CameraClearFlags.SolidColor)
        {
            SKColor top = Straight(camera.backgroundColor);
            SKColor bottom = camera.backgroundGradient ? Straight(camera.backgroundColorBottom) : top;
            canvas.Save();
            canvas.ClipRect(viewport);
            FillGradient(canvas, viewport, new SKPoint(0, viewport.Top), new SKPoint(0, viewport.Bottom), top, bottom, SKBlendMode.Src);
            canvas.Restore();
        }

        Matrix4x4 toPixels = camera.ViewProjection * ClipToPixels(viewport);
        SKRectI onSurface = SKRectI.Intersect(viewport, new SKRectI(0, 0, surfaceWidth, surfaceHeight));
        for (int i = 0; i < list.Count; i++)
        {
            ref DrawList.Entry item = ref list.ItemAt(i);
            SKRectI clip = item.Clip >= 0 ? ClipToScissor(camera, list.GetClip(item.Clip), target is null, onSurface) : onSurface;
            if (clip.Width <= 0 || clip.Height <= 0) continue;
            if (item.Kind == DrawItemKind.Text)
            {
                ref DrawList.TextRun run = ref list.TextAt(item.Text);
                AppendText(canvas, ref run, toPixels, item.Blend, clip);
                continue;
            }
            TextureImage image = ImageOf(item.Texture ?? list.White);
            BeginState(canvas, image, item.Blend, clip);
            AppendGeometry(list.Vertices(item), list.Indices(item), toPixels, image);
        }
        Flush();
        stats.DrawCalls += mDrawCalls - before;
    }

    public void EndFrame() => Flush();

    // ---- render targets ---------------------------------------------------------------------------------------------

    public void Clear(RenderTarget target, Color color, bool colorToo, bool depth)
    {
        if (!colorToo) return; // there is no depth buffer: 2D draws in sorted order
        Flush();
        SurfaceOf(target).Canvas.Clear(Straight(color));
    }

    public PixelImage ReadPixels(RenderTarget target)
    {
        var image = new PixelImage(target.Width, target.Height);
        ReadPixels(target, image.Data);
        return image;
    }

    public void ReadPixels(RenderTarget target, byte[] into)
    {
        Flush();
        ReadStraight(SurfaceOf(target), 0, 0, target.Width, target.Height, into);
    }

    public void WritePixels(RenderTarget target, PixelImage image)
    {
        Flush();
        WriteStraight(SurfaceOf(target), image.Data, target.Width, target.Height);
    }

    public void DrawImage(RenderTarget target, Texture image, Color tint, bool stretch)
    {
        Flush();
        SKCanvas canvas = SurfaceOf(target).Canvas;
        TextureImage texture = ImageOf(image);
        float w = stretch ? target.Width : image.Width, h = stretch ? target.Height : image.Height;
        BeginState(canvas, texture, BlendMode.Alpha, new SKRectI(0, 0, target.Width, target.Height));
        AppendQuad(Matrix4x4.Identity, 0f, 0f, w, h, 0f, 0f, image.Width, image.Height, RenderVertex.Pack(tint));
        Flush();
    }

    public void Release(RenderTarget target)
    {
        if (!mTargets.TryGetValue(target, out SKSurface? surface)) return;
        Flush();
        mTargets.Remove(target);
        surface.Dispose();
    }

    /// <summary>The visible area of the last frame whose screen was drawn (opaque), or null when none was.</summary>
    public PixelImage? ReadScreen()
    {
        Flush();
        if (!mScreenDrawn) return null;
        PixelRect r = mVisible;
        var image = new PixelImage(r.Width, r.Height);
        ReadStraight(mScreen, r.X, r.Y, r.Width, r.Height, image.Data);
        for (int i = 3; i < image.Data.Length; i += 4) image.Data[i] = 255; // the window is opaque
        return image;
    }

    // ---- batching -----------------------------------------------------------------------------------------------

    void BeginState(SKCanvas canvas, TextureImage image, BlendMode blend, SKRectI clip)
    {
        if (mVertexCount > 0 && (!ReferenceEquals(canvas, mBatchCanvas) || !ReferenceEquals(image, mBatchImage) || blend != mBatchBlend || clip != mBatchClip))
            Flush();
        mBatchCanvas = canvas;
        mBatchImage = image;
        mBatchBlend = blend;
        mBatchClip = clip;
    }

    void AppendGeometry(ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 toPixels, TextureImage image)
    {
        if (vertices.Length > MaxBatchVertices || indices.Length > MaxBatchIndices)
        {
            AppendLarge(vertices, indices, toPixels, image);
            return;
        }
        if (mVertexCount + vertices.Length > MaxBatchVertices || mIndexCount + indices.Length > MaxBatchIndices) FlushKeepingState();
        float tw = image.Width, th = image.Height;
        int baseVertex = mVertexCount;
        for (int i = 0; i < vertices.Length; i++)
        {
            ref readonly RenderVertex v = ref vertices[i];
            mPositions[baseVertex + i] = ToPixel(v.Position, toPixels);
            mTexels[baseVertex + i] = new SKPoint(v.UV.X * tw, v.UV.Y * th);
            mColors[baseVertex + i] = Straight(v.PackedColor);
        }
        uint count = (uint)vertices.Length;
        indices = indices[..(indices.Length - indices.Length % 3)]; // whole triangles only, so later ones stay aligned
        for (int i = 0; i < indices.Length; i++)
        {
            int index = indices[i];
            mIndices[mIndexCount + i] = (ushort)(((uint)index < count ? index : 0) + baseVertex); // never read past the batch
        }
        mVertexCount += vertices.Length;
        mIndexCount += indices.Length;
    }

    /// <summary>A mesh bigger than one batch: drawn triangle by triangle in batch-sized pieces.</summary>
    void AppendLarge(ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 toPixels, TextureImage image)
    {
        float tw = image.Width, th = image.Height;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            if ((uint)indices[i] >= (uint)vertices.Length || (uint)indices[i + 1] >= (uint)vertices.Length || (uint)indices[i + 2] >= (uint)vertices.Length) continue;
            if (mVertexCount + 3 > MaxBatchVertices || mIndexCount + 3 > MaxBatchIndices) FlushKeepingState();
            for (int k = 0; k < 3; k++)
            {
                ref readonly RenderVertex v = ref vertices[indices[i + k]];
                mPositions[mVertexCount] = ToPixel(v.Position, toPixels);
                mTexels[mVertexCount] = new SKPoint(v.UV.X * tw, v.UV.Y * th);
                mColors[mVertexCount] = Straight(v.PackedColor);
                mIndices[mIndexCount++] = (ushort)mVertexCount++;
            }
        }
    }

    /// <summary>A quad from (x0, y0) to (x1, y1) in a y-down space mapped by <paramref name="toPixels"/>, texels u0..u1, v0..v1.</summary>
    void AppendQuad(in Matrix4x4 toPixels, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, uint packed)
    {
        if (mVertexCount + 4 > MaxBatchVertices || mIndexCount + 6 > MaxBatchIndices) FlushKeepingState();
        int b = mVertexCount;
        SKColor color = Straight(packed);
        mPositions[b] = ToPixel(new Vector3(x0, y1, 0f), toPixels);
        mPositions[b + 1] = ToPixel(new Vector3(x1, y1, 0f), toPixels);
        mPositions[b + 2] = ToPixel(new Vector3(x1, y0, 0f), toPixels);
        mPositions[b + 3] = ToPixel(new Vector3(x0, y0, 0f), toPixels);
        mTexels[b] = new SKPoint(u0, v1);
        mTexels[b + 1] = new SKPoint(u1, v1);
        mTexels[b + 2] = new SKPoint(u1, v0);
        mTexels[b + 3] = new SKPoint(u0, v0);
        for (int k = 0; k < 4; k++) mColors[b + k] = color;
        int n = mIndexCount;
        mIndices[n] = (ushort)b; mIndices[n + 1] = (ushort)(b + 1); mIndices[n + 2] = (ushort)(b + 2);
        mIndices[n + 3] = (ushort)b; mIndices[n + 4] = (ushort)(b + 2); mIndices[n + 5] = (ushort)(b + 3);
        mVertexCount += 4;
        mIndexCount += 6;
    }

    /// <summary>Glyph by glyph where the font library lays them out, each its own picture, like any other quad.</summary>
    void AppendText(SKCanvas canvas, ref DrawList.TextRun run, in Matrix4x4 toPixels, BlendMode blend, SKRectI clip)
    {
        DynamicSpriteFont sized = run.Font.Get(run.PixelSize);
        FontSystemEffect effect = run.Outline > 0 ? FontSystemEffect.Stroked : FontSystemEffect.None;
        List<Glyph> glyphs = sized.GetGlyphs(run.Text, Xna.Vector2.Zero, Xna.Vector2.Zero, null, 0f, 0f, effect, run.Outline);
        Matrix4x4 textToPixels = run.ToWorld * toPixels;
        uint packed = RenderVertex.Pack(run.Color);
        for (int i = 0; i < glyphs.Count; i++)
        {
            Xna.Rectangle bounds = glyphs[i].Bounds;
            if (bounds.Width <= 0 || bounds.Height <= 0) continue;
            TextureImage? image = GlyphImage(run.Font, sized.FontSize, glyphs[i].Codepoint, run.Outline, bounds.Width, bounds.Height);
            if (image is null) continue;
            BeginState(canvas, image, blend, clip);
            AppendQuad(textToPixels, bounds.X, bounds.Y, bounds.Right, bounds.Bottom, 0f, 0f, bounds.Width, bounds.Height, packed);
        }
    }

    void FlushKeepingState()
    {
        SKCanvas? canvas = mBatchCanvas;
        TextureImage? image = mBatchImage;
        Flush();
        mBatchCanvas = canvas;
        mBatchImage = image;
    }

    void Flush()
    {
        if (mVertexCount == 0 || mIndexCount == 0 || mBatchCanvas is null || mBatchImage is null)
        {
            mVertexCount = mIndexCount = 0;
            return;
        }
        int size = SizeClass(mVertexCount), indexSize = SizeClass((mIndexCount + 2) / 3);
        SKPoint[] positions = mSizedPositions[size] ??= new SKPoint[SmallestBatch << size];
        SKPoint[] texels = mSizedTexels[size] ??= new SKPoint[SmallestBatch << size];
        SKColor[] colors = mSizedColors[size] ??= new SKColor[SmallestBatch << size];
        ushort[] indices = mSizedIndices[indexSize] ??= new ushort[(SmallestBatch << indexSize) * 3];
        Array.Copy(mPositions, positions, mVertexCount);
        Array.Copy(mTexels, texels, mVertexCount);
        Array.Copy(mColors, colors, mVertexCount);
        Array.Fill(positions, mPositions[0], mVertexCount, positions.Length - mVertexCount);
        Array.Copy(mIndices, indices, mIndexCount);
        Array.Clear(indices, mIndexCount, indices.Length - mIndexCount); // degenerate triangles draw nothing

        SKCanvas canvas = mBatchCanvas;
        mPaint.Shader = mBatchImage.Shader;
        mPaint.Blender = null;
        mPaint.BlendMode = mBatchBlend switch
        {
            BlendMode.Additive => SKBlendMode.Plus,
            BlendMode.Opaque => SKBlendMode.Src,
            _ => SKBlendMode.SrcOver,
        };
        if (mBatchBlend == BlendMode.Additive && mAdditive is not null) mPaint.Blender = mAdditive;
        canvas.Save();
        canvas.ClipRect(mBatchClip);
        canvas.DrawVertices(SKVertexMode.Triangles, positions, texels, colors, SKBlendMode.Modulate, indices, mPaint);
        canvas.Restore();
        mPaint.Shader = null;
        mDrawCalls++;
        TotalDrawCalls++;
        mVertexCount = mIndexCount = 0;
        mBatchImage = null;
    }

    static SKBlender? MakeAdditiveBlender()
    {
        using SKRuntimeEffect? effect = SKRuntimeEffect.CreateBlender("half4 main(half4 src, half4 dst) { return src * src.a + dst; }", out string? errors);
        if (effect is null)
        {
            Log.Warning($"Software drawing: additive blending adds plainly ({errors}).");
            return null;
        }
        return effect.ToBlender();
    }

    static int SizeClass(int count)
    {
        int size = 0;
        while ((SmallestBatch << size) < count) size++;
        return size;
    }

    // ---- coordinates --------------------------------------------------------------------------------------------

    /// <summary>Clip space (x right, y up, -1..1) to the pixels of a viewport (y down).</summary>
    static Matrix4x4 ClipToPixels(SKRectI viewport)
    {
        float w = viewport.Width, h = viewport.Height;
        return new Matrix4x4(
            w * 0.5f, 0f, 0f, 0f,
            0f, -h * 0.5f, 0f, 0f,
            0f, 0f, 1f, 0f,
            viewport.Left + w * 0.5f, viewport.Top + h * 0.5f, 0f, 1f);
    }

    static SKPoint ToPixel(Vector3 p, in Matrix4x4 m) =>
        new(p.X * m.M11 + p.Y * m.M21 + p.Z * m.M31 + m.M41, p.X * m.M12 + p.Y * m.M22 + p.Z * m.M32 + m.M42);

    SKRectI ClipToScissor(Camera camera, Vector4 clip, bool onScreen, SKRectI viewport)
    {
        Vector2 a = camera.WorldToScreen(new Vector3(clip.X, clip.Y, 0f));
        Vector2 b = camera.WorldToScreen(new Vector3(clip.Z, clip.W, 0f));
        // camera screen points are pixels of its output; on screen they show scaled inside the letterbox
        PixelRect p = onScreen ? PixelRect.Covering(a, b, mScale, mVisible.X, mVisible.Y) : PixelRect.Covering(a, b, 1f, 0f, 0f);
        SKRectI rect = SKRectI.Intersect(new SKRectI(p.X, p.Y, p.Right, p.Bottom), viewport);
        return rect.Width > 0 && rect.Height > 0 ? rect : SKRectI.Empty;
    }

    // ---- resources ----------------------------------------------------------------------------------------------

    /// <summary>
    /// The premultiplied copy of a texture's pixels, made again when the texture has changed since. Art drawn on demand
    /// is drawn at the scale the window would draw it at for this picture's size and lets go of its CPU pixels once
    /// copied, as it does for the window.
    /// </summary>
    TextureImage ImageOf(Texture texture)
    {
        float scale = texture.DrawsOnDemand ? MonoGameBackend.ArtScaleFor(mScale) : 1f;
        if (mImages.TryGetValue(texture, out TextureImage? cached))
        {
            if (cached.Version == texture.Version && cached.Scale == scale && cached.Filter == texture.Filter && cached.Wrap == texture.Wrap &&
                (texture.DrawsOnDemand || (cached.Width == texture.Width && cached.Height == texture.Height)))
                return cached;
            Flush();
            mImages.Remove(texture);
            cached.Dispose();
        }
        PixelImage picture = texture.PixelsAt(scale);
        var created = TextureImage.FromStraight(picture.Data, picture.Width, picture.Height, texture.Filter, texture.Wrap, texture.Version, scale);
        texture.ReleaseDrawnPixels();
        mImages.Add(texture, created);
        return created;
    }

    /// <summary>
    /// A glyph's picture at a font size, outlined or not, made once: the outline rasterised at the glyph's place inside
    /// its box (inset by the outline), then coloured and outlined by the font library's glyph renderer. Null when the
    /// font has no such glyph.
    /// </summary>
    TextureImage? GlyphImage(Font font, float fontSize, int codepoint, int outline, int width, int height)
    {
        var key = new GlyphKey(font, fontSize, codepoint, outline, width, height);
        if (mGlyphs.TryGetValue(key, out TextureImage? known)) return known;
        IFontSource source = font.GlyphSource;
        int? id = source.GetGlyphId(codepoint);
        TextureImage? made = null;
        if (id is { } glyph)
        {
            source.GetGlyphMetrics(glyph, fontSize, out _, out int x0, out int y0, out int x1, out int y1);
            int glyphWidth = Math.Min(x1 - x0, width), glyphHeight = Math.Min(y1 - y0, height);
            int padX = (width - glyphWidth) / 2, padY = (height - glyphHeight) / 2;
            var coverage = new byte[width * height];
            if (glyphWidth > 0 && glyphHeight > 0)
                source.RasterizeGlyphBitmap(glyph, fontSize, coverage, padX + padY * width, glyphWidth, glyphHeight, width);
            var premultiplied = new byte[width * height * 4];
            GlyphRenderers.Default(coverage, premultiplied, new GlyphRenderOptions
            {
                Size = new Xna.Point(width, height),
                Effect = outline > 0 ? FontSystemEffect.Stroked : FontSystemEffect.None,
                EffectAmount = outline,
                PremultiplyAlpha = true,
            });
            made = TextureImage.FromPremultiplied(premultiplied, width, height);
        }
        mGlyphs[key] = made;
        return made;
    }

    SKSurface SurfaceOf(RenderTarget target)
    {
        if (mTargets.TryGetValue(target, out SKSurface? existing)) return existing;
        SKSurface created = SKSurface.Create(new SKImageInfo(target.Width, target.Height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"A {target.Width}×{target.Height} drawing surface could not be made for '{target.Name}'.");
        // Starts as the CPU pixels, or transparent when there never were any.
        created.Canvas.Clear(SKColors.Transparent);
        if (target.CpuPixelsIfMade is { } cpu) WriteStraight(created, cpu.Data, target.Width, target.Height);
        mTargets.Add(target, created);
        return created;
    }

    static unsafe void WriteStraight(SKSurface surface, byte[] straight, int width, int height)
    {
        using SKPixmap pixmap = surface.PeekPixels();
        Premultiply(straight, width, height, (byte*)pixmap.GetPixels(), pixmap.RowBytes);
        surface.Canvas.Flush();
    }

    /// <summary>Writes straight-alpha RGBA pixels premultiplied into rows of <paramref name="stride"/> bytes.</summary>
    static unsafe void Premultiply(byte[] straight, int width, int height, byte* pixels, int stride)
    {
        for (int y = 0; y < height; y++)
        {
            byte* row = pixels + y * stride;
            int from = y * width * 4;
            for (int x = 0; x < width * 4; x += 4)
            {
                int a = straight[from + x + 3];
                row[x] = (byte)((straight[from + x] * a + 127) / 255);
                row[x + 1] = (byte)((straight[from + x + 1] * a + 127) / 255);
                row[x + 2] = (byte)((straight[from + x + 2] * a + 127) / 255);
                row[x + 3] = (byte)a;
            }
        }
    }

    static unsafe void ReadStraight(SKSurface surface, int x, int y, int width, int height, byte[] into)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        fixed (byte* pixels = into)
        {
            if (!surface.ReadPixels(info, (IntPtr)pixels, width * 4, x, y))
                throw new InvalidOperationException($"The {width}×{height} pixels at ({x}, {y}) could not be read.");
        }
    }

    static void FillGradient(SKCanvas canvas, SKRect rect, SKPoint from, SKPoint to, SKColor start, SKColor end, SKBlendMode blend)
    {
        using SKShader shader = SKShader.CreateLinearGradient(from, to, [start, end], null, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, BlendMode = blend, IsAntialias = false };
        canvas.DrawRect(rect, paint);
    }

    static SKColor Straight(Color c) => Straight(RenderVertex.Pack(c));

    /// <summary>A packed premultiplied colour as Skia's straight-alpha colour.</summary>
    static SKColor Straight(uint packed)
    {
        uint a = packed >> 24;
        if (a == 0) return SKColors.Transparent;
        uint r = packed & 0xFF, g = (packed >> 8) & 0xFF, b = (packed >> 16) & 0xFF;
        if (a < 255)
        {
            r = Math.Min(255u, (r * 255 + a / 2) / a);
            g = Math.Min(255u, (g * 255 + a / 2) / a);
            b = Math.Min(255u, (b * 255 + a / 2) / a);
        }
        return new SKColor((byte)r, (byte)g, (byte)b, (byte)a);
    }

    public void Dispose()
    {
        if (mDisposed) return;
        mDisposed = true;
        foreach (KeyValuePair<Texture, TextureImage> image in mImages) image.Value.Dispose();
        mImages.Clear();
        foreach (KeyValuePair<RenderTarget, SKSurface> target in mTargets) target.Value.Dispose();
        mTargets.Clear();
        foreach (TextureImage? glyph in mGlyphs.Values) glyph?.Dispose();
        mGlyphs.Clear();
        mPaint.Dispose();
        mAdditive?.Dispose();
        mScreen.Dispose();
    }

    readonly record struct GlyphKey(Font Font, float Size, int Codepoint, int Outline, int Width, int Height);

    /// <summary>A texture's pixels premultiplied for Skia, with the shader that samples them as the texture says.</summary>
    sealed class TextureImage : IDisposable
    {
        readonly SKBitmap mBitmap;
        readonly SKImage mImage;

        TextureImage(SKBitmap bitmap, TextureFilter filter, TextureWrap wrap, int version, float scale)
        {
            Scale = scale;
            mBitmap = bitmap;
            bitmap.SetImmutable();
            mImage = SKImage.FromBitmap(bitmap);
            Width = bitmap.Width;
            Height = bitmap.Height;
            Filter = filter;
            Wrap = wrap;
            Version = version;
            SKShaderTileMode tile = wrap == TextureWrap.Repeat ? SKShaderTileMode.Repeat : SKShaderTileMode.Clamp;
            var sampling = new SKSamplingOptions(filter == TextureFilter.Point ? SKFilterMode.Nearest : SKFilterMode.Linear);
            Shader = mImage.ToShader(tile, tile, sampling);
        }

        public int Width { get; }
        public int Height { get; }
        public TextureFilter Filter { get; }
        public TextureWrap Wrap { get; }
        public int Version { get; }
        /// <summary>The scale art drawn on demand was drawn at (1 for other pictures).</summary>
        public float Scale { get; }
        public SKShader Shader { get; }

        public static unsafe TextureImage FromStraight(byte[] straight, int width, int height, TextureFilter filter, TextureWrap wrap, int version, float scale)
        {
            var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
            Premultiply(straight, width, height, (byte*)bitmap.GetPixels(), bitmap.RowBytes);
            return new TextureImage(bitmap, filter, wrap, version, scale);
        }

        public static unsafe TextureImage FromPremultiplied(byte[] premultiplied, int width, int height)
        {
            var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
            byte* pixels = (byte*)bitmap.GetPixels();
            int stride = bitmap.RowBytes;
            fixed (byte* source = premultiplied)
                for (int y = 0; y < height; y++) Buffer.MemoryCopy(source + y * width * 4, pixels + y * stride, width * 4, width * 4);
            return new TextureImage(bitmap, TextureFilter.Bilinear, TextureWrap.Clamp, 0, 1f);
        }

        public void Dispose()
        {
            Shader.Dispose();
            mImage.Dispose();
            mBitmap.Dispose();
        }
    }
}
