using SkiaSharp;

namespace Kestrova.Engine.Rendering;

/// <summary>The pixel layouts a <see cref="PixelImage"/> can hold: 8 bits per channel, straight alpha.</summary>
public enum ImageFormat
{
    Rgba8,
    Rgb8,
}

/// <summary>
/// A CPU picture: rows top to bottom, 8 bits per channel, straight (not premultiplied) alpha, as PNG files store it.
/// Render-target read-back lands here; PNG encoding and decoding keep every channel value exact.
/// </summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height, ImageFormat format = ImageFormat.Rgba8)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"An image needs a positive size, got {width}×{height}.");
        Width = width;
        Height = height;
        Format = format;
        Data = new byte[width * height * BytesPerPixel];
    }

    public PixelImage(int width, int height, ImageFormat format, byte[] data) : this(width, height, format, data, copy: true) { }

    PixelImage(int width, int height, ImageFormat format, byte[] data, bool copy)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"An image needs a positive size, got {width}×{height}.");
        int needed = width * height * (format == ImageFormat.Rgba8 ? 4 : 3);
        if (data.Length != needed) throw new ArgumentException($"A {width}×{height} {format} image needs {needed} bytes, got {data.Length}.", nameof(data));
        Width = width;
        Height = height;
        Format = format;
        Data = copy ? (byte[])data.Clone() : data;
    }

    public int Width { get; }
    public int Height { get; }
    public ImageFormat Format { get; }
    public int BytesPerPixel => Format == ImageFormat.Rgba8 ? 4 : 3;

    /// <summary>The pixels, row by row from the top.</summary>
    public byte[] Data { get; }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * BytesPerPixel;
        return new Color(Data[i] / 255f, Data[i + 1] / 255f, Data[i + 2] / 255f, Format == ImageFormat.Rgba8 ? Data[i + 3] / 255f : 1f);
    }

    public void SetPixel(int x, int y, Color color)
    {
        int i = (y * Width + x) * BytesPerPixel;
        Data[i] = ToByte(color.r);
        Data[i + 1] = ToByte(color.g);
        Data[i + 2] = ToByte(color.b);
        if (Format == ImageFormat.Rgba8) Data[i + 3] = ToByte(color.a);
    }

    /// <summary>Every pixel the colour: one pixel written, then copied over the rest in doubling runs.</summary>
    public void Fill(Color color)
    {
        SetPixel(0, 0, color);
        Span<byte> data = Data;
        int bpp = BytesPerPixel;
        if (Format == ImageFormat.Rgba8 && data[0] == 0 && data[1] == 0 && data[2] == 0 && data[3] == 0)
        {
            data.Clear();
            return;
        }
        for (int filled = bpp; filled < data.Length; filled *= 2)
            data[..Math.Min(filled, data.Length - filled)].CopyTo(data[filled..]);
    }

    /// <summary>The same picture in another layout (RGB drops alpha; RGBA gains an opaque one).</summary>
    public PixelImage Convert(ImageFormat format)
    {
        if (format == Format) return new PixelImage(Width, Height, Format, Data);
        var result = new PixelImage(Width, Height, format);
        int n = Width * Height;
        int from = BytesPerPixel, to = result.BytesPerPixel;
        for (int p = 0; p < n; p++)
        {
            Data.AsSpan(p * from, 3).CopyTo(result.Data.AsSpan(p * to, 3));
            if (to == 4) result.Data[p * 4 + 3] = 255;
        }
        return result;
    }

    // ---- PNG ----------------------------------------------------------------------------------------------------------

    /// <summary>Encodes the image as PNG (straight alpha for RGBA, no alpha channel for RGB).</summary>
    public byte[] EncodePng()
    {
        PixelImage rgba = Format == ImageFormat.Rgba8 ? this : Convert(ImageFormat.Rgba8);
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, Format == ImageFormat.Rgba8 ? SKAlphaType.Unpremul : SKAlphaType.Opaque);
        unsafe
        {
            fixed (byte* pixels = rgba.Data)
            {
                using var pixmap = new SKPixmap(info, (IntPtr)pixels, Width * 4);
                using SKData? data = pixmap.Encode(SKPngEncoderOptions.Default);
                if (data is null) throw new InvalidOperationException($"PNG encoding of a {Width}×{Height} image failed.");
                return data.ToArray();
            }
        }
    }

    public void SavePng(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null) Directory.CreateDirectory(folder);
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, EncodePng());
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Decodes PNG (or any format the rasteriser reads) into straight-alpha RGBA; null when the bytes are not a picture.</summary>
    public static PixelImage? DecodePng(ReadOnlySpan<byte> bytes)
    {
        using SKData data = SKData.CreateCopy(bytes);
        using SKCodec? codec = SKCodec.Create(data);
        if (codec is null) return null;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        if (info.Width <= 0 || info.Height <= 0) return null;
        var pixels = new byte[info.Width * info.Height * 4];
        unsafe
        {
            fixed (byte* target = pixels)
            {
                SKCodecResult result = codec.GetPixels(info, (IntPtr)target);
                if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput)) return null;
            }
        }
        return new PixelImage(info.Width, info.Height, ImageFormat.Rgba8, pixels, copy: false);
    }

    /// <summary>Loads a PNG file; a clear message when it cannot be read.</summary>
    public static PixelImage LoadPng(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot read the picture '{path}': {ex.Message}", ex);
        }
        return DecodePng(bytes) ?? throw new InvalidDataException($"'{path}' is not a PNG picture.");
    }

    internal static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
