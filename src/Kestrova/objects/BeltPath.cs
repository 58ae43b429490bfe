using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine.Physics;

namespace Kestrova.Objects;

/// <summary>
/// The line of a belt in its object's local space: the edge collider's points (with its offset), consecutive
/// duplicates dropped so every segment has a length. Segment i runs from point i to point i + 1; the belt's
/// direction on it points from the later point to the earlier one, so a positive speed carries towards the
/// start of the line. World positions go through the object's whole transform (position, rotation, scale).
/// </summary>
internal sealed class BeltPath
{
    const float kDuplicateSquared = 1e-8f;

    Vector2[] mPoints = Array.Empty<Vector2>();
    int mCount;

    public int PointCount => mCount;
    public int SegmentCount => mCount > 1 ? mCount - 1 : 0;

    public Vector2 this[int index] => mPoints[index];

    /// <summary>Reads the collider's line; returns false (and holds no segment) when it has fewer than two distinct points.</summary>
    public bool Load(EdgeCollider2D collider)
    {
        int n = collider.PointCount;
        if (mPoints.Length < n) mPoints = new Vector2[n];
        Vector2 offset = collider.Offset;
        mCount = 0;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = collider.GetPoint(i) + offset;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
            if (mCount > 0 && Vector2.DistanceSquared(p, mPoints[mCount - 1]) < kDuplicateSquared) continue;
            mPoints[mCount++] = p;
        }
        if (mCount < 2) mCount = 0;
        return mCount >= 2;
    }

    /// <summary>Of the segments that meet at point <paramref name="pointIndex"/>, the one nearest to the local point.</summary>
    public int NearestSegmentAt(int pointIndex, Vector2 local)
    {
        int last = SegmentCount - 1;
        int after = Math.Clamp(pointIndex, 0, last);
        int before = Math.Clamp(pointIndex - 1, 0, last);
        if (before == after) return after;
        return DistanceSquared(before, local) <= DistanceSquared(after, local) ? before : after;
    }

    /// <summary>The segment nearest to the local point by a scan of every segment; the first of equals wins.</summary>
    public int NearestSegment(Vector2 local)
    {
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < SegmentCount; i++)
        {
            float d = DistanceSquared(i, local);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    /// <summary>The segment's two ends in world space.</summary>
    public void WorldSegment(int segment, in Matrix4x4 toWorld, out Vector2 start, out Vector2 end)
    {
        start = Vector2.Transform(mPoints[segment], toWorld);
        end = Vector2.Transform(mPoints[segment + 1], toWorld);
    }

    /// <summary>The unit direction a positive speed carries along the segment, in world space (zero for a degenerate transform).</summary>
    public Vector2 WorldDirection(int segment, in Matrix4x4 toWorld)
    {
        WorldSegment(segment, toWorld, out Vector2 start, out Vector2 end);
        Vector2 d = start - end;
        float length = d.Length();
        return length > 1e-12f ? d / length : Vector2.Zero;
    }

    /// <summary>Every segment's length in world units added up.</summary>
    public float WorldLength(in Matrix4x4 toWorld)
    {
        float length = 0f;
        for (int i = 0; i < SegmentCount; i++)
        {
            WorldSegment(i, toWorld, out Vector2 a, out Vector2 b);
            length += Vector2.Distance(a, b);
        }
        return length;
    }

    /// <summary>
    /// Fills the tree with the line's points (item index: the point's index) and, on segments longer than
    /// <paramref name="spacing"/>, points between them (item index: the segment's), so the nearest item lies on or
    /// next to the segment nearest to a query. Items go in median first, alternating x and y, so the tree is shallow
    /// whatever way the line runs.
    /// </summary>
    public void FillTree(KdTree2D tree, float spacing)
    {
        var items = new List<KdTreeItem2D>(mCount * 2);
        for (int i = 0; i < mCount; i++)
        {
            items.Add(new KdTreeItem2D(mPoints[i], i));
            if (i == mCount - 1) break;
            float length = Vector2.Distance(mPoints[i], mPoints[i + 1]);
            int between = spacing > 0f ? (int)MathF.Ceiling(length / spacing) - 1 : 0;
            for (int k = 1; k <= between; k++)
                items.Add(new KdTreeItem2D(Vector2.Lerp(mPoints[i], mPoints[i + 1], k / (float)(between + 1)), i));
        }
        AddBalanced(tree, items, 0, items.Count, 0);
    }

    static void AddBalanced(KdTree2D tree, List<KdTreeItem2D> items, int start, int count, int level)
    {
        if (count <= 0) return;
        Comparison<KdTreeItem2D> byAxis = (level & 1) == 0 ? kByX : kByY;
        items.Sort(start, count, Comparer<KdTreeItem2D>.Create(byAxis));
        int middle = count / 2;
        // Equal coordinates go right in the tree, so the median is the first of its equals.
        while (middle > 0 && byAxis(items[start + middle - 1], items[start + middle]) == 0) middle--;
        tree.Add(items[start + middle]);
        AddBalanced(tree, items, start, middle, level + 1);
        AddBalanced(tree, items, start + middle + 1, count - middle - 1, level + 1);
    }

    static readonly Comparison<KdTreeItem2D> kByX = (a, b) => a.position.X.CompareTo(b.position.X);
    static readonly Comparison<KdTreeItem2D> kByY = (a, b) => a.position.Y.CompareTo(b.position.Y);

    float DistanceSquared(int segment, Vector2 local) =>
        Vector2.DistanceSquared(CommonFunction.FindNearestPointOnLine(mPoints[segment], mPoints[segment + 1], local), local);
}
