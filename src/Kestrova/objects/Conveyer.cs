using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Gameplay;

namespace Kestrova.Objects;

/// <summary>
/// A conveyor belt along the line of its edge collider, drawn by a belt strip whose surface scrolls with the belt.
/// While a ragdoll limb touches the line, every physics step sets the limb's velocity: along the segment under the
/// contact at the surface speed, plus a pull across the belt towards its line. A positive speed carries towards the
/// start of the line. Past the two ends of the line, and for other bodies, it is a plain solid line. The segment under
/// a contact is found through a k-d tree of points along the line, built once before the first frame: the line must
/// not be edited at run time (moving, turning or scaling the belt is fine).
/// </summary>
public sealed class Conveyer : Behaviour
{
    /// <summary>Scale of the glue terms.</summary>
    public const float perpedicularForceMultiplicator = 10f;
    /// <summary>How much glue adds to the speed along the belt, per unit of glue and multiplier.</summary>
    const float kGlueSpeedShare = 0.075f;
    /// <summary>Largest gap (in the belt's local units) between neighbouring points of the segment lookup tree.</summary>
    const float kTreeSpacing = 0.5f;
    /// <summary>Contact points closer than this to the line get no pull.</summary>
    const float kOnLineDistance = 0.00001f;

    public SpriteShapeRenderer? spriteShapeRenderer;
    public EdgeCollider2D? edgeCollider2D;
    public Color color = Color.white;
    /// <summary>World units per second; the sign chooses the direction.</summary>
    [SettingRange(-1000, 1000, Unit = "m/s")]
    public float speed = 10f;
    /// <summary>How hard the belt pulls a limb against itself and how much it adds to the speed along it.</summary>
    [SettingRange(0, 1000)]
    public float glueStrength = 1f;

    public float mPreviousSpeed;
    [NotSetting] public KdTree2D conveyerPoints = new();
    readonly BeltPath mPath = new();
    bool mPathLoaded;

    /// <summary>The speed (world units per second, signed) at which a limb on the belt travels along it.</summary>
    public float SurfaceSpeed => speed * (1f + kGlueSpeedShare * perpedicularForceMultiplicator * glueStrength);

    protected override void OnCreated()
    {
        if (spriteShapeRenderer == null) spriteShapeRenderer = GetComponent<SpriteShapeRenderer>();
        if (edgeCollider2D == null) edgeCollider2D = GetComponent<EdgeCollider2D>();
        mPreviousSpeed = speed;
        BeltLook.Apply(spriteShapeRenderer, edgeCollider2D, color, SurfaceSpeed);
    }

    protected override void OnStart() => LoadPath();

    protected override void OnContactBegin(Contact2D contact) => CollisionAction(contact);

    protected override void OnContactStay(Contact2D contact) => CollisionAction(contact);

    /// <summary>The contact step: sets the velocity of a touching limb from the segment under the contact.</summary>
    void CollisionAction(Contact2D contact)
    {
        DollLimb? limb = contact.OtherCollider.GetComponent<DollLimb>();
        if (limb == null || limb.rigidBody2D == null) return;
        if (!LoadPath()) return;

        Vector2 c = contact.PointCount > 0 ? contact.Points[0] : contact.OtherCollider.Transform.Position2D;
        Vector2 local = Vector2.Transform(c, Transform.WorldToLocal);
        KdTreeItem2D? nearest = conveyerPoints.FindClosest(local);
        if (nearest is null) return;
        int segment = mPath.NearestSegmentAt(nearest.index, local);

        Matrix4x4 toWorld = Transform.LocalToWorld;
        mPath.WorldSegment(segment, toWorld, out Vector2 p, out Vector2 q);
        Vector2 d = mPath.WorldDirection(segment, toWorld);
        if (PastTheEnds(segment, p, q, c)) return;

        // The pull runs across the segment, towards its line from the side the contact is on.
        Vector2 m = CommonFunction.FindNearestPointOnLine(p, q, c);
        Vector2 across = new(-d.Y, d.X);
        float side = Vector2.Dot(c - m, across);
        Vector2 n = MathF.Abs(side) < kOnLineDistance ? Vector2.Zero : across * MathF.Sign(side);

        limb.rigidBody2D.Velocity = d * SurfaceSpeed - n * (perpedicularForceMultiplicator * glueStrength);
    }

    /// <summary>
    /// True for a contact beyond the first or last point of the whole line (on a rounded end): the belt leaves it to
    /// the collision, so a limb rides off the far end, and one touching the near end is not pushed into it and held.
    /// </summary>
    bool PastTheEnds(int segment, Vector2 p, Vector2 q, Vector2 c)
    {
        Vector2 run = q - p;
        float t = Vector2.Dot(c - p, run) / MathF.Max(run.LengthSquared(), 1e-12f);
        return (segment == 0 && t < 0f) || (segment == mPath.SegmentCount - 1 && t > 1f);
    }

    /// <summary>Reads the line and fills the lookup tree, once. False when the belt has no usable line.</summary>
    bool LoadPath()
    {
        if (mPathLoaded) return mPath.SegmentCount > 0;
        if (edgeCollider2D == null) return false;
        mPathLoaded = true;
        if (!mPath.Load(edgeCollider2D))
        {
            Log.Warning($"{GameObject.Name}: a belt needs a line of at least two distinct points; it carries nothing.");
            return false;
        }
        mPath.FillTree(conveyerPoints, kTreeSpacing);
        return true;
    }
}
