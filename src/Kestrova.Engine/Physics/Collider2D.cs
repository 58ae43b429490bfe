using System.Numerics;
using Kestrova.Engine.Scenes;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using NVector2 = System.Numerics.Vector2;
using Transform = Kestrova.Engine.Scenes.Transform;

namespace Kestrova.Engine.Physics;

/// <summary>
/// A 2D shape that collides or, as a trigger, reports overlaps. It joins the body of the nearest ancestor
/// <see cref="Rigidbody2D"/> (its own object included); with none it is static and follows its transform when moved.
/// The hierarchy's scale and rotation are baked into its fixtures; changing a shape setting rebuilds them.
/// The physics layer is its object's layer.
/// </summary>
public abstract class Collider2D : Behaviour
{
    bool mIsTrigger;
    NVector2 mOffset;
    float mFriction = 0.4f;
    float mBounciness;
    float mDensity = 1f;

    internal PhysicsWorld? mWorld;
    internal int mId;
    internal bool mRegistered;
    internal bool mQueued;
    internal Rigidbody2D? mAttached;      // the body whose fixtures carry this shape; null: own static body
    internal Body? mStaticBody;
    internal Body? mHostBody;              // the Aether body holding the fixtures
    internal readonly List<Fixture> mFixtures = new(1);
    internal readonly List<ContactPair> mPairs = new(2);
    internal Affine2D mAffine;
    internal int mStamp = int.MinValue;
    internal int mQueryStamp;              // the last overlap query that listed it
    // The components on this collider's object and on its body's object (when another) with a stay hook, in that
    // order, as they were at the structure count mStayStructure with body mStayBody: the first two and how many
    // there are (more than two: both objects are walked).
    internal Component? mStayer0, mStayer1;
    // The body found up the tree for a collider not simulated, at the structure count mFoundAtStructure.
    Rigidbody2D? mFoundBody;
    long mFoundAtStructure = -1;
    internal int mStayerCount;
    internal long mStayStructure = -1;
    internal Rigidbody2D? mStayBody;
    internal bool mStayBodyCounts;

    // ---- settings --------------------------------------------------------------------------------------------------

