/*
 * Draws a line as one indexed triangle draw: a strip along the points, followed by a half disc at
 * each end when caps apply. The setters only change public fields, which Submit reads afresh on
 * each call, so no built geometry needs invalidating. Submit brings the points into world space,
 * works out the exact vertex and index counts, reserves both spans from the draw list, then fills
 * the strip part and lets WriteCap fill the rest.
 */
using System.Numerics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Rendering;

/// <summary>
/// A line through two or more points with a width and colour that can change from start to end, mitred corners and
/// round caps. Points are world positions (<see cref="useWorldSpace"/>) or local to the object.
/// </summary>
public sealed class LineRenderer : Renderer
{
    const int CapSegments = 8;

    public List<Vector3> positions = new();
    public bool useWorldSpace = true;
    public bool loop;
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public bool roundCaps = true;
    /// <summary>Optional texture stretched along the line (u from 0 at the start to 1 at the end).</summary>
    public Texture? texture;

    /// <summary>
    /// Scratch space reused between submits. Only the first n entries belong to the current line;
    /// later ones may be left from a longer one.
    /// </summary>
    Vector3[] mWorld = new Vector3[8];

    /// <summary>
    /// Growing repeats the last point, or adds zero points to an empty list; a negative count
    /// empties it.
    /// </summary>
    public int PositionCount
    {
        get => positions.Count;
        set
        {
            value = Math.Max(0, value);
            while (positions.Count > value) positions.RemoveAt(positions.Count - 1);
            while (positions.Count < value) positions.Add(positions.Count > 0 ? positions[^1] : Vector3.Zero);
        }
    }

    [SettingRange(0, 100, Unit = "m")]
    public float Width
    {
        set { startWidth = value; endWidth = value; }
    }

    public Color Color
    {
        set { startColor = value; endColor = value; }
    }

    /// <summary>
    /// An index past the end grows the list first. With 2 points, index 4 makes 5, and points 2 and
    /// 3 become copies of point 1.
    /// </summary>
    public void SetPosition(int index, Vector3 position)
    {
        if (index >= positions.Count) PositionCount = index + 1;
        positions[index] = position;
    }

    public Vector3 GetPosition(int index) => positions[index];

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        positions.Clear();
        for (int i = 0; i < points.Length; i++) positions.Add(points[i]);
    }

    /// <summary>
    /// One end with width and one with alpha are enough, since the line can taper or fade towards
    /// the other.
    /// </summary>
    public override bool IsVisible => positions.Count >= 2 && (startWidth > 0f || endWidth > 0f) && (startColor.a > 0f || endColor.a > 0f);

    protected internal override void Submit(DrawList list)
    {
        int n = positions.Count;
        if (n < 2) return;
        // At least doubles, so a line growing point by point rarely reallocates: 9 points take the
        // buffer from 8 to 16.
        if (mWorld.Length < n) mWorld = new Vector3[Math.Max(n, mWorld.Length * 2)];
        Matrix4x4 toWorld = Transform.LocalToWorld;
        for (int i = 0; i < n; i++) mWorld[i] = useWorldSpace ? positions[i] : Vector3.Transform(positions[i], toWorld);
        ReadOnlySpan<Vector3> points = mWorld.AsSpan(0, n);

        Material? material = ActiveMaterial;
        Color tint = material?.Color ?? Color.white;
        Color c0 = startColor * tint, c1 = endColor * tint;
        uint p0 = RenderVertex.Pack(c0), p1 = RenderVertex.Pack(c1);
        bool caps = roundCaps && !loop;
        int stripVertices = StripBuilder.VertexCount(n, loop), stripIndices = StripBuilder.IndexCount(n, loop);
        // Each cap has a centre and 9 rim points, so two caps add 20 vertices and 48 indices.
        int capVertices = caps ? 2 * (CapSegments + 2) : 0, capIndices = caps ? 2 * CapSegments * 3 : 0;

        float length = 0f;
        // Length counts x and y only. If all points coincide there it stays 0, and the builder
        // gets 0 instead of a division by zero.
        for (int i = 1; i < n; i++) length += Vector2.Distance(new Vector2(points[i].X, points[i].Y), new Vector2(points[i - 1].X, points[i - 1].Y));
        list.Begin(SortingKey(list), texture, material, stripVertices + capVertices, stripIndices + capIndices,
            out Span<RenderVertex> vertices, out Span<int> indices);
        StripBuilder.Build(points, loop, startWidth, endWidth, p0, p1, c0, c1, length > 0f ? 1f / length : 0f, 0f,
            vertices[..stripVertices], indices[..stripIndices]);
        if (!caps) return;
        WriteCap(points[0], points[1], startWidth * 0.5f, p0, vertices.Slice(stripVertices, CapSegments + 2), indices.Slice(stripIndices, CapSegments * 3), stripVertices, 0f);
        // The neighbour is the point before the last, so this cap bulges forwards.
        WriteCap(points[n - 1], points[n - 2], endWidth * 0.5f, p1, vertices.Slice(stripVertices + CapSegments + 2, CapSegments + 2),
            indices.Slice(stripIndices + CapSegments * 3, CapSegments * 3), stripVertices + CapSegments + 2, 1f);
    }

    /// <summary>A half disc at an end, bulging away from the neighbouring point.</summary>
    static void WriteCap(Vector3 end, Vector3 neighbour, float radius, uint color, Span<RenderVertex> v, Span<int> idx, int first, float u)
    {
        Vector2 away = new(end.X - neighbour.X, end.Y - neighbour.Y);
        float angle = away.LengthSquared() > 1e-12f ? MathF.Atan2(away.Y, away.X) : 0f;
        v[0] = new RenderVertex { Position = end, PackedColor = color, UV = new Vector2(u, 0.5f) };
        for (int s = 0; s <= CapSegments; s++)
        {
            // Sweeps from -90 to +90 degrees around the outward direction in steps of 22.5, so the
            // first and last rim points lie square to the line, one radius from its end.
            float a = angle - MathF.PI / 2f + MathF.PI * s / CapSegments;
            v[s + 1] = new RenderVertex
            {
                Position = new Vector3(end.X + MathF.Cos(a) * radius, end.Y + MathF.Sin(a) * radius, end.Z),
                PackedColor = color,
                UV = new Vector2(u, 0.5f),
            };
        }
        for (int s = 0; s < CapSegments; s++)
        {
            // Indices count from the start of the whole draw, hence the offset by first. The last
            // triangle (s = 7) uses first, first + 8 and first + 9.
            idx[s * 3] = first;
            idx[s * 3 + 1] = first + s + 1;
            idx[s * 3 + 2] = first + s + 2;
        }
    }
}
