using System.Numerics;
using Kestrova.Engine.Rendering;

namespace Kestrova.Engine.UI;

/// <summary>One textured quad of the UI in world space (corners lower left, upper left, upper right, lower right).</summary>
public struct UIQuad
{
    public Vector3 P0, P1, P2, P3;
    public Vector2 UV0, UV1, UV2, UV3;
    public Texture? Texture;
    public Color Color;
    /// <summary>The innermost mask clipping it (-1: none).</summary>
    public int Clip;
}
