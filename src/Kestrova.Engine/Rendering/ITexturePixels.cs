namespace Kestrova.Engine.Rendering;

/// <summary>
/// Pixels a texture draws only when something needs them, at any scale of its size: vector art, drawn at the size
/// the window shows it at and not before it is first drawn.
/// </summary>
public interface ITexturePixels
{
    /// <summary>
    /// The picture at <paramref name="scale"/> times the texture's size (1 is the size the content gives). Throws an
    /// <see cref="InvalidDataException"/> or <see cref="InvalidOperationException"/> when it cannot be drawn.
    /// </summary>
    PixelImage Draw(float scale);
}
