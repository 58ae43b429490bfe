/*
 * Builds a capsule from up to three fixtures: a circle at each end and a rectangle joining their
 * centres. Size and direction are first reduced to a radius and a half distance between the
 * centres, so one path serves both orientations. Changing either setting reports a shape change to
 * the base class.
 */
using Kestrova.Engine.Scenes;
using nkast.Aether.Physics2D.Common;
using NVector2 = System.Numerics.Vector2;

namespace Kestrova.Engine.Physics;

/// <summary>
/// A rectangle with round ends fitting <see cref="Size"/>: along <see cref="Direction"/> the ends are half circles
/// of the other dimension's half width. When the size is longer across than along, it is a circle.
/// </summary>
public sealed class CapsuleCollider2D : Collider2D
{
    NVector2 mSize = new(0.5f, 1f);
    CapsuleDirection2D mDirection = CapsuleDirection2D.Vertical;

    [SettingRange(0, 1000, Unit = "m")]
    public NVector2 Size
    {
        get => mSize;
        set { if (mSize == value) return; mSize = value; ShapeChanged(); }
    }

    public CapsuleDirection2D Direction
    {
        get => mDirection;
        set { if (mDirection == value) return; mDirection = value; ShapeChanged(); }
    }

    internal override void BuildFixtures(in Affine2D toBody)
    {
        float w = MathF.Abs(mSize.X), h = MathF.Abs(mSize.Y);
        bool vertical = mDirection == CapsuleDirection2D.Vertical;
        float along = vertical ? h : w, across = vertical ? w : h;
        float radius = across * 0.5f;
        if (radius <= 0f) return;
        // The default size (0.5, 1), vertical, gives radius 0.25 and half 0.25, so the ends reach
        // 0.5 from the centre. With (2, 1) the difference is negative and is clamped to 0.
        float half = MathF.Max(along * 0.5f - radius, 0f);
        NVector2 axis = vertical ? NVector2.UnitY : NVector2.UnitX;
        NVector2 side = vertical ? NVector2.UnitX : NVector2.UnitY;
        NVector2 o = Offset;
        // A circle cannot stretch unevenly, so its radius takes the larger axis scale, while the
        // rectangle's corners go through the full map.
        float scaledRadius = radius * toBody.MaxScale;
        AddCircleFixture(toBody.Apply(o + axis * half), scaledRadius);
        // With no distance between the centres the second circle would repeat the first and the
        // rectangle would have no area.
        if (half <= 0f) return;
        AddCircleFixture(toBody.Apply(o - axis * half), scaledRadius);
        var vertices = new Vertices(4)
        {
            toBody.Apply(o - axis * half - side * radius).ToAether(),
            toBody.Apply(o - axis * half + side * radius).ToAether(),
            toBody.Apply(o + axis * half + side * radius).ToAether(),
            toBody.Apply(o + axis * half - side * radius).ToAether(),
        };
        AddPolygonFixture(vertices);
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var other = (CapsuleCollider2D)source;
        mSize = other.mSize;
        mDirection = other.mDirection;
    }
}
