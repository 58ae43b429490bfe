using System.Numerics;
using Kestrova.Engine;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Gameplay;

namespace Kestrova.Objects;

/// <summary>
/// A sticky belt: a trigger band along the line of its edge collider (give it an edge radius), drawn by a scrolling
/// belt strip. A ragdoll limb inside the band floats (gravity scale 0) and every physics step has its velocity set:
/// along the nearest segment at <see cref="speed"/> (positive: towards the line's start) and sideways at
/// <see cref="grav"/>, towards the right-hand side of the line as drawn from its first point to its last. Lay a solid
/// surface on that side and limbs stick to it, upside down too. A limb that leaves the band falls again (gravity
/// scale 1). The belt keeps no per-limb state.
/// </summary>
public sealed class GlueConveyer : Behaviour
{
    public SpriteShapeRenderer? spriteShapeRenderer;
    public EdgeCollider2D? edgeCollider2D;
    public Color color = Color.white;
    /// <summary>World units per second along the belt; the sign chooses the direction (positive: towards the line's start).</summary>
    [SettingRange(-1000, 1000, Unit = "m/s")]
    public float speed = 10f;
    /// <summary>World units per second sideways, perpendicular to the belt.</summary>
    [SettingRange(-1000, 1000, Unit = "m/s²")]
    public float grav = 10f;

    public float mPreviousSpeed;
    readonly BeltPath mPath = new();
    bool mPathLoaded;

    protected override void OnCreated()
    {
        if (spriteShapeRenderer == null) spriteShapeRenderer = GetComponent<SpriteShapeRenderer>();
        if (edgeCollider2D == null) edgeCollider2D = GetComponent<EdgeCollider2D>();
        mPreviousSpeed = speed;
        BeltLook.Apply(spriteShapeRenderer, edgeCollider2D, color, speed);
    }

    protected override void OnStart() => LoadPath();

    protected override void OnTriggerEnter(Collider2D other)
    {
        Log.Debug("Enter");
        CollisionAction(other);
    }

    protected override void OnTriggerStay(Collider2D other) => CollisionAction(other);

    protected override void OnTriggerExit(Collider2D other)
    {
        DollLimb? limb = other.GetComponent<DollLimb>();
        if (limb != null && limb.rigidBody2D != null) limb.rigidBody2D.GravityScale = 1f;
    }

    /// <summary>The step: a limb in the band floats and moves along and across the nearest segment.</summary>
    void CollisionAction(Collider2D other)
    {
        DollLimb? limb = other.GetComponent<DollLimb>();
        if (limb == null || limb.rigidBody2D == null) return;
        if (!LoadPath()) return;

        Vector2 local = Vector2.Transform(other.Transform.Position2D, Transform.WorldToLocal);
        int segment = mPath.NearestSegment(local);
        Vector2 d = mPath.WorldDirection(segment, Transform.LocalToWorld);
        Vector2 p = new(-d.Y, d.X);

        Rigidbody2D body = limb.rigidBody2D;
        body.GravityScale = 0f;
        body.Velocity = d * speed + p * grav;
    }

    bool LoadPath()
    {
        if (mPathLoaded) return mPath.SegmentCount > 0;
        if (edgeCollider2D == null) return false;
        mPathLoaded = true;
        if (mPath.Load(edgeCollider2D)) return true;
        Log.Warning($"{GameObject.Name}: a glue belt needs a line of at least two distinct points; it holds nothing.");
        return false;
    }
}
