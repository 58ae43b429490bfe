using System.Numerics;
using FontStashSharp;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace Kestrova.Engine.Rendering;

/// <summary>
/// A TrueType font that lays text out at any pixel size (FontStashSharp underneath). Measuring works headless; glyph
/// pictures are made on the GPU when text is drawn in a window, or by the software back end from the same outlines.
/// </summary>
public sealed class Font : IDisposable
{
    readonly FontSystem mSystem;
    readonly byte[] mBytes;
    IFontSource? mGlyphSource;

    Font(FontSystem system, byte[] bytes, string name, string? path)
    {
        mSystem = system;
        mBytes = bytes;
        Name = name;
        Path = path;
    }

    public string Name { get; }

    /// <summary>The file the font came from, when it came from one.</summary>
    public string? Path { get; }

    /// <summary>Loads a .ttf/.otf file; a clear message when it cannot be read or is not a font.</summary>
    public static Font Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new FontNotFoundException($"Cannot read the font file '{path}': {ex.Message}");
        }
        return FromBytes(bytes, System.IO.Path.GetFileNameWithoutExtension(path), path);
    }

    public static Font FromBytes(byte[] bytes, string name, string? path = null)
    {
        // The glyph rasteriser reads tables unchecked, so a file that is not a font must never reach it.
        if (!HasValidTableDirectory(bytes))
            throw new FontNotFoundException($"'{path ?? name}' is not a TrueType/OpenType font (its table directory is missing or damaged).");
        var system = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true, FontResolutionFactor = 1f, KernelWidth = 0, KernelHeight = 0 });
        try
        {
            system.AddFont(bytes);
            system.GetFont(16).MeasureString("A"); // fails here, not at the first draw, when the bytes are no font
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            system.Dispose();
            throw new FontNotFoundException($"'{path ?? name}' is not a usable TrueType/OpenType font: {ex.Message}");
        }
        return new Font(system, bytes, name, path);
    }

    /// <summary>
    /// True when the bytes start like a TrueType/OpenType font or collection and every table the directory names lies
    /// inside the file.
    /// </summary>
    public static bool HasValidTableDirectory(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12) return false;
        uint tag = ReadU32(bytes, 0);
        if (tag == 0x74746366) // 'ttcf': a collection of fonts
        {
            uint fonts = ReadU32(bytes, 8);
            if (fonts == 0 || fonts > 1024 || 12 + fonts * 4 > (uint)bytes.Length) return false;
            for (int i = 0; i < fonts; i++)
            {
                uint offset = ReadU32(bytes, 12 + i * 4);
                if (offset >= (uint)bytes.Length || !HasValidSfnt(bytes, (int)offset)) return false;
            }
            return true;
        }
        return HasValidSfnt(bytes, 0);
    }

    static bool HasValidSfnt(ReadOnlySpan<byte> bytes, int start)
    {
        if (start + 12 > bytes.Length) return false;
        uint tag = ReadU32(bytes, start);
        if (tag is not (0x00010000 or 0x4F54544F or 0x74727565)) return false; // 1.0, 'OTTO', 'true'
        int tables = (bytes[start + 4] << 8) | bytes[start + 5];
        if (tables == 0 || tables > 512 || start + 12 + tables * 16 > bytes.Length) return false;
        for (int i = 0; i < tables; i++)
        {
            int record = start + 12 + i * 16;
            ulong offset = ReadU32(bytes, record + 8), length = ReadU32(bytes, record + 12);
            if (offset + length > (ulong)bytes.Length) return false;
        }
        return true;
    }

    static uint ReadU32(ReadOnlySpan<byte> b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);

    /// <summary>Width and height in pixels of the text laid out at a pixel size (lines split at '\n').</summary>
    public Vector2 Measure(string text, float pixelSize)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0f, LineHeight(pixelSize));
        Microsoft.Xna.Framework.Vector2 size = Get(pixelSize).MeasureString(text);
        return new Vector2(size.X, size.Y);
    }

    /// <summary>Distance between two baselines at a pixel size.</summary>
    public float LineHeight(float pixelSize) => Get(pixelSize).LineHeight;

    internal DynamicSpriteFont Get(float pixelSize) => mSystem.GetFont(MathF.Max(1f, MathF.Round(pixelSize)));

    /// <summary>
    /// The font's outlines read by the same rasteriser the font library uses (no blur kernel, as the font system is
    /// set up), for drawing glyphs without a graphics device. Made on first use; shares the file's bytes.
    /// </summary>
    internal IFontSource GlyphSource => mGlyphSource ??=
        new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings { KernelWidth = 0, KernelHeight = 0 }).Load(mBytes);

    public void Dispose()
    {
        mSystem.Dispose();
        (mGlyphSource as IDisposable)?.Dispose();
    }

    public override string ToString() => Name;
}
