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

    /// <summary>
    /// Gives watching circles room for the largest gathering, finding and count of bodies at rest of this world's
    /// looks so far (at once, not bit by bit), so that looks through them later allocate nothing. Every look makes
    /// it; so does a circle put aside for reuse, for the eye that takes it next.
    /// </summary>
    public void ReserveForLooks(TriggerCircles circles)
    {
        if (circles.mNear.Length < mWatchMost) Array.Resize(ref circles.mNear, Math.Max(mWatchMost, circles.mNear.Length * 2));
        if (circles.mRestBodies.Length < mWatchMostAtRest) Array.Resize(ref circles.mRestBodies, Math.Max(mWatchMostAtRest, circles.mRestBodies.Length * 2));
        Room(circles.mSpareResults, mWatchMostFound);
        for (int k = 0; k < circles.mResults.Length; k++) Room(circles.mResults[k], mWatchMostFound);

        static void Room(List<Collider2D> list, int most)
        {
            if (list.Capacity < most) list.Capacity = Math.Max(most, list.Capacity * 2);
        }
    }

    /// <summary>
    /// What <see cref="OverlapCircleAsTrigger"/> finds, for each of the circles of <paramref name="circles"/> (all of
    /// one radius, on one layer, carried by one body, seeing the same layers), from one pass over the broad phase
    /// around them all. The circles remember what could be found around them at their last look: which fixtures on
    /// the layers seen, where, of which kind, with the same circles and settings. When all of that is as it was, their
    /// results stand as they are and no overlap is tested (returns false: nothing near has moved, been added, woken or
    /// changed layer); otherwise each circle's results are found anew (returns true). A shape wholly inside or outside
    /// a circle by its broad-phase box needs no exact test either. When all that was around was asleep or static,
    /// nothing has been added or removed and nothing near has woken, not even that is gathered: bodies asleep do not
    /// move. What changes among sleeping bodies without waking them (a layer, a static collider set elsewhere) shows
    /// at the next full look, which comes at least every 24 steps. A single circle that moved since its last look (as
    /// an eye on a moving figure does) finds its results in the same pass that meets what lies around, keeping none
    /// of it, so its next look is a fresh one too.
    /// </summary>
    public bool OverlapCirclesAsTrigger(TriggerCircles circles, float radius, int layer, Rigidbody2D? body,
        int layerMask = ~0, Transform? ignoreUnder = null)
    {
        Flush();
        int count = circles.Count;
        Body? own = body is { mRegistered: true } ? body.mBody : null;
        int ownKind = own is null ? -1 : (int)own.BodyType;
        int mask = (uint)layer < 32u ? layerMask & unchecked((int)mLayerCollision[layer]) : 0;
        bool usable = radius > 0f && (uint)layer < 32u && count > 0;
        // The circles and settings: any change means a fresh look.
        bool same = circles.mLooked && circles.mRadius == radius && circles.mMask == mask && circles.mWorld == mWorld
            && ReferenceEquals(circles.mOwnBody, own) && circles.mOwnKind == ownKind
            && ReferenceEquals(circles.mIgnoreUnder, ignoreUnder) && circles.mLookedCount == count;
        Vector2 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = 0; i < count; i++)
        {
            Vector2 c = circles.mCentres[i];
            if (same && c != circles.mLookedCentres[i]) same = false;
            circles.mLookedCentres[i] = c;
            min = Vector2.Min(min, c);
            max = Vector2.Max(max, c);
        }
        bool moved = !same && circles.mLooked;
        circles.mLooked = true;
        circles.mRadius = radius;
        circles.mMask = mask;
        circles.mWorld = mWorld;
        circles.mOwnBody = own;
        circles.mOwnKind = ownKind;
        circles.mIgnoreUnder = ignoreUnder;
        circles.mLookedCount = count;

        var box = new AABB(new AVector2(min.X - radius, min.Y - radius), new AVector2(max.X + radius, max.Y + radius));
        // A single circle that moved (or whose settings changed) cannot find what it found before as it was: it is
        // looked through at once, without keeping what lies around for the next look to compare with.
        if (moved && usable && count == 1 && mWorld.ContactManager.BroadPhase is CountedBroadPhase main
            && (mOutsideWorld is null || mOutsideWorld.ContactManager.BroadPhase is CountedBroadPhase))
        {
            FindAtOnce(circles, main, radius, mask, own, ignoreUnder, ref box);
            return true;
        }
        // What lies around can be compared only with a look that kept it.
        same = same && circles.mNearKept;
        // At rest: what was gathered last time was asleep or static, nothing has been added or removed since, and
        // nothing awake is near now. Bodies asleep do not move, so nothing near can have changed; the results stand
        // without gathering (a full look still comes at least every so many steps).
        if (same && usable && circles.mAtRest && circles.mStructure == Structure()
            && StepCount - circles.mGatheredStep < kRestLookSteps && StillAsleep(circles) && !AnyAwakeIn(ref box))
            return false;

        if (mQueryCircle.Radius != radius) mQueryCircle.Radius = radius;
        BeginQuery(mQueryCircle, Vector2.Zero, circles.mResults[0], mask, includeTriggers: true, point: false);
        mQueryOwnBody = own;
        mQueryNeedsDynamic = own is null || own.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic;
        mQueryIgnoreUnder = ignoreUnder;
        IgnoredBodies(circles, ignoreUnder);
        try
        {
            // What could be found around: compared with the last look as it is gathered.
            int before = circles.mNearCount;
            ReserveForLooks(circles);
            mWatching = circles;
            mWatchSame = same;
            circles.mNearKept = true;
            circles.mNearCount = 0;
            circles.mRestBodyCount = 0;
            circles.mGatheredStep = StepCount;
            circles.mStructure = Structure();
            mWatchAtRest = true;
            if (usable && count == 1 && mWorld.ContactManager.BroadPhase is CountedBroadPhase counted
                && (mOutsideWorld is null || mOutsideWorld.ContactManager.BroadPhase is CountedBroadPhase))
            {
                // One circle: what is gathered is tested at once into the spare results, which take the place of the
                // circle's own only when the look turns out a fresh one.
                List<Collider2D> spare = circles.mSpareResults;
                spare.Clear();
                Vector2 centre = circles.mCentres[0];
                mQueryTransform = new ATransform(centre.ToAether(), 0f);
                int stamp = ++mQueryStamp;
                GatherAndFind(counted, ref box, centre, radius, spare, stamp);
                if (mOutsideWorld is not null) GatherAndFind((CountedBroadPhase)mOutsideWorld.ContactManager.BroadPhase, ref box, centre, radius, spare, stamp);
                same = mWatchSame && circles.mNearCount == before;
                circles.mAtRest = mWatchAtRest;
                mWatchMost = Math.Max(mWatchMost, circles.mNearCount);
                mWatchMostAtRest = Math.Max(mWatchMostAtRest, circles.mRestBodyCount);
                if (same) return false;
                circles.mSpareResults = circles.mResults[0];
                circles.mResults[0] = spare;
                mWatchMostFound = Math.Max(mWatchMostFound, spare.Count);
                return true;
            }
            if (usable)
            {
                mWatchBroadPhase = mWorld.ContactManager.BroadPhase;
                Gather(mWatchBroadPhase, ref box);
                if (mOutsideWorld is not null)
                {
                    mWatchBroadPhase = mOutsideWorld.ContactManager.BroadPhase;
                    Gather(mWatchBroadPhase, ref box);
                }
            }
            same = mWatchSame && circles.mNearCount == before;
            circles.mAtRest = mWatchAtRest;
            mWatchMost = Math.Max(mWatchMost, circles.mNearCount);
            mWatchMostAtRest = Math.Max(mWatchMostAtRest, circles.mRestBodyCount);
            if (same) return false;

            // A fresh look: each circle in turn, through what lies around in the order the simulation keeps it.
            for (int k = 0; k < count; k++) circles.mResults[k].Clear();
            if (!usable) return true;
            TriggerCircles.Near[] near = circles.mNear;
            WatchedProxy[] found = mWatchFound;
            int nearCount = circles.mNearCount;
            for (int i = 0; i < nearCount; i++) found[i].Accepted = 0;
            float within = radius - kBoxMargin, beyond = radius + kBoxMargin;
            object? lastTag = null;
            Collider2D? lastCollider = null;
            for (int k = 0; k < count; k++)
            {
                Vector2 centre = circles.mCentres[k];
                List<Collider2D> results = circles.mResults[k];
                mQueryTransform = new ATransform(centre.ToAether(), 0f);
                int stamp = ++mQueryStamp;
                for (int i = 0; i < nearCount; i++)
                {
                    ref WatchedProxy w = ref found[i];
                    Fixture fixture = near[i].Fixture;
                    Shape shape = fixture.Shape;
                    ShapeType type = shape.ShapeType;
                    // A shape whose box lies wholly outside the circle cannot meet it, whoever it belongs to: it is
                    // passed over before its collider is asked whether it could be found.
                    if (BoxOutside(type, ref w.Box, centre, beyond)) continue;
                    if (w.Accepted == 0)
                    {
                        // Whether a collider could be found is the same for all its fixtures (one body, one layer, one kind).
                        object? tag = fixture.Tag;
                        if (!ReferenceEquals(tag, lastTag))
                        {
                            lastTag = tag;
                            lastCollider = Accepts(fixture, out Collider2D accepted) ? accepted : null;
                        }
                        w.Collider = lastCollider;
                        w.Accepted = 1;
                    }
                    Collider2D? c = w.Collider;
                    if ((object?)c is null || c.mQueryStamp == stamp) continue;
                    if (!CircleMeets(fixture, shape, type, ref w.Box, centre, within)) continue;
                    c.mQueryStamp = stamp;
                    results.Add(c);
                }
                mWatchMostFound = Math.Max(mWatchMostFound, results.Count);
            }
            for (int i = 0; i < nearCount; i++) found[i] = default;
            return true;
        }
        finally
        {
            mWatching = null;
            mWatchBroadPhase = null;
            mQueryResults = null;
            mQueryOwnBody = null;
            mQueryNeedsDynamic = false;
            mQueryIgnoreUnder = null;
        }
    }

    /// <summary>
    /// The look of one circle that moved: each kept leaf overlapping <paramref name="box"/> that the circle could find
    /// is tested as it is met, so the results come in the same order as a look that gathers first; what was gathered
    /// last time is let go (the next look gathers again). A body's fixtures often follow each other among the leaves,
    /// so whether a body could be found is asked once for a run of its fixtures.
    /// </summary>
    void FindAtOnce(TriggerCircles circles, CountedBroadPhase main, float radius, int mask, Body? own, Transform? ignoreUnder, ref AABB box)
    {
        if (circles.mNearKept)
        {
            Array.Clear(circles.mNear, 0, circles.mNearCount);
            Array.Clear(circles.mRestBodies, 0, circles.mRestBodyCount);
            circles.mNearCount = 0;
            circles.mRestBodyCount = 0;
            circles.mNearKept = false;
        }
        circles.mAtRest = false;
        // Room as a look that gathers makes, so a circle that moves now and stands still later does not grow its arrays then.
        ReserveForLooks(circles);
        List<Collider2D> results = circles.mResults[0];
        results.Clear();
        if (mQueryCircle.Radius != radius) mQueryCircle.Radius = radius;
        Vector2 centre = circles.mCentres[0];
        BeginQuery(mQueryCircle, centre, results, mask, includeTriggers: true, point: false);
        mQueryOwnBody = own;
        mQueryNeedsDynamic = own is null || own.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic;
        mQueryIgnoreUnder = ignoreUnder;
        IgnoredBodies(circles, ignoreUnder);
        try
        {
            FindIn(main, circles, ref box, centre, radius);
            if (mOutsideWorld is not null) FindIn((CountedBroadPhase)mOutsideWorld.ContactManager.BroadPhase, circles, ref box, centre, radius);
        }
        finally
        {
            mQueryResults = null;
            mQueryOwnBody = null;
            mQueryNeedsDynamic = false;
            mQueryIgnoreUnder = null;
        }
        mWatchMostFound = Math.Max(mWatchMostFound, results.Count);
    }

    /// <summary>One broad phase's part of <see cref="FindAtOnce"/>: the tests of a gathered proxy and of a fresh look, one after the other.</summary>
    void FindIn(CountedBroadPhase broadPhase, TriggerCircles circles, ref AABB box, Vector2 centre, float radius)
    {
        int count = broadPhase.KeptLeaves(out AABB[] boxes, out FixtureProxy[] proxies);
        List<Collider2D> results = mQueryResults!;
        int mask = mQueryMask, stamp = mQueryStamp;
        Body? own = mQueryOwnBody;
        bool needsDynamic = mQueryNeedsDynamic;
        Body?[] ignored = circles.mIgnored;
        int ignoredCount = circles.mIgnoredCount;
        float within = radius - kBoxMargin, beyond = radius + kBoxMargin;
        Body? lastBody = null;
        bool lastSeen = false;
        object? lastTag = null;
        Collider2D? lastCollider = null;
        for (int i = 0; i < count; i++)
        {
            ref AABB fatBox = ref boxes[i];
            if (!AABB.TestOverlap(ref fatBox, ref box)) continue;
            Fixture fixture = proxies[i].Fixture;
            if (((int)fixture.CollisionCategories & mask) == 0) continue;
            Body body = fixture.Body;
            if (!ReferenceEquals(body, lastBody))
            {
                lastBody = body;
                lastSeen = !ReferenceEquals(body, own) && !(needsDynamic && body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic);
                for (int j = 0; j < ignoredCount && lastSeen; j++)
                {
                    if (ReferenceEquals(body, ignored[j])) lastSeen = false;
                }
            }
            if (!lastSeen) continue;
            FindLeaf(fixture, ref fatBox, centre, within, beyond, stamp, ref lastTag, ref lastCollider, results);
        }
    }

    /// <summary>
    /// A gathered leaf tested against one circle: passed over when its box lies wholly outside, else found (once per
    /// look) when its collider could be found and its shape meets the circle. Whether a collider could be found is
    /// the same for all its fixtures (one body, one layer, one kind), so it is asked once for a run of them.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    void FindLeaf(Fixture fixture, ref AABB fatBox, Vector2 centre, float within, float beyond, int stamp,
        ref object? lastTag, ref Collider2D? lastCollider, List<Collider2D> results)
    {
        Shape shape = fixture.Shape;
        ShapeType type = shape.ShapeType;
        if (BoxOutside(type, ref fatBox, centre, beyond)) return;
        object? tag = fixture.Tag;
        if (!ReferenceEquals(tag, lastTag))
        {
            lastTag = tag;
            lastCollider = Accepts(fixture, out Collider2D accepted) ? accepted : null;
        }
        Collider2D? c = lastCollider;
        if ((object?)c is null || c.mQueryStamp == stamp) return;
        if (!CircleMeets(fixture, shape, type, ref fatBox, centre, within)) return;
        c.mQueryStamp = stamp;
        results.Add(c);
    }

    /// <summary>
    /// Gathers what lies around one circle from the kept leaves overlapping <paramref name="box"/> (as
    /// <see cref="Gather"/> does, noting whether it is as it was) and tests each proxy gathered against the circle as
    /// it is met, as a fresh look would after the gathering, into <paramref name="results"/>.
    /// </summary>
    void GatherAndFind(CountedBroadPhase broadPhase, ref AABB box, Vector2 centre, float radius, List<Collider2D> results, int stamp)
    {
        int count = broadPhase.KeptLeaves(out AABB[] boxes, out FixtureProxy[] proxies);
        TriggerCircles circles = mWatching!;
        float within = radius - kBoxMargin, beyond = radius + kBoxMargin;
        object? lastTag = null;
        Collider2D? lastCollider = null;
        for (int i = 0; i < count; i++)
        {
            ref AABB fatBox = ref boxes[i];
            if (!AABB.TestOverlap(ref fatBox, ref box)) continue;
            int gathered = circles.mNearCount;
            WatchLeaf(-1, in proxies[i], in fatBox);
            if (circles.mNearCount == gathered) continue;   // not one the circle could find
            FindLeaf(proxies[i].Fixture, ref fatBox, centre, within, beyond, stamp, ref lastTag, ref lastCollider, results);
        }
    }

    /// <summary>What a look gathers around its circles: the broad phase's proxies overlapping the box, in query order, from the kept leaves when there are.</summary>
    void Gather(IBroadPhase broadPhase, ref AABB box)
    {
        if (broadPhase is CountedBroadPhase counted) counted.QueryKept(mWatchLeafCallback ??= WatchLeaf, ref box);
        else broadPhase.Query(mWatchCallback ??= WatchProxy, ref box);
    }

    /// <summary>
    /// The bodies at or below <paramref name="ignoreUnder"/>: every collider they carry lies below it too, so their
    /// fixtures are passed over as they are gathered. Made anew when the transform or the number of bodies changes;
    /// a body that has since left the subtree or the simulation is dropped.
    /// </summary>
    void IgnoredBodies(TriggerCircles circles, Transform? ignoreUnder)
    {
        if (!ignoreUnder.IsAlive())
        {
            circles.mIgnoredCount = 0;
            circles.mIgnoredFor = null;
            return;
        }
        Rigidbody2D?[] bodies = circles.mIgnoredBodies;
        if (!ReferenceEquals(circles.mIgnoredFor, ignoreUnder) || circles.mIgnoredAtBodies != mBodies.Count)
        {
            circles.mIgnoredFor = ignoreUnder;
            circles.mIgnoredAtBodies = mBodies.Count;
            int n = 0;
            for (int i = 0; i < mBodies.Count; i++)
            {
                Rigidbody2D rb = mBodies[i];
                if (rb.mBody is null || !IsUnder(rb.Transform, ignoreUnder)) continue;
                if (n == bodies.Length)
                {
                    Array.Resize(ref circles.mIgnoredBodies, n * 2);
                    Array.Resize(ref circles.mIgnored, n * 2);
                    bodies = circles.mIgnoredBodies;
                }
                bodies[n] = rb;
                circles.mIgnored[n++] = rb.mBody;
            }
            for (int i = n; i < circles.mIgnoredCount; i++) { bodies[i] = null; circles.mIgnored[i] = null; }
            circles.mIgnoredCount = n;
            return;
        }
        for (int i = 0; i < circles.mIgnoredCount; i++)
        {
            Rigidbody2D? rb = bodies[i];
            if (rb is { mRegistered: true } && ReferenceEquals(rb.mBody, circles.mIgnored[i]) && IsUnder(rb.Transform, ignoreUnder)) continue;
            circles.mIgnored[i] = null;   // no longer one of them: its fixtures go through the full test again
        }
    }

    /// <summary>
    /// Whether a gathered shape's broad-phase box lies wholly outside the query circle at <paramref name="centre"/>
    /// (so the shape cannot touch it); only for the shapes whose box settles that (circles, polygons and edges).
    /// </summary>
    static bool BoxOutside(ShapeType shape, ref AABB box, Vector2 centre, float outside)
    {
        if (shape is not (ShapeType.Circle or ShapeType.Polygon or ShapeType.Edge)) return false;
        float nx = MathF.Max(MathF.Max(box.LowerBound.X - centre.X, centre.X - box.UpperBound.X), 0f);
        float ny = MathF.Max(MathF.Max(box.LowerBound.Y - centre.Y, centre.Y - box.UpperBound.Y), 0f);
        return nx * nx + ny * ny > outside * outside;
    }

    /// <summary>
    /// Whether the query circle at <paramref name="centre"/> touches a gathered shape whose box is not wholly outside
    /// it (see <see cref="BoxOutside"/>). A box wholly inside the circle means a contact (edges may still refuse one
    /// towards a neighbouring edge, so only solid shapes are taken as inside); otherwise the exact test.
    /// </summary>
    bool CircleMeets(Fixture fixture, Shape shape, ShapeType type, ref AABB box, Vector2 centre, float inside)
    {
        if (type is ShapeType.Circle or ShapeType.Polygon && inside > 0f)
        {
            float fx = MathF.Max(centre.X - box.LowerBound.X, box.UpperBound.X - centre.X);
            float fy = MathF.Max(centre.Y - box.LowerBound.Y, box.UpperBound.Y - centre.Y);
            if (fx * fx + fy * fy < inside * inside) return true;
        }
        fixture.Body.GetTransform(out ATransform xf);
        return CircleOverlaps(mQueryCircle, shape, ref xf);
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
        if (mQueryIgnoreUnder.IsAlive() && IsUnder(c.Transform, mQueryIgnoreUnder)) return false;
        collider = c;
        return true;
    }

    /// <summary>Whether a transform is <paramref name="ancestor"/> (alive) or lies below it.</summary>
    static bool IsUnder(Transform t, Transform ancestor)
    {
        for (Transform? p = t; (object?)p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, ancestor)) return true;
        }
        return false;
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

    /// <summary>A shape's box this far (m) inside or outside a circle settles the overlap without an exact test.</summary>
    const float kBoxMargin = 1e-3f;

    // The look of a set of watching circles under way (the broad-phase callback is made once).
    TriggerCircles? mWatching;
    bool mWatchSame, mWatchAtRest;

    /// <summary>Steps a look at rest may go without gathering what is around (a layer changed or a static collider moved near sleeping bodies shows by then).</summary>
    const int kRestLookSteps = 24;

    // The broad-phase boxes of the bodies awake after the last step, gathered on the first look at rest in a step.
    AABB[] mAwakeBoxes = new AABB[64];
    int mAwakeBoxCount;
    long mAwakeBoxesStep = -1;

    /// <summary>What colliders and bodies there are, as a stamp: any collider or body added, removed, switched on or off changes it.</summary>
    (int, int, int, int) Structure() => (mNextColliderId, mColliders.Count, mBodies.Count, mStaticColliders.Count);

    /// <summary>Whether the bodies gathered asleep at the last look are all still asleep (and simulated).</summary>
    static bool StillAsleep(TriggerCircles circles)
    {
        Body?[] bodies = circles.mRestBodies;
        for (int i = 0; i < circles.mRestBodyCount; i++)
        {
            Body? body = bodies[i];
            if (body is null || body.Awake || !body.Enabled || body.World is null) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether anything awake after the last step could be gathered in <paramref name="box"/>: from the kept leaves,
    /// whether the box of a fixture of a body awake overlaps it (a body whose fixtures all lie outside cannot be
    /// found); without them, whether the box around all of such a body's fixtures does.
    /// </summary>
    bool AnyAwakeIn(ref AABB box)
    {
        if (mWorld.ContactManager.BroadPhase is CountedBroadPhase main
            && (mOutsideWorld is null || mOutsideWorld.ContactManager.BroadPhase is CountedBroadPhase))
        {
            return AnyAwakeLeafIn(main, ref box)
                || (mOutsideWorld is not null && AnyAwakeLeafIn((CountedBroadPhase)mOutsideWorld.ContactManager.BroadPhase, ref box));
        }
        return AnyAwakeBodyIn(ref box);
    }

    static bool AnyAwakeLeafIn(CountedBroadPhase broadPhase, ref AABB box)
    {
        int count = broadPhase.KeptLeaves(out AABB[] boxes, out FixtureProxy[] proxies);
        for (int i = 0; i < count; i++)
        {
            if (!AABB.TestOverlap(ref boxes[i], ref box)) continue;
            Body body = proxies[i].Fixture.Body;
            if (body.Awake && body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static) return true;
        }
        return false;
    }

    bool AnyAwakeBodyIn(ref AABB box)
    {
        if (mAwakeBoxesStep != StepCount)
        {
            mAwakeBoxesStep = StepCount;
            mAwakeBoxCount = 0;
            for (int i = 0; i < mBodies.Count; i++)
            {
                Body? body = mBodies[i].mBody;
                if (body is null || !body.Enabled || !body.Awake || body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static) continue;
                IBroadPhase? broadPhase = body.World?.ContactManager.BroadPhase;
                if (broadPhase is null) continue;
                bool any = false;
                AABB around = default;
                List<Collider2D> colliders = mBodies[i].mColliders;
                for (int j = 0; j < colliders.Count; j++)
                {
                    List<Fixture> fixtures = colliders[j].mFixtures;
                    for (int k = 0; k < fixtures.Count; k++)
                    {
                        Fixture fixture = fixtures[k];
                        for (int p = 0; p < fixture.ProxyCount; p++)
                        {
                            broadPhase.GetFatAABB(fixture.Proxies[p].ProxyId, out AABB b);
                            if (any) around.Combine(ref b);
                            else { around = b; any = true; }
                        }
                    }
                }
                if (!any) continue;
                if (mAwakeBoxCount == mAwakeBoxes.Length) Array.Resize(ref mAwakeBoxes, mAwakeBoxCount * 2);
                mAwakeBoxes[mAwakeBoxCount++] = around;
            }
        }
        for (int i = 0; i < mAwakeBoxCount; i++)
        {
            if (AABB.TestOverlap(ref mAwakeBoxes[i], ref box)) return true;
        }
        return false;
    }
    IBroadPhase? mWatchBroadPhase;
    BroadPhaseQueryCallback? mWatchCallback;
    CountedBroadPhase.LeafCallback? mWatchLeafCallback;
    // Working room of a look: the gathered proxies' fat boxes and colliders; and the largest gathering, finding and
    // count of bodies at rest so far, which a new look gets room for at once.
    WatchedProxy[] mWatchFound = new WatchedProxy[256];
    int mWatchMost = 64, mWatchMostFound = 16, mWatchMostAtRest = 32;

    struct WatchedProxy
    {
        public AABB Box;
        public Collider2D? Collider;
        public byte Accepted;   // 1 once Collider holds whether its collider could be found (null: it could not)
    }

    /// <summary>
    /// Gathers one broad-phase proxy around watching circles, if it could be found (on a layer seen: a fixture's
    /// category follows its collider's layer; of a kind seen; not on the circles' own body), noting whether it is what
    /// was there at the same place last time.
    /// </summary>
    bool WatchProxy(int proxyId)
    {
        FixtureProxy proxy = mWatchBroadPhase!.GetProxy(proxyId);
        mWatchBroadPhase.GetFatAABB(proxyId, out AABB fatBox);
        return WatchLeaf(proxyId, in proxy, in fatBox);
    }

    /// <summary><see cref="WatchProxy"/> for a proxy whose data and fat box are at hand.</summary>
    bool WatchLeaf(int proxyId, in FixtureProxy proxy, in AABB fatBox)
    {
        Fixture fixture = proxy.Fixture;
        int category = (int)fixture.CollisionCategories;
        if ((category & mQueryMask) == 0) return true;
        Body body = fixture.Body;
        nkast.Aether.Physics2D.Dynamics.BodyType type = body.BodyType;
        if (ReferenceEquals(body, mQueryOwnBody) || (mQueryNeedsDynamic && type != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic)) return true;
        TriggerCircles circles = mWatching!;
        Body?[] ignored = circles.mIgnored;
        for (int j = 0; j < circles.mIgnoredCount; j++)
        {
            if (ReferenceEquals(body, ignored[j])) return true;
        }
        int kind = (int)type | (fixture.IsSensor ? 4 : 0);
        if (type != nkast.Aether.Physics2D.Dynamics.BodyType.Static)
        {
            if (body.Awake) mWatchAtRest = false;
            else if (mWatchAtRest)
            {
                int b = circles.mRestBodyCount;
                if (b == 0 || !ReferenceEquals(circles.mRestBodies[b - 1], body))
                {
                    if (b == circles.mRestBodies.Length) Array.Resize(ref circles.mRestBodies, b * 2);
                    circles.mRestBodies[b] = body;
                    circles.mRestBodyCount = b + 1;
                }
            }
        }
        AVector2 position = body.Position;
        float rotation = body.Rotation;
        int kindAndChild = kind | proxy.ChildIndex << 3;
        int i = circles.mNearCount;
        if (i == circles.mNear.Length) Array.Resize(ref circles.mNear, i * 2);
        if (i >= mWatchFound.Length) Array.Resize(ref mWatchFound, Math.Max(i + 1, mWatchFound.Length * 2));
        ref TriggerCircles.Near n = ref circles.mNear[i];
        bool sameFixture = ReferenceEquals(n.Fixture, fixture);
        if (mWatchSame && !(sameFixture && n.Position == position && n.Rotation == rotation
                && n.Category == category && n.KindAndChild == kindAndChild))
            mWatchSame = false;
        if (!sameFixture) n.Fixture = fixture;   // the fixture found there last time is often found there again
        n.Position = position;
        n.Rotation = rotation;
        n.Category = category;
        n.KindAndChild = kindAndChild;
        mWatchFound[i].Box = fatBox;
        circles.mNearCount = i + 1;
        return true;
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

/// <summary>
/// Watching circles for <see cref="PhysicsWorld.OverlapCirclesAsTrigger"/>: their centres, set before each look, each
/// circle's results, and what lay around them at their last look. Grows to the largest crowd seen and then allocates
/// nothing.
/// </summary>
public sealed class TriggerCircles
{
    /// <summary>A fixture that could be found, as it was: where its body stood, its category, kind and child.</summary>
    internal struct Near
    {
        public Fixture Fixture;
        public AVector2 Position;
        public float Rotation;
        public int Category;
        public int KindAndChild;
    }

    internal readonly Vector2[] mCentres;
    internal readonly Vector2[] mLookedCentres;
    internal readonly List<Collider2D>[] mResults;
    // A single circle's results in the making while it is not known yet whether its look is a fresh one.
    internal List<Collider2D> mSpareResults;
    internal Near[] mNear = new Near[16];
    internal int mNearCount;
    internal bool mLooked;
    // Whether mNear holds what lay around at the last look (a circle that moved is looked through without keeping it).
    internal bool mNearKept;
    internal int mLookedCount;
    internal float mRadius;
    internal int mMask;
    internal World? mWorld;
    internal Body? mOwnBody;
    internal int mOwnKind;
    internal Transform? mIgnoreUnder;
    // Whether all that was gathered was asleep or static, when it was gathered, and what colliders and bodies there were.
    internal bool mAtRest;
    internal Body?[] mRestBodies = new Body?[32];
    internal int mRestBodyCount;
    internal long mGatheredStep;
    internal (int, int, int, int) mStructure;
    // The bodies whose fixtures are passed over (those at or below the transform ignored), and their simulated bodies.
    internal Rigidbody2D?[] mIgnoredBodies = new Rigidbody2D?[16];
    internal Body?[] mIgnored = new Body?[16];
    internal int mIgnoredCount;
    internal Transform? mIgnoredFor;
    internal int mIgnoredAtBodies;

    /// <summary>Room for up to <paramref name="capacity"/> circles, each with results sized for <paramref name="resultCapacity"/> colliders.</summary>
    public TriggerCircles(int capacity, int resultCapacity = 16)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "At least one circle.");
        mCentres = new Vector2[capacity];
        mLookedCentres = new Vector2[capacity];
        mResults = new List<Collider2D>[capacity];
        for (int i = 0; i < capacity; i++) mResults[i] = new List<Collider2D>(resultCapacity);
        mSpareResults = new List<Collider2D>(resultCapacity);
    }

    /// <summary>How many circles there is room for.</summary>
    public int Capacity => mCentres.Length;

    /// <summary>The circles in use, from the first (at most <see cref="Capacity"/>).</summary>
    public int Count
    {
        get => mCount;
        set => mCount = Math.Clamp(value, 0, mCentres.Length);
    }
    int mCount;

    /// <summary>Sets a circle's centre (world units) for the next look.</summary>
    public void SetCentre(int index, Vector2 centre) => mCentres[index] = centre;

    /// <summary>What the last look found in a circle, each collider once, in the order the simulation finds them.</summary>
    public List<Collider2D> Results(int index) => mResults[index];

    /// <summary>Forgets what lay around (the next look is a fresh one) and empties the results.</summary>
    public void Forget()
    {
        mLooked = false;
        mNearKept = false;
        mAtRest = false;
        for (int i = 0; i < mRestBodyCount; i++) mRestBodies[i] = null;
        mRestBodyCount = 0;
        for (int i = 0; i < mNearCount; i++) mNear[i] = default;
        mNearCount = 0;
        for (int i = 0; i < mResults.Length; i++) mResults[i].Clear();
        mSpareResults.Clear();
    }
}

