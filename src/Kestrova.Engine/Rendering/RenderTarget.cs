using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Rendering;

/// <summary>
/// An off-screen picture cameras can draw into: W×H colour with a depth buffer, starting transparent, contents kept
/// across frames until cleared. Read back into a <see cref="PixelImage"/> (straight alpha, RGBA8 or RGB8), write an image
/// into it, or draw an image over it. With a graphics device the pixels live on the GPU; headless they live on the
/// CPU, where clearing, writing, image drawing and read-back work the same (cameras draw nothing there).
/// </summary>
public sealed class RenderTarget : IDisposable
{
    public const int MaxSize = 8192;
    readonly RenderSystem? mSystem;
    // The CPU pixels: made when first used (always headless; with a device only when an image is written or drawn
    // there before the GPU copy exists), and let go of when the target is released.
    PixelImage? mCpuPixels;
    bool mCpuBlank = true;   // the CPU pixels are all zero (transparent black): nothing written since made or cleared
    internal object? mGpu;

    public RenderTarget(int width, int height, int depthBits = 32, RenderSystem? system = null, string name = "RenderTarget")
    {
        if (width < 1 || height < 1 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"A render target needs each side in 1..{MaxSize}, got {width}×{height}.");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Name = name;
        mSystem = system;
    }

    internal PixelImage mCpu => mCpuPixels ??= new PixelImage(Width, Height);

