namespace Kestrova.Engine.Rendering;

public enum SpriteDrawMode
{
    /// <summary>The sprite at its natural size (pixels per unit), scaled by the transform.</summary>
    Simple,
    /// <summary>Nine-slice: stretched to <c>size</c> with the sprite's border edges kept unscaled.</summary>
    Sliced,
}
