using System.Numerics;

namespace Kestrova.Engine.Rendering;

/// <summary>
/// A gradient fill for a <see cref="VectorShape"/>. Points are in units relative to the centre of the shape's bounds,
/// y up. A linear gradient whose <c>from</c> and <c>to</c> are equal runs from the top of the shape to its bottom (the
/// usual gentle vertical gradient); a radial one with <c>radius</c> 0 reaches the farther edge of the bounds.
/// <c>colors</c> are spread evenly unless <c>stops</c> (0..1, one per colour) are given.
/// </summary>
public sealed class VectorGradient
{
    public VectorGradientKind kind = VectorGradientKind.Linear;
    public List<Color> colors = new();
    public List<float> stops = new();
    public Vector2 from;
    public Vector2 to;
    public Vector2 center;
    public float radius;
}
