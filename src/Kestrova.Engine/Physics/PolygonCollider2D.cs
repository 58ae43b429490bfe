using Kestrova.Engine.Scenes;
using nkast.Aether.Physics2D.Common;
using NVector2 = System.Numerics.Vector2;

namespace Kestrova.Engine.Physics;

/// <summary>
/// One or more closed paths (local space). A concave path, or one with more corners than a convex piece may have,
/// is split into convex pieces; a path that cannot be split is left out with a warning.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    readonly List<NVector2[]> mPaths = new();

    public int PathCount
    {
        get => mPaths.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A path count is not negative.");
            if (value == mPaths.Count) return;
            while (mPaths.Count > value) mPaths.RemoveAt(mPaths.Count - 1);
            while (mPaths.Count < value) mPaths.Add(Array.Empty<NVector2>());
            ShapeChanged();
        }
    }

    /// <summary>A copy of one path's points.</summary>
    public NVector2[] GetPath(int index) => (NVector2[])mPaths[index].Clone();

    /// <summary>Sets one path (growing the path count when needed) and rebuilds the shape.</summary>
    public void SetPath(int index, IReadOnlyList<NVector2> points)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), index, "A path index is not negative.");
        while (mPaths.Count <= index) mPaths.Add(Array.Empty<NVector2>());
        var copy = new NVector2[points.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = points[i];
        mPaths[index] = copy;
        ShapeChanged();
    }

    /// <summary>All paths (copies); setting replaces them and rebuilds the shape.</summary>
    public NVector2[][] Paths
    {
        get
        {
            var copy = new NVector2[mPaths.Count][];
            for (int i = 0; i < copy.Length; i++) copy[i] = (NVector2[])mPaths[i].Clone();
            return copy;
        }
        set
        {
            mPaths.Clear();
            if (value is not null)
            {
                foreach (NVector2[]? path in value) mPaths.Add(path is null ? Array.Empty<NVector2>() : (NVector2[])path.Clone());
            }
            ShapeChanged();
        }
    }

    /// <summary>Makes the collider one path (a convenience for simple shapes).</summary>
    public NVector2[] Points
    {
        get => mPaths.Count > 0 ? GetPath(0) : Array.Empty<NVector2>();
        set
        {
            mPaths.Clear();
            mPaths.Add(value is null ? Array.Empty<NVector2>() : (NVector2[])value.Clone());
            ShapeChanged();
        }
    }

    internal override void BuildFixtures(in Affine2D toBody)
    {
        NVector2 o = Offset;
        for (int p = 0; p < mPaths.Count; p++)
        {
            NVector2[] path = mPaths[p];
            var vertices = new Vertices(path.Length);
            for (int i = 0; i < path.Length; i++)
            {
                var v = toBody.Apply(path[i] + o).ToAether();
                if (vertices.Count > 0 && (vertices[^1] - v).LengthSquared() < 1e-8f) continue;
                vertices.Add(v);
            }
            if (vertices.Count > 1 && (vertices[0] - vertices[^1]).LengthSquared() < 1e-8f) vertices.RemoveAt(vertices.Count - 1);
            AddPolygonFixture(vertices);
        }
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        mPaths.Clear();
        foreach (NVector2[] path in ((PolygonCollider2D)source).mPaths) mPaths.Add((NVector2[])path.Clone());
    }
}
