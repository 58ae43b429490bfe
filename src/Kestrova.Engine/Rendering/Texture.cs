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
/// A picture the renderer can draw: CPU pixels (straight-alpha RGBA8, rows from the top) that always exist, and a GPU
/// copy the back end creates lazily the first time it draws the texture on a device. Headless runs never create one.
/// After changing <see cref="Pixels"/> call <see cref="Apply"/> so the GPU copy is refreshed.
/// </summary>
public sealed class Texture : IDisposable
{
    public Texture(int width, int height, string name = "Texture")
        : this(new PixelImage(width, height, ImageFormat.Rgba8), name) { }

    public Texture(PixelImage pixels, string name = "Texture")
    {
        Pixels = pixels.Format == ImageFormat.Rgba8 ? pixels : pixels.Convert(ImageFormat.Rgba8);
        Name = name;
    }

    public string Name { get; set; }
    public int Width => Pixels.Width;
    public int Height => Pixels.Height;
    public PixelImage Pixels { get; private set; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;

    /// <summary>Bumped by <see cref="Apply"/>; the back end re-uploads when its copy is older.</summary>
    public int Version { get; private set; }

    /// <summary>The back end's GPU copy (null until first drawn on a device).</summary>
    internal object? mGpu;
    internal int mGpuVersion = -1;

    public Color GetPixel(int x, int y) => Pixels.GetPixel(x, y);
    public void SetPixel(int x, int y, Color color) => Pixels.SetPixel(x, y, color);

    /// <summary>Replaces the pixels (any size) and marks the GPU copy stale.</summary>
    public void SetPixels(PixelImage pixels)
    {
        Pixels = pixels.Format == ImageFormat.Rgba8 ? pixels : pixels.Convert(ImageFormat.Rgba8);
        Apply();
    }

    /// <summary>Marks the CPU pixels as changed; the GPU copy is refreshed before the next draw.</summary>
    public void Apply() => Version++;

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
