/*
 * Maps the rectangle's four corners through the affine it is given and passes them to the base
 * class as one polygon, so scale, rotation and skew end up in the vertices.
 */
using Kestrova.Engine.Scenes;
using nkast.Aether.Physics2D.Common;
using NVector2 = System.Numerics.Vector2;

namespace Kestrova.Engine.Physics;

/// <summary>A rectangle of <see cref="Size"/> centred on the offset, in the object's local space.</summary>
public sealed class BoxCollider2D : Collider2D
{
    NVector2 mSize = NVector2.One;

    [SettingRange(0, 1000, Unit = "m")]
    public NVector2 Size
    {
        get => mSize;
        set { if (mSize == value) return; mSize = value; ShapeChanged(); }
    }

    internal override void BuildFixtures(in Affine2D toBody)
    {
        // The sign of the size is ignored: (-2, 1) gives half extents 1 and 0.5. A zero on either
        // axis adds no fixture.
        float hx = MathF.Abs(mSize.X) * 0.5f, hy = MathF.Abs(mSize.Y) * 0.5f;
        if (hx <= 0f || hy <= 0f) return;
        NVector2 o = Offset;
        var vertices = new Vertices(4)
        {
            toBody.Apply(o + new NVector2(-hx, -hy)).ToAether(),
            toBody.Apply(o + new NVector2(hx, -hy)).ToAether(),
            toBody.Apply(o + new NVector2(hx, hy)).ToAether(),
            toBody.Apply(o + new NVector2(-hx, hy)).ToAether(),
        };
        AddPolygonFixture(vertices);
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        mSize = ((BoxCollider2D)source).mSize;
    }
}
