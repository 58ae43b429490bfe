namespace Kestrova.Engine.Rendering;

/// <summary>What a <see cref="VectorShape"/> draws; content names it in the shape's <c>kind</c> field.</summary>
public enum VectorShapeKind
{
    /// <summary><c>center</c> and <c>radius</c>.</summary>
    Circle,
    /// <summary><c>center</c> and <c>size</c> (full width and height).</summary>
    Ellipse,
    /// <summary><c>center</c>, <c>size</c> and <c>cornerRadius</c>.</summary>
    RoundedBox,
    /// <summary><c>center</c> and <c>size</c>; the shorter side is fully rounded.</summary>
    Capsule,
    /// <summary><c>points</c>, closed; <c>cornerRadius</c> rounds its corners.</summary>
    Polygon,
    /// <summary><c>path</c>: SVG path data (M, L, H, V, C, S, Q, T, A, Z) in units, y up.</summary>
    Path,
}
