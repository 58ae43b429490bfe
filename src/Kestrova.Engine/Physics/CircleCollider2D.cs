using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Physics;

/// <summary>A circle of <see cref="Radius"/> around the offset; the object's largest scale axis scales it.</summary>
public sealed class CircleCollider2D : Collider2D
{
    float mRadius = 0.5f;

    [SettingRange(0, 1000, Unit = "m")]
    public float Radius
    {
        get => mRadius;
        set { if (mRadius == value) return; mRadius = value; ShapeChanged(); }
    }

    internal override void BuildFixtures(in Affine2D toBody) =>
        AddCircleFixture(toBody.Apply(Offset), MathF.Abs(mRadius) * toBody.MaxScale);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        mRadius = ((CircleCollider2D)source).mRadius;
    }
}
