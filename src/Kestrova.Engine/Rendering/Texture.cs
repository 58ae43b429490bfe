namespace Kestrova.Engine.Rendering;

/// <summary>How a texture is sampled between texels.</summary>
public enum TextureFilter
{
    Bilinear,
    Point,
}

/// <summary>What a texture shows outside 0..1 texture coordinates.</summary>
public enum TextureWrap
{
    Clamp,
    Repeat,
}

/// <summary>
/// A picture the renderer can draw: CPU pixels (straight-alpha RGBA8, rows from the top), and a GPU copy the back end
/// creates lazily the first time it draws the texture on a device. Headless runs never create one. After changing
/// <see cref="Pixels"/> call <see cref="Apply"/> so the GPU copy is refreshed.
/// A texture drawn on demand (vector art, see <see cref="ITexturePixels"/>) has a fixed size in sprite pixels and
/// makes its pixels only when they are needed: the back end has them drawn at the scale the window shows the design
/// screen at and lets go of them once they are on the GPU; <see cref="Pixels"/> draws them at scale 1.
/// </summary>
public sealed class Texture : IDisposable
{
    ITexturePixels? mSource;
    readonly int mSourceWidth, mSourceHeight;
    PixelImage? mPixels;
    float mPixelScale = 1f;
    bool mDrawFailed;

    public Texture(int width, int height, string name = "Texture")
        : this(new PixelImage(width, height, ImageFormat.Rgba8), name) { }

    public Texture(PixelImage pixels, string name = "Texture")
    {
        mPixels = pixels.Format == ImageFormat.Rgba8 ? pixels : pixels.Convert(ImageFormat.Rgba8);
        Name = name;
    }

    /// <summary>A texture of <paramref name="width"/>×<paramref name="height"/> sprite pixels whose pixels are drawn when first needed.</summary>
    public Texture(int width, int height, ITexturePixels source, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, got {width}×{height}.");
        mSource = source;
        mSourceWidth = width;
        mSourceHeight = height;
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>The size sprites measure their rects and borders in: the pixels' size, or for a texture drawn on demand its size at scale 1.</summary>
    public int Width => mSource is null ? mPixels!.Width : mSourceWidth;
    public int Height => mSource is null ? mPixels!.Height : mSourceHeight;

    /// <summary>The CPU pixels (for a texture drawn on demand, drawn now at scale 1 when not held).</summary>
    public PixelImage Pixels
    {
        get
        {
            if (mPixels is null || (mSource is not null && mPixelScale != 1f)) DrawPixels(1f);
            return mPixels!;
        }
    }

    /// <summary>True for a texture whose pixels are drawn on demand (vector art).</summary>
    public bool DrawsOnDemand => mSource is not null;

    /// <summary>True while CPU pixels are held (a texture drawn on demand lets go of them once they are on the GPU).</summary>
    public bool HoldsPixels => mPixels is not null;

    /// <summary>The scale the pixels held or last handed to the GPU were drawn at (1 for other textures).</summary>
    public float PixelScale => mPixelScale;

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;

    /// <summary>Bumped by <see cref="Apply"/>; the back end re-uploads when its copy is older.</summary>
    public int Version { get; private set; }

    /// <summary>The back end's GPU copy (null until first drawn on a device), the version and scale it was made from.</summary>
    internal object? mGpu;
    internal int mGpuVersion = -1;
    internal float mGpuScale = 1f;

    /// <summary>The pixels at a scale of the texture's size: a texture drawn on demand draws them again when the scale differs; any other texture has one picture.</summary>
    internal PixelImage PixelsAt(float scale)
    {
        if (mSource is null) return mPixels!;
        if (mPixels is null || mPixelScale != scale) DrawPixels(scale);
        return mPixels!;
    }

    /// <summary>After the GPU copy was made: a texture drawn on demand lets go of its CPU pixels (they can be drawn again).</summary>
    internal void ReleaseDrawnPixels()
    {
        if (mSource is not null) mPixels = null;
    }

    void DrawPixels(float scale)
    {
        try
        {
            PixelImage drawn = mSource!.Draw(scale);
            mPixels = drawn.Format == ImageFormat.Rgba8 ? drawn : drawn.Convert(ImageFormat.Rgba8);
        }
        catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException or IOException or ArgumentException)
        {
            // A picture that cannot be drawn shows as nothing; the reason is told once.
            if (!mDrawFailed) Log.Error($"The picture '{Name}' cannot be drawn: {ex.Message}");
            mDrawFailed = true;
            mPixels = new PixelImage(ScaledSide(mSourceWidth, scale), ScaledSide(mSourceHeight, scale));
        }
        mPixelScale = scale;
    }

    /// <summary>A side of <paramref name="pixels"/> at a scale, rounded up (never below one pixel).</summary>
    public static int ScaledSide(int pixels, float scale) => Math.Max(1, (int)MathF.Ceiling(pixels * scale - 1e-3f));

    public Color GetPixel(int x, int y) => Pixels.GetPixel(x, y);
    public void SetPixel(int x, int y, Color color) => Pixels.SetPixel(x, y, color);

    /// <summary>Replaces the pixels (any size) and marks the GPU copy stale.</summary>
    public void SetPixels(PixelImage pixels)
    {
        mSource = null;
        mPixelScale = 1f;
        mPixels = pixels.Format == ImageFormat.Rgba8 ? pixels : pixels.Convert(ImageFormat.Rgba8);
        Apply();
    }

    /// <summary>Marks the CPU pixels as changed; the GPU copy is refreshed before the next draw.</summary>
    public void Apply()
    {
        if (mSource is not null && mPixels is not null && mPixelScale == 1f)
        {
            // The pixels were changed by hand: they are the texture's own from now on.
            mSource = null;
        }
        Version++;
    }

    public static Texture FromPng(ReadOnlySpan<byte> bytes, string name = "Texture") =>
        new(PixelImage.DecodePng(bytes) ?? throw new InvalidDataException($"'{name}' is not a PNG picture."), name);

    public static Texture LoadPng(string path) => new(PixelImage.LoadPng(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>A 1×1 opaque white texture: the base for untextured quads, lines and meshes.</summary>
    public static Texture CreateWhite() => CreateSolid(Color.white, "White");

    public static Texture CreateSolid(Color color, string name)
    {
        var image = new PixelImage(1, 1);
        image.SetPixel(0, 0, color);
        return new Texture(image, name);
    }

    /// <summary>Frees the GPU copy now (it is made again if the texture is drawn later); the CPU pixels stay.</summary>
    public void Dispose()
    {
        (mGpu as IDisposable)?.Dispose();
        mGpu = null;
        mGpuVersion = -1;
    }

    public override string ToString() => $"{Name} ({Width}×{Height})";
}
