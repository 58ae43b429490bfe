using System.Numerics;

namespace Kestrova.Engine.Rendering;

/// <summary>
/// One shape of a <see cref="VectorArt"/>. <see cref="kind"/> picks which fields matter (see <see cref="VectorShapeKind"/>).
/// Coordinates and lengths are in units relative to the art's pivot, y up; <see cref="rotation"/> is in degrees,
/// counter-clockwise about <see cref="center"/>. Drawn in this order: shadow, fill (gradient when set, else
/// <see cref="fill"/>; a fully transparent fill draws nothing), outline (centred on the edge).
/// </summary>
public sealed class VectorShape
{
    public VectorShapeKind kind = VectorShapeKind.Circle;
    public Vector2 center;
    public float radius = 0.5f;
    public Vector2 size = Vector2.One;
    public float cornerRadius;
    public float rotation;
    public List<Vector2> points = new();
    public string path = "";

    public Color fill = Color.white;
    public VectorGradient? gradient;
    public Color outlineColor = Color.clear;
    public float outlineWidth;
    public VectorShadow? shadow;
}
