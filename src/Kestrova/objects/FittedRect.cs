using System.Numerics;

namespace Kestrova.Objects;

/// <summary>The geometry shared by the colliders fitted to UI rectangles.</summary>
public static class FittedRect
{
    /// <summary>
    /// The centre of a rectangle of <paramref name="size"/> in its local space, whose origin is its pivot
    /// (0..1 of the rectangle, 0 at the left or bottom edge).
    /// </summary>
    public static Vector2 Center(Vector2 size, Vector2 pivot) =>
        new(-(pivot.X - 0.5f) * size.X, -(pivot.Y - 0.5f) * size.Y);

    /// <summary>The closed outline of the rectangle: bottom left, bottom right, top right, top left and bottom left again.</summary>
    public static void Outline(Vector2 size, Vector2 pivot, Span<Vector2> points)
    {
        if (points.Length < 5) throw new ArgumentException("Five points are needed.", nameof(points));
        Vector2 c = Center(size, pivot);
        Vector2 half = size * 0.5f;
        points[0] = c - half;
        points[1] = c + new Vector2(half.X, -half.Y);
        points[2] = c + half;
        points[3] = c + new Vector2(-half.X, half.Y);
        points[4] = points[0];
    }
}