    /// <summary>The CPU pixels when they were ever made, or null (a new target is transparent).</summary>
    internal PixelImage? CpuPixelsIfMade => mCpuPixels;

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }
    public bool IsReleased { get; private set; }

    /// <summary>
    /// The pixels are known to be all transparent: the target lives on the CPU (no graphics device) and nothing has
    /// been written or drawn into it since it was made or cleared (cameras draw nothing there).
    /// </summary>
    public bool IsKnownBlank => !IsReleased && Backend is null && mCpuBlank;

    internal IRenderBackend? Backend => IsReleased ? null : (mSystem ?? Scene.Current?.GetSystem<RenderSystem>())?.Backend;

    /// <summary>Clears colour (to transparent unless told otherwise) and depth.</summary>
    public void Clear() => Clear(Color.clear);

    public void Clear(Color color)
    {
        ThrowIfReleased();
        if (Backend is { } backend) backend.Clear(this, color, colorToo: true, depth: true);
        else
        {
            bool blank = color.r == 0f && color.g == 0f && color.b == 0f && color.a == 0f;
            if (blank && mCpuBlank) return;   // already nothing but zeros
            mCpu.Fill(color);
            mCpuBlank = blank;
        }
    }

    /// <summary>Clears depth only; the colour stays.</summary>
    public void ClearDepth()
    {
        ThrowIfReleased();
        Backend?.Clear(this, Color.clear, colorToo: false, depth: true);
    }

    /// <summary>A new image of the target's pixels.</summary>
    public PixelImage ReadPixels(ImageFormat format = ImageFormat.Rgba8)
    {
        ThrowIfReleased();
        PixelImage rgba = Backend is { } backend ? backend.ReadPixels(this)
            : mCpuBlank ? new PixelImage(Width, Height) : new PixelImage(Width, Height, ImageFormat.Rgba8, mCpu.Data);
        return format == ImageFormat.Rgba8 ? rgba : rgba.Convert(format);
    }

    /// <summary>Copies the target's pixels into an existing image of the same size (either layout).</summary>
    public void ReadPixels(PixelImage into)
    {
        if (into.Width != Width || into.Height != Height)
            throw new ArgumentException($"Reading a {Width}×{Height} target needs an image of that size, got {into.Width}×{into.Height}.", nameof(into));
        ThrowIfReleased();
        if (into.Format == ImageFormat.Rgba8)
        {
            // Straight into the picture: no frame-sized copy in between.
            if (Backend is { } backend) backend.ReadPixels(this, into.Data);
            else if (mCpuBlank) Array.Clear(into.Data);
            else mCpu.Data.CopyTo(into.Data, 0);
            return;
        }
        PixelImage pixels = ReadPixels(into.Format);
        pixels.Data.CopyTo(into.Data, 0);
    }

    /// <summary>Replaces the target's pixels with an image of its size.</summary>
    public void WritePixels(PixelImage image)
    {
        ThrowIfReleased();
        if (image.Width != Width || image.Height != Height)
            throw new ArgumentException($"Writing into a {Width}×{Height} target needs an image of that size, got {image.Width}×{image.Height}.", nameof(image));
        PixelImage rgba = image.Format == ImageFormat.Rgba8 ? image : image.Convert(ImageFormat.Rgba8);
        if (Backend is { } backend) backend.WritePixels(this, rgba);
        else
        {
            rgba.Data.CopyTo(mCpu.Data, 0);
            mCpuBlank = false;
        }
    }

    /// <summary>
    /// Without a material: draws the texture at its own size at the top left of the target (pixel projection, origin top
    /// left), blended by its alpha. With a material: copies it over the whole target, tinted by the material's colour.
    /// </summary>
    public void DrawImage(Texture texture, Material? material = null)
    {
        ThrowIfReleased();
        Color tint = material?.Color ?? Color.white;
        bool stretch = material is not null;
        if (Backend is { } backend) backend.DrawImage(this, texture, tint, stretch);
        else BlendOnCpu(texture.Pixels, tint, stretch);
    }

    public void DrawImage(PixelImage image, Material? material = null)
    {
        ThrowIfReleased();
        PixelImage rgba = image.Format == ImageFormat.Rgba8 ? image : image.Convert(ImageFormat.Rgba8);
        Color tint = material?.Color ?? Color.white;
        bool stretch = material is not null;
        if (Backend is { } backend) backend.DrawImage(this, rgba, tint, stretch);
        else BlendOnCpu(rgba, tint, stretch);
    }

    /// <summary>Frees the GPU copy; the target cannot be used afterwards.</summary>
    public void Release()
    {
        if (IsReleased) return;
        Backend?.Release(this);
        IsReleased = true;
        mGpu = null;
        mCpuPixels = null;
    }

    public void Dispose() => Release();

    void ThrowIfReleased()
    {
        if (IsReleased) throw new ObjectDisposedException(Name, $"The render target '{Name}' was released.");
    }

    /// <summary>Straight-alpha "over" of an image onto the CPU pixels (nearest sampling when stretched).</summary>
    void BlendOnCpu(PixelImage source, Color tint, bool stretch)
    {
        int w = stretch ? Width : Math.Min(Width, source.Width);
        int h = stretch ? Height : Math.Min(Height, source.Height);
        byte[] dst = mCpu.Data;
        byte[] src = source.Data;
        int srcBpp = source.BytesPerPixel;
        if (!(tint.a > 0f)) return;   // nothing of the image shows
        for (int y = 0; y < h; y++)
        {
            int sy = stretch ? Math.Min(source.Height - 1, (int)((y + 0.5f) * source.Height / Height)) : y;
            // A source row of nothing but zero bytes is transparent throughout: it leaves the row as it is.
            if (srcBpp == 4 && src.AsSpan(sy * source.Width * 4, source.Width * 4).IndexOfAnyExcept((byte)0) < 0) continue;
            mCpuBlank = false;
            for (int x = 0; x < w; x++)
            {
                int sx = stretch ? Math.Min(source.Width - 1, (int)((x + 0.5f) * source.Width / Width)) : x;
                int si = (sy * source.Width + sx) * srcBpp;
                float sa = (srcBpp == 4 ? src[si + 3] / 255f : 1f) * tint.a;
                if (sa <= 0f) continue;
                int di = (y * Width + x) * 4;
                float da = dst[di + 3] / 255f;
                float oa = sa + da * (1f - sa);
                for (int c = 0; c < 3; c++)
                {
                    float s = src[si + c] / 255f * (c == 0 ? tint.r : c == 1 ? tint.g : tint.b);
                    float d = dst[di + c] / 255f;
                    dst[di + c] = PixelImage.ToByte((s * sa + d * da * (1f - sa)) / oa);
                }
                dst[di + 3] = PixelImage.ToByte(oa);
            }
        }
    }

    public override string ToString() => $"{Name} ({Width}×{Height})";
}
