using System.Numerics;
using Kestrova.Engine.Scenes;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using nkast.Aether.Physics2D.Dynamics.Joints;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Transform = Kestrova.Engine.Scenes.Transform;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Kestrova.Engine.Physics;

// Overlap, point and ray queries.
public sealed partial class PhysicsWorld
{
    // ---- queries ---------------------------------------------------------------------------------------------------

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders on the masked layers that overlap the circle;
    /// each collider once. Returns their number.
    /// </summary>
    public int OverlapCircle(Vector2 center, float radius, List<Collider2D> results, int layerMask = ~0, bool includeTriggers = true)
    {
        results.Clear();
        if (!(radius > 0f)) return 0;
        Flush();
        mQueryCircle.Radius = radius;
        BeginQuery(mQueryCircle, center, results, layerMask, includeTriggers, point: false);
        var box = new AABB(new AVector2(center.X - radius, center.Y - radius), new AVector2(center.X + radius, center.Y + radius));
        mWorld.QueryAABB(mOverlapCallback, ref box);
        mOutsideWorld?.QueryAABB(mOverlapCallback, ref box);
        mQueryResults = null;
        return results.Count;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with what a trigger circle on <paramref name="layer"/>, carried by
    /// <paramref name="body"/> (null: by nothing), would overlap after the last step: colliders on the masked layers that
    /// the layer meets, triggers included, with at least one of the two sides dynamic, none of the circle's own body and
    /// none at or below <paramref name="ignoreUnder"/>. Each collider once, in the order the simulation finds them.
    /// A watcher that only needs to know what is near asks this instead of living in the contact solver.
    /// </summary>
    public int OverlapCircleAsTrigger(Vector2 center, float radius, int layer, Rigidbody2D? body, List<Collider2D> results,
        int layerMask = ~0, Transform? ignoreUnder = null)
    {
        results.Clear();
        if (!(radius > 0f) || (uint)layer >= 32u) return 0;
        Flush();
        mQueryCircle.Radius = radius;
        BeginQuery(mQueryCircle, center, results, layerMask & unchecked((int)mLayerCollision[layer]), includeTriggers: true, point: false);
        Body? own = body is { mRegistered: true } ? body.mBody : null;
        mQueryOwnBody = own;
        mQueryNeedsDynamic = own is null || own.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic;
        mQueryIgnoreUnder = ignoreUnder;
        var box = new AABB(new AVector2(center.X - radius, center.Y - radius), new AVector2(center.X + radius, center.Y + radius));
        mWorld.QueryAABB(mOverlapCallback, ref box);
        mOutsideWorld?.QueryAABB(mOverlapCallback, ref box);
        mQueryResults = null;
        mQueryOwnBody = null;
        mQueryNeedsDynamic = false;
        mQueryIgnoreUnder = null;
        return results.Count;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders on the masked layers whose area contains the point.</summary>
    public int OverlapPoint(Vector2 point, List<Collider2D> results, int layerMask = ~0, bool includeTriggers = true)
    {
        results.Clear();
        Flush();
        BeginQuery(mPointCircle, point, results, layerMask, includeTriggers, point: true);
        var box = new AABB(new AVector2(point.X - 1e-4f, point.Y - 1e-4f), new AVector2(point.X + 1e-4f, point.Y + 1e-4f));
        mWorld.QueryAABB(mOverlapCallback, ref box);
        mOutsideWorld?.QueryAABB(mOverlapCallback, ref box);
        mQueryResults = null;
        return results.Count;
    }

    /// <summary>The first collider on the masked layers whose area contains the point, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = ~0, bool includeTriggers = true)
    {
        List<Collider2D> results = mScratchColliders;
        OverlapPoint(point, results, layerMask, includeTriggers);
        Collider2D? first = results.Count > 0 ? results[0] : null;
        results.Clear();
        return first;
    }

    /// <summary>The nearest collider on the masked layers along a ray from <paramref name="origin"/> (a collider containing the origin is not hit).</summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float distance, out RaycastHit2D hit, int layerMask = ~0, bool includeTriggers = true)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 1e-9f) || !(distance > 0f)) return false;
        Flush();
        Vector2 end = origin + direction / length * distance;
        mRayCollider = null;
        mRayFraction = 1f;
        mQueryMask = layerMask;
        mQueryTriggers = includeTriggers;
        mWorld.RayCast(mRayCallback, origin.ToAether(), end.ToAether());
        mOutsideWorld?.RayCast(mRayCallback, origin.ToAether(), end.ToAether());
        if (!mRayCollider.IsAlive()) return false;
        hit = new RaycastHit2D(mRayCollider, mRayPoint.ToNumerics(), mRayNormal.ToNumerics(), mRayFraction * distance, mRayFraction);
        mRayCollider = null;
        return true;
    }

    void BeginQuery(Shape shape, Vector2 at, List<Collider2D> results, int layerMask, bool includeTriggers, bool point)
    {
        mQueryShape = shape;
        mQueryTransform = new ATransform(at.ToAether(), 0f);
        mQueryResults = results;
        mQueryMask = layerMask;
        mQueryTriggers = includeTriggers;
        mQueryPoint = point;
        mQueryPointValue = at.ToAether();
        mQueryStamp++;
    }

    bool Accepts(Fixture fixture, out Collider2D collider)
    {
        collider = null!;
        if (fixture.Tag is not Collider2D c || !c.mRegistered) return false;
        if (!mQueryTriggers && fixture.IsSensor) return false;
        if ((mQueryMask & (1 << c.GameObject.Layer)) == 0) return false;
        if (mQueryNeedsDynamic && fixture.Body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) return false;
        if (mQueryOwnBody is not null && ReferenceEquals(fixture.Body, mQueryOwnBody)) return false;
        if (mQueryIgnoreUnder.IsAlive() && c.Transform.IsChildOf(mQueryIgnoreUnder)) return false;
        collider = c;
        return true;
    }

    bool OverlapFixture(Fixture fixture)
    {
        if (!Accepts(fixture, out Collider2D c)) return true;
        List<Collider2D> results = mQueryResults!;
        if (c.mQueryStamp == mQueryStamp) return true;   // already found through another of its fixtures
        bool overlaps;
        if (mQueryPoint && fixture.Shape.ShapeType is ShapeType.Polygon or ShapeType.Circle)
        {
            overlaps = fixture.TestPoint(ref mQueryPointValue);
        }
        else if (mQueryShape is CircleShape circle)
        {
            fixture.Body.GetTransform(out ATransform xf);
            overlaps = CircleOverlaps(circle, fixture.Shape, ref xf);
        }
        else
        {
            overlaps = false;
            fixture.Body.GetTransform(out ATransform xf);
            int children = fixture.Shape.ChildCount;
            for (int child = 0; child < children && !overlaps; child++)
                overlaps = Collision.TestOverlap(mQueryShape, 0, fixture.Shape, child, ref mQueryTransform, ref xf);
        }
        if (overlaps)
        {
            c.mQueryStamp = mQueryStamp;
            results.Add(c);
        }
        return true;
    }

    /// <summary>Whether the query circle touches a shape, by the contact functions (which, unlike the general overlap test, allocate nothing).</summary>
    bool CircleOverlaps(CircleShape circle, Shape shape, ref ATransform xf)
    {
        var manifold = new Manifold();
        switch (shape)
        {
            case CircleShape other:
                Collision.CollideCircles(ref manifold, other, ref xf, circle, ref mQueryTransform);
                return manifold.PointCount > 0;
            case PolygonShape polygon:
                Collision.CollidePolygonAndCircle(ref manifold, polygon, ref xf, circle, ref mQueryTransform);
                return manifold.PointCount > 0;
            case EdgeShape edge:
                Collision.CollideEdgeAndCircle(ref manifold, edge, ref xf, circle, ref mQueryTransform);
                return manifold.PointCount > 0;
            default:
                return Collision.TestOverlap(circle, 0, shape, 0, ref mQueryTransform, ref xf);
        }
    }

    float RayFixture(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (!Accepts(fixture, out Collider2D c)) return -1f;
        if (fraction < mRayFraction || !mRayCollider.IsAlive())
        {
            mRayCollider = c;
            mRayPoint = point;
            mRayNormal = normal;
            mRayFraction = fraction;
        }
        return fraction;
    }

    /// <summary>Whether a world point lies within a fixture (edges and chains count their radius).</summary>
    internal bool FixtureContainsPoint(Fixture fixture, AVector2 point)
    {
        if (fixture.Shape.ShapeType is ShapeType.Polygon or ShapeType.Circle) return fixture.TestPoint(ref point);
        fixture.Body.GetTransform(out ATransform xf);
        var at = new ATransform(point, 0f);
        int children = fixture.Shape.ChildCount;
        for (int child = 0; child < children; child++)
        {
            if (Collision.TestOverlap(mPointCircle, 0, fixture.Shape, child, ref at, ref xf)) return true;
        }
        return false;
    }
}
