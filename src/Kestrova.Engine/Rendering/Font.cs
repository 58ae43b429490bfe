using System.Numerics;
using FontStashSharp;

namespace Kestrova.Engine.Rendering;

/// <summary>
/// A TrueType font that lays text out at any pixel size (FontStashSharp underneath). Measuring works headless; glyph
/// pictures are made on the GPU only when text is drawn in a window.
/// </summary>
public sealed class Font : IDisposable
{
    readonly FontSystem mSystem;

    Font(FontSystem system, string name, string? path)
    {
        mSystem = system;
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
        return new Font(system, name, path);
    }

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

    public void Dispose() => mSystem.Dispose();

    public override string ToString() => Name;
}
