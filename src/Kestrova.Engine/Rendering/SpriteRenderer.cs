using System.Numerics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Rendering;

/// <summary>
/// Draws a sprite at its object's transform, placed by the sprite's pivot, tinted by <see cref="color"/> (alpha
/// included), optionally mirrored, and either at its natural size or nine-sliced to <see cref="size"/> units.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;
    public SpriteDrawMode drawMode = SpriteDrawMode.Simple;
    /// <summary>Size in units when sliced.</summary>
    [SettingRange(0, 1000, Unit = "m")]
    public Vector2 size = Vector2.One;

    public override bool IsVisible => sprite is not null && color.a > 0f;

    /// <summary>The local bounds (min, max) of what is drawn, before the transform.</summary>
    public (Vector2 Min, Vector2 Max) LocalBounds
    {
        get
        {
            if (sprite is null) return (Vector2.Zero, Vector2.Zero);
            if (drawMode == SpriteDrawMode.Sliced) return (-sprite.Pivot * size, (Vector2.One - sprite.Pivot) * size);
            return (sprite.Min, sprite.Max);
        }
    }

    public override (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            (Vector2 min, Vector2 max) = LocalBounds;
            return BoundsOf(min, max, Transform.LocalToWorld);
        }
    }

    protected internal override void Submit(DrawList list)
    {
        if (sprite is null) return;
        Matrix4x4 world = Transform.LocalToWorld;
        SortingKey key = SortingKey(list);
        Material? material = ActiveMaterial;
        if (drawMode == SpriteDrawMode.Sliced)
        {
            Matrix4x4 m = world;
            if (flipX || flipY) m = Matrix4x4.CreateScale(flipX ? -1f : 1f, flipY ? -1f : 1f, 1f) * world;
            list.DrawSlicedSprite(key, sprite, m, size, color, material);
        }
        else
        {
            list.DrawSprite(key, sprite, world, color, flipX, flipY, material);
        }
    }
}
