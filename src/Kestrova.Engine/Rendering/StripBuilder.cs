using System.Numerics;

namespace Kestrova.Engine.Rendering;

/// <summary>
/// Builds a ribbon of quads along a polyline with mitred joins (clamped so sharp corners do not spike), for lines
/// and belt strips. Points are world positions; u runs along the line, v across it (0 on the left side).
/// </summary>
internal static class StripBuilder
{
    const float MiterLimit = 3f;

    /// <summary>Vertices needed: two per point (one extra pair when closed).</summary>
    public static int VertexCount(int points, bool closed) => (points + (closed ? 1 : 0)) * 2;

    public static int IndexCount(int points, bool closed) => (points - 1 + (closed ? 1 : 0)) * 6;

    /// <summary>
    /// Writes the ribbon. <paramref name="widthAt"/> and <paramref name="colorAt"/> come per point as fractions along
    /// the line are known only here; <paramref name="uScale"/> turns length into u and <paramref name="uOffset"/> shifts it.
    /// </summary>
    public static void Build(ReadOnlySpan<Vector3> points, bool closed, float startWidth, float endWidth,
        uint startColor, uint endColor, Color startStraight, Color endStraight, float uScale, float uOffset,
        Span<RenderVertex> vertices, Span<int> indices)
    {
        int n = points.Length;
        int count = n + (closed ? 1 : 0);
        float total = 0f;
        for (int i = 1; i < count; i++) total += Vector2.Distance(XY(points[i % n]), XY(points[i - 1]));
        if (total <= 0f) total = 1f;
        bool sameColor = startColor == endColor;

        float along = 0f;
        for (int i = 0; i < count; i++)
        {
            int index = i % n;
            if (i > 0) along += Vector2.Distance(XY(points[index]), XY(points[(i - 1) % n]));
            float t = along / total;
            float half = (startWidth + (endWidth - startWidth) * t) * 0.5f;
            Vector2 normal = JoinNormal(points, index, closed, out float scale);
            Vector2 offset = normal * half * scale;
            Vector3 p = points[index];
            uint color = sameColor ? startColor : RenderVertex.Pack(Color.Lerp(startStraight, endStraight, t));
            float u = along * uScale + uOffset;
            vertices[i * 2] = new RenderVertex { Position = new Vector3(p.X + offset.X, p.Y + offset.Y, p.Z), PackedColor = color, UV = new Vector2(u, 0f) };
            vertices[i * 2 + 1] = new RenderVertex { Position = new Vector3(p.X - offset.X, p.Y - offset.Y, p.Z), PackedColor = color, UV = new Vector2(u, 1f) };
        }
        for (int s = 0; s < count - 1; s++)
        {
            int a = s * 2, k = s * 6;
            indices[k] = a; indices[k + 1] = a + 1; indices[k + 2] = a + 3;
            indices[k + 3] = a; indices[k + 4] = a + 3; indices[k + 5] = a + 2;
        }
    }

    /// <summary>The left normal at a point, averaged over its two segments, and how far to push along it (mitre).</summary>
    static Vector2 JoinNormal(ReadOnlySpan<Vector3> points, int i, bool closed, out float scale)
    {
        int n = points.Length;
        bool hasPrev = closed || i > 0, hasNext = closed || i < n - 1;
        Vector2 p = XY(points[i]);
        Vector2 din = hasPrev ? Direction(XY(points[(i - 1 + n) % n]), p) : Vector2.Zero;
        Vector2 dout = hasNext ? Direction(p, XY(points[(i + 1) % n])) : Vector2.Zero;
        if (din == Vector2.Zero) din = dout;
        if (dout == Vector2.Zero) dout = din;
        if (din == Vector2.Zero) { scale = 1f; return Vector2.UnitY; }
        Vector2 nin = new(-din.Y, din.X), nout = new(-dout.Y, dout.X);
        Vector2 sum = nin + nout;
        if (sum.LengthSquared() < 1e-8f) { scale = 1f; return nout; }
        Vector2 miter = Vector2.Normalize(sum);
        float cos = Vector2.Dot(miter, nout);
        scale = cos > 1f / MiterLimit ? 1f / cos : MiterLimit;
        return miter;
    }

    static Vector2 Direction(Vector2 from, Vector2 to)
    {
        Vector2 d = to - from;
        float length = d.Length();
        return length > 1e-6f ? d / length : Vector2.Zero;
    }

    static Vector2 XY(Vector3 v) => new(v.X, v.Y);
}
