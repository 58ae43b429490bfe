namespace Kestrova.Engine.Rendering;

public enum DrawItemKind
{
    /// <summary>Triangles with one texture: quads, sprites, lines, meshes, particles.</summary>
    Geometry,
    /// <summary>A run of text laid out by the font at draw time.</summary>
    Text,
}
