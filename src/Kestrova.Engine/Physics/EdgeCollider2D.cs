using Kestrova.Engine.Scenes;
using NVector2 = System.Numerics.Vector2;

namespace Kestrova.Engine.Physics;

/// <summary>
/// A polyline through <see cref="Points"/> (local space, at least two; a last point equal to the first closes it).
/// A bare line has no area: used as a trigger it needs an <see cref="EdgeRadius"/> so bodies can be inside it.
/// </summary>
public sealed class EdgeCollider2D : Collider2D
{
    NVector2[] mPoints = { new(-0.5f, 0f), new(0.5f, 0f) };
    float mEdgeRadius;
    readonly List<NVector2> mScratch = new();

    /// <summary>The line's points; setting copies them and rebuilds the shape. Reading returns a copy.</summary>
    public NVector2[] Points
    {
        get => (NVector2[])mPoints.Clone();
        set
        {
            NVector2[] next = value is null ? Array.Empty<NVector2>() : (NVector2[])value.Clone();
            if (next.AsSpan().SequenceEqual(mPoints)) return;
            mPoints = next;
            ShapeChanged();
        }
    }

    public int PointCount => mPoints.Length;

    public NVector2 GetPoint(int index) => mPoints[index];

    /// <summary>The thickness around the line (a rounded band of this radius).</summary>
    [SettingRange(0, 100, Unit = "m")]
    public float EdgeRadius
    {
        get => mEdgeRadius;
        set { if (mEdgeRadius == value) return; mEdgeRadius = MathF.Max(value, 0f); ShapeChanged(); }
    }

    internal override void BuildFixtures(in Affine2D toBody)
    {
        mScratch.Clear();
        NVector2 o = Offset;
        for (int i = 0; i < mPoints.Length; i++) mScratch.Add(toBody.Apply(mPoints[i] + o));
        AddEdgeFixtures(mScratch, mEdgeRadius * toBody.MaxScale);
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var other = (EdgeCollider2D)source;
        mPoints = (NVector2[])other.mPoints.Clone();
        mEdgeRadius = other.mEdgeRadius;
    }
}