    /// <summary>A trigger reports overlaps (trigger hooks) and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => mIsTrigger;
        set { if (mIsTrigger == value) return; mIsTrigger = value; mWorld?.KindChanged(this); }
    }

    /// <summary>The shape's centre offset in the object's local space.</summary>
    [SettingRange(-1000, 1000, Unit = "m")]
    public NVector2 Offset
    {
        get => mOffset;
        set
        {
            if (mOffset == value || !PhysicsInput.Usable(value, this, "offset")) return;
            mOffset = value;
            ShapeChanged();
        }
    }

    [SettingRange(0, 100)]
    public float Friction
    {
        get => mFriction;
        set
        {
            if (!PhysicsInput.Usable(value, this, "friction")) return;
            mFriction = MathF.Max(value, 0f);
            for (int i = 0; i < mFixtures.Count; i++) mFixtures[i].Friction = mFriction;
        }
    }

    /// <summary>Restitution, 0 (no bounce) to 1 (elastic).</summary>
    [SettingRange(0, 10)]
    public float Bounciness
    {
        get => mBounciness;
        set
        {
            if (!PhysicsInput.Usable(value, this, "bounciness")) return;
            mBounciness = MathF.Max(value, 0f);
            for (int i = 0; i < mFixtures.Count; i++) mFixtures[i].Restitution = mBounciness;
        }
    }

    /// <summary>Relative density: how a body's explicit mass is shared among its colliders.</summary>
    [SettingRange(0, 1000000)]
    public float Density
    {
        get => mDensity;
        set
        {
            if (mDensity == value || !PhysicsInput.Usable(value, this, "density")) return;
            mDensity = MathF.Max(value, 0f);
            ShapeChanged();
        }
    }

    // ---- properties ------------------------------------------------------------------------------------------------

    /// <summary>The body this collider belongs to, or null when it is static on its own.</summary>
    public Rigidbody2D? AttachedRigidbody
    {
        get
        {
            mWorld?.Flush();
            if (mRegistered) return mAttached;
            // Found anew only once something was added, removed, destroyed or moved in the tree.
            if (mFoundAtStructure != GameObject.sStructureChanges || ((object?)mFoundBody is not null && mFoundBody.mDestroyed))
            {
                mFoundBody = FindBody(this, registeredOnly: false);
                mFoundAtStructure = GameObject.sStructureChanges;
            }
            return mFoundBody;
        }
    }

    /// <summary>The world-space box around the collider's fixtures (a point at its position when it has none).</summary>
    public Bounds2D Bounds
    {
        get
        {
            mWorld?.Flush();
            bool any = false;
            AABB total = default;
            for (int i = 0; i < mFixtures.Count; i++)
            {
                Fixture f = mFixtures[i];
                for (int c = 0; c < f.ProxyCount; c++)
                {
                    f.GetAABB(out AABB box, c);
                    if (!any) { total = box; any = true; }
                    else total.Combine(ref box);
                }
            }
            if (!any) { NVector2 p = Transform.Position2D; return new Bounds2D(p, p); }
            return new Bounds2D(total.LowerBound.ToNumerics(), total.UpperBound.ToNumerics());
        }
    }

    // ---- lifecycle -------------------------------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        if (Scene is null) return;
        mWorld = PhysicsWorld.For(Scene);
        mWorld.AddCollider(this);
    }

    protected internal override void OnDisable() => mWorld?.RemoveCollider(this);

    // ---- queries ---------------------------------------------------------------------------------------------------

    /// <summary>True while this collider touches or overlaps a collider on one of the layers (trigger overlaps included).</summary>
    public bool IsTouchingLayers(int layerMask = ~0)
    {
        for (int i = 0; i < mPairs.Count; i++)
        {
            ContactPair pair = mPairs[i];
            if (pair.Ended || (pair.Count == 0 && pair.Grace == 0)) continue;
            Collider2D other = pair.Other(this);
            if ((layerMask & (1 << other.GameObject.Layer)) != 0) return true;
        }
        return false;
    }

    /// <summary>True while this collider touches or overlaps the other one.</summary>
    public bool IsTouching(Collider2D other)
    {
        for (int i = 0; i < mPairs.Count; i++)
        {
            ContactPair pair = mPairs[i];
            if (pair.Ended || (pair.Count == 0 && pair.Grace == 0)) continue;
            if (ReferenceEquals(pair.Other(this), other)) return true;
        }
        return false;
    }

    /// <summary>True when the world point lies inside this collider's area (edges have area only through their radius).</summary>
    public bool OverlapPoint(NVector2 point)
    {
        mWorld?.Flush();
        var p = point.ToAether();
        for (int i = 0; i < mFixtures.Count; i++)
        {
            Fixture f = mFixtures[i];
            if (mWorld!.FixtureContainsPoint(f, p)) return true;
        }
        return false;
    }

    // ---- shape building (implemented by each shape) ----------------------------------------------------------------

    /// <summary>Adds this collider's fixtures to a body, mapping local shape points through <paramref name="toBody"/>.</summary>
    internal abstract void BuildFixtures(in Affine2D toBody);

    /// <summary>Call from a shape setting's setter when it changed.</summary>
    protected void ShapeChanged() => mWorld?.ShapeChanged(this);

    internal void AddPolygonFixture(Vertices vertices)
    {
        for (int i = 0; i < vertices.Count; i++)
        {
            if (float.IsFinite(vertices[i].X) && float.IsFinite(vertices[i].Y)) continue;
            Log.Warning($"{this}: a shape with a non-finite point is left out.");
            return;
        }
        if (vertices.Count < 3 || !(MathF.Abs(vertices.GetSignedArea()) >= 1e-7f)) return;
        if (vertices.Count > nkast.Aether.Physics2D.Settings.MaxPolygonVertices || !vertices.IsConvex())
        {
            AddConvexParts(vertices);
            return;
        }
        AddFixture(new PolygonShape(vertices, mDensity));
    }

    void AddConvexParts(Vertices vertices)
    {
        if (!vertices.IsCounterClockWise()) vertices.Reverse();
        List<Vertices> parts;
        try
        {
            parts = nkast.Aether.Physics2D.Common.Decomposition.Triangulate.ConvexPartition(
                vertices, nkast.Aether.Physics2D.Common.Decomposition.TriangulationAlgorithm.Bayazit, true, 0.001f, false);
        }
        catch (Exception ex)
        {
            Log.Warning($"{this}: a polygon path could not be decomposed ({ex.Message}); it is left out.");
            return;
        }
        for (int i = 0; i < parts.Count; i++)
        {
            Vertices part = parts[i];
            if (part.Count < 3 || part.Count > nkast.Aether.Physics2D.Settings.MaxPolygonVertices) continue;
            if (MathF.Abs(part.GetSignedArea()) < 1e-7f) continue;
            AddFixture(new PolygonShape(part, mDensity));
        }
    }

    internal void AddCircleFixture(NVector2 center, float radius)
    {
        if (!(radius > 0f) || !float.IsFinite(radius) || !float.IsFinite(center.X) || !float.IsFinite(center.Y)) return;
        AddFixture(new CircleShape(radius, mDensity) { Position = center.ToAether() });
    }

    internal void AddEdgeFixtures(List<NVector2> bodyPoints, float radius)
    {
        // Drop points that nearly coincide with their predecessor: the simulation rejects edges shorter than its slop.
        const float minimumSquared = 0.006f * 0.006f;
        var vertices = new Vertices(bodyPoints.Count);
        for (int i = 0; i < bodyPoints.Count; i++)
        {
            NVector2 p = bodyPoints[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
            if (vertices.Count > 0 && NVector2.DistanceSquared(p, vertices[^1].ToNumerics()) < minimumSquared) continue;
            vertices.Add(p.ToAether());
        }
        if (vertices.Count < 2) return;
        float r = MathF.Max(radius, nkast.Aether.Physics2D.Settings.PolygonRadius);
        bool loop = vertices.Count > 3 && NVector2.DistanceSquared(vertices[0].ToNumerics(), vertices[^1].ToNumerics()) < minimumSquared;
        if (loop) vertices.RemoveAt(vertices.Count - 1);
        // One edge per segment, each knowing its neighbours so bodies slide across the joins smoothly. (Separate
        // edges rather than one chain shape: the simulation's chain contacts share scratch state between worlds.)
        int count = vertices.Count;
        int segments = loop ? count : count - 1;
        for (int i = 0; i < segments; i++)
        {
            var edge = new EdgeShape(vertices[i], vertices[(i + 1) % count]) { Radius = r };
            if (loop || i > 0)
            {
                edge.HasVertex0 = true;
                edge.Vertex0 = vertices[(i - 1 + count) % count];
            }
            if (loop || i + 2 < count)
            {
                edge.HasVertex3 = true;
                edge.Vertex3 = vertices[(i + 2) % count];
            }
            AddFixture(edge);
        }
    }

    void AddFixture(Shape shape)
    {
        Body body = mHostBody!;
        Fixture fixture = body.CreateFixture(shape);
        fixture.Tag = this;
        fixture.IsSensor = mIsTrigger;
        fixture.Friction = mFriction;
        fixture.Restitution = mBounciness;
        mWorld!.ApplyFilter(this, fixture);
        mFixtures.Add(fixture);
    }

    /// <summary>
    /// The nearest body up the tree: among simulated ones (what the collider joins), or, for a collider not yet
    /// simulated (a template, a hook before enabling), among any that are not destroyed.
    /// </summary>
    internal static Rigidbody2D? FindBody(Collider2D collider, bool registeredOnly = true)
    {
        for (Transform? t = collider.Transform; t.IsAlive(); t = t.Parent)
        {
            List<Component> components = t.GameObject.mComponents;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody2D rb && !rb.mDestroyed && (rb.mRegistered || !registeredOnly)) return rb;
            }
        }
        return null;
    }

    // ---- cloning ---------------------------------------------------------------------------------------------------

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var other = (Collider2D)source;
        mIsTrigger = other.mIsTrigger;
        mOffset = other.mOffset;
        mFriction = other.mFriction;
        mBounciness = other.mBounciness;
        mDensity = other.mDensity;
    }
}
