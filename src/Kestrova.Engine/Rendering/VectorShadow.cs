using System.Numerics;

namespace Kestrova.Engine.Rendering;

/// <summary>A soft drop shadow under a <see cref="VectorShape"/>: offset and blur in units (y up).</summary>
public sealed class VectorShadow
{
    public Color color = new(0f, 0f, 0f, 0.3f);
    public Vector2 offset = new(0f, -0.04f);
    public float blur = 0.03f;
}
