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

/// <summary>
/// The scene's 2D physics: bodies, colliders, joints, the layer collision matrix, contact and trigger events, and
/// queries. One per scene (<see cref="For"/>). Each fixed step it
/// 1. delivers events left over from outside a step (a collider switched off in a frame hook),
/// 2. brings new and changed colliders and joints in, and teleports bodies and static colliders whose transforms moved,
/// 3. applies the forces, gravity scales and moves asked for since the last step,
/// 4. steps the simulation,
/// 5. writes body poses back to their transforms (parents before children),
/// 6. delivers the step's contact and trigger events: began, continues (every step while touching, sleeping bodies
///    included, to the components that want them), ended. Handlers may change anything; a collider switched off or destroyed ends its contacts.
/// Units: metres, kilograms, seconds; angles in degrees at this surface.
/// </summary>
public sealed partial class PhysicsWorld : SceneSystem
{
    enum EventKind : byte { Begin, Stay, End }

    readonly struct PendingEvent(ContactPair pair, EventKind kind)
    {
        public readonly ContactPair Pair = pair;
        public readonly int Version = pair.Version;
        public readonly EventKind Kind = kind;
    }

    sealed class DepthOrder : IComparer<Rigidbody2D>
    {
        public static readonly DepthOrder Instance = new();
        // Sorting through a comparer makes a delegate of its Compare at every sort; this one is made once. The order
        // is total (depth, then creation), so any sort gives the same list.
        public static readonly Comparison<Rigidbody2D> Comparison = Instance.Compare;
        public int Compare(Rigidbody2D? a, Rigidbody2D? b)
        {
            int byDepth = a!.mDepth.CompareTo(b!.mDepth);
            return byDepth != 0 ? byDepth : a.mSequence.CompareTo(b.mSequence);
        }
    }

    /// <summary>Steps the grace of a pair whose contacts the simulation dropped outside a step lasts.</summary>
    const int kGraceSteps = 2;

    /// <summary>
    /// The simulation caps a body's travel per step (2 m); a faster body makes the step split into equal sub-steps,
    /// so launches are not clamped and a force still changes velocity by exactly F·step/m.
    /// </summary>
    const float kMaxTravelPerStep = 1.9f;
    const int kMaxSubsteps = 16;

    World mWorld;                  // the simulation: everything, or, once a run has begun, the run's bodies only
    Body mGround;
    World? mOutsideWorld;          // once a run has begun: what lives outside the runs (menus, the shop's figures)
    Body? mOutsideGround;
    readonly uint[] mLayerCollision = new uint[32];
    readonly List<Rigidbody2D> mBodies = new();
    readonly List<Collider2D> mColliders = new();
    readonly List<Collider2D> mStaticColliders = new();
    readonly List<Collider2D> mDirtyColliders = new();
    readonly List<Rigidbody2D> mMassDirty = new();
    readonly List<Joint2D> mJoints = new();
    readonly List<Joint2D> mDirtyJoints = new();
    readonly List<ContactPair> mPairs = new();
    readonly Stack<ContactPair> mPairPool = new();
    readonly Dictionary<(Collider2D, Collider2D), ContactPair> mPairMap = new();
    readonly List<PendingEvent> mEvents = new();
    readonly List<ContactPair> mReleased = new();
    readonly List<Component> mReceivers = new();
    readonly List<Collider2D> mScratchColliders = new();
    readonly List<Joint2D> mScratchJoints = new();
    readonly Action<GameObject> mOnLayerChanged;
    readonly Action<Transform> mOnHierarchyChanged;
    bool mInStep, mDelivering, mFlushing, mBodiesUnsorted, mHierarchyDirty;
    long mSyncedAtChange = -1;     // the watched transforms' change count when they were last compared with the bodies
    int mSyncedBodies = -1;
    int mNextColliderId;
    long mAttachments;             // counts colliders and bodies coming, going, attached and detached
    float mLastStep = float.NaN, mOutsideLastStep = float.NaN;   // the length of each simulation's last step taken
    bool mFiltersChanged, mOutsideFiltersChanged;   // a filter or joint changed in a simulation since its last step

    // query state (the callbacks are made once; queries allocate nothing)
    readonly QueryReportFixtureDelegate mOverlapCallback;
    readonly RayCastReportFixtureDelegate mRayCallback;
    readonly CircleShape mQueryCircle = new(0.5f, 1f);
    readonly CircleShape mPointCircle = new(1e-4f, 1f);
    Shape mQueryShape = null!;
    ATransform mQueryTransform;
    List<Collider2D>? mQueryResults;
    int mQueryMask;
    bool mQueryTriggers;
    bool mQueryPoint;
    bool mQueryNeedsDynamic;
    Body? mQueryOwnBody;
    Transform? mQueryIgnoreUnder;
    int mQueryStamp;
    AVector2 mQueryPointValue;
    Collider2D? mRayCollider;
    AVector2 mRayPoint, mRayNormal;
    float mRayFraction;

    public PhysicsWorld()
    {
        mWorld = NewSimulation(new AVector2(0f, -9.81f), out mGround);
        for (int i = 0; i < 32; i++) mLayerCollision[i] = uint.MaxValue;
        mOnLayerChanged = OnLayerChanged;
        mOnHierarchyChanged = OnHierarchyChanged;
        mOverlapCallback = OverlapFixture;
        mRayCallback = RayFixture;
    }

    /// <summary>The physics world of a scene, made on first use.</summary>
    public static PhysicsWorld For(Scene scene) => scene.GetOrAddSystem<PhysicsWorld>();

    public override int Order => -100;

    /// <summary>Gravity in m/s², (0, −9.81) unless set.</summary>
    public Vector2 Gravity
    {
        get => mWorld.Gravity.ToNumerics();
        set
        {
            if (!PhysicsInput.Usable(value, this, "gravity")) return;
            mWorld.Gravity = value.ToAether();
            if (mOutsideWorld is not null) mOutsideWorld.Gravity = value.ToAether();
        }
    }

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    public int BodyCount => mBodies.Count;

    /// <summary>The simulation itself, the run's once one has begun (for the bench's snapshot of the same world).</summary>
    internal World AetherWorld => mWorld;

    /// <summary>Bytes the simulation allocated inside its steps so far, on the stepping thread (for the bench).</summary>
    internal long SimulationBytes { get; private set; }

    /// <summary>Stopwatch ticks spent inside the steps of the simulation (the run's, once one has begun), for the bench.</summary>
    internal long SimulationTicks { get; private set; }

    /// <summary>Steps of the simulation (the run's, once one has begun) left out because nothing in it could move (see <see cref="StandsStill"/>).</summary>
    public long SkippedSteps { get; private set; }

    /// <summary>Whether steps that would change nothing are left out (on; off only to compare with every step taken).</summary>
    internal bool LeavesOutStillSteps { get; set; } = true;

    /// <summary>
    /// How the contact list is kept in memory order (see <see cref="ContactLayout"/>): every so many steps taken, a
    /// list of at least so many contacts whose links jump in memory more often than the share given is put in order.
    /// Tests set them to put it in order at every step.
    /// </summary>
    internal int ContactLayoutEvery { get; set; } = 25;
    internal int ContactLayoutMinContacts { get; set; } = ContactLayout.MinContacts;
    internal float ContactLayoutMaxJumps { get; set; } = ContactLayout.MaxJumpShare;

    /// <summary>Times the contact list was put back in memory order.</summary>
    internal int ContactRelayouts => mLayout.Relayouts;

    /// <summary>Collider pairs currently touching or overlapping.</summary>
    public int TouchingPairCount => mPairs.Count;

    // ---- system phases ---------------------------------------------------------------------------------------------

    protected internal override void OnAttached()
    {
        Scene.LayerChanged += mOnLayerChanged;
        Scene.HierarchyChanged += mOnHierarchyChanged;
    }

    protected internal override void OnFixedStep(float step)
    {
        Deliver();
        Flush();
        BeforeStep(step);
        mInStep = true;
        try
        {
            StepSimulation(mWorld, step);
            if (mOutsideWorld is not null) StepSimulation(mOutsideWorld, step);
        }
        finally { mInStep = false; }
        ClearForces();
        StepCount++;
        AfterStep();
        Settle(step);
        WriteBack();
        CollectEvents();
        Deliver();
    }

    /// <summary>
    /// Shows interpolating bodies between their last two steps' poses, by how far the frame is into the next step.
    /// Bodies whose transforms were moved during the frame are left to be teleported; bodies below an interpolated
    /// one are put back on their own poses.
    /// </summary>
    protected internal override void OnLateFrame()
    {
        bool any = false;
        for (int i = 0; i < mBodies.Count && !any; i++) any = mBodies[i].Interpolation == RigidbodyInterpolation2D.Interpolate;
        if (!any) return;
        Loop.Clock clock = Scene.Clock;
        float step = clock.FixedDeltaTime;
        if (!(step > 0f)) return;
        float alpha = Mathf.Clamp01((clock.Time - clock.FixedTime) / step);
        if (mBodiesUnsorted)
        {
            mBodies.Sort(DepthOrder.Comparison);
            mBodiesUnsorted = false;
        }
        for (int i = 0; i < mBodies.Count; i++) mBodies[i].mMovedByUser = mBodies[i].Transform.mChangeStamp != mBodies[i].mStamp;
        for (int i = 0; i < mBodies.Count; i++)
        {
            Rigidbody2D rb = mBodies[i];
            if (rb.mMovedByUser) continue;
            if (rb.Interpolation == RigidbodyInterpolation2D.Interpolate)
            {
                if (rb.mPreviousPosition == rb.mLastPosition && rb.mPreviousAngle == rb.mLastAngle && !rb.mShowsInterpolated) continue;
                Vector2 position = Vector2.Lerp(rb.mPreviousPosition, rb.mLastPosition, alpha);
                float angle = rb.mPreviousAngle + (rb.mLastAngle - rb.mPreviousAngle) * alpha;
                WriteTransform(rb, position, angle);
                rb.mShowsInterpolated = true;
            }
            else if (rb.Transform.mChangeStamp != rb.mStamp)
            {
                WriteTransform(rb, rb.mLastPosition, rb.mLastAngle);
            }
        }
        for (int i = 0; i < mBodies.Count; i++)
        {
            if (!mBodies[i].mMovedByUser) RecordStamps(mBodies[i]);
        }
    }

    protected internal override void OnEndOfFrame()
    {
        if (mEvents.Count > 0) Deliver();
    }

    protected internal override void OnSceneDisposed()
    {
        Scene.LayerChanged -= mOnLayerChanged;
        Scene.HierarchyChanged -= mOnHierarchyChanged;
        mWorld.Clear();
        mOutsideWorld?.Clear();
    }

    /// <summary>Steps one simulation, split into as many sub-steps as its own fastest body needs.</summary>
    void StepSimulation(World world, float step)
    {
        int substeps = Substeps(world, step);
        float h = step / substeps;
        for (int i = 0; i < substeps; i++)
        {
            ApplyForces(world);
            if (LeavesOutStillSteps && StandsStill(world, h))
            {
                if (ReferenceEquals(world, mWorld)) SkippedSteps++;
                continue;
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            world.Step(h);
            if (ReferenceEquals(world, mWorld)) SimulationTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
            SimulationBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            if (ReferenceEquals(world, mOutsideWorld)) { mOutsideLastStep = h; mOutsideFiltersChanged = false; }
            else { mLastStep = h; mFiltersChanged = false; }
            KeepContactsInOrder(world);
        }
    }

    /// <summary>
    /// Whether a step of the simulation would change nothing at all, so it can be left out: no body that can move is
    /// awake (a force, a velocity, a teleport or a touch wakes one), no fixture has come in since the last step, no
    /// proxy waits for its pairs to be found, no contact waits to be filtered again, and the last step taken was as
    /// long as this one (the solver scales its warm start by the ratio of the two). Bodies asleep in a step neither
    /// move, collide nor count towards sleep, so leaving the step out gives the same world bit for bit.
    /// </summary>
    bool StandsStill(World world, float h)
    {
        if (h != (ReferenceEquals(world, mWorld) ? mLastStep : mOutsideLastStep)) return false;
        for (int i = 0; i < mBodies.Count; i++)
        {
            Body body = mBodies[i].mBody!;
            if (body.Awake && body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static && ReferenceEquals(body.World, world)) return false;
        }
        if (AetherState.HasNewFixture(world)) return false;
        DynamicTreeBroadPhase? tree = world.ContactManager.BroadPhase switch
        {
            CountedBroadPhase counted => counted.Tree,
            DynamicTreeBroadPhase plain => plain,
            _ => null,
        };
        if (tree is null || AetherState.MoveCount(tree) != 0) return false;
        bool outside = ReferenceEquals(world, mOutsideWorld);
        if (!(outside ? mOutsideFiltersChanged : mFiltersChanged)) return true;
        for (Contact c = world.ContactManager.ContactList.Next; !ReferenceEquals(c, world.ContactManager.ContactList); c = c.Next)
        {
            if (AetherState.FilterFlag(c)) return false;
        }
        if (outside) mOutsideFiltersChanged = false; else mFiltersChanged = false;   // nothing waits to be filtered
        return true;
    }

    /// <summary>A fixture's filter or a joint changed in this simulation: its contacts may wait to be filtered again.</summary>
    internal void FiltersChanged(World? world)
    {
        if (world is not null && ReferenceEquals(world, mOutsideWorld)) mOutsideFiltersChanged = true;
        else mFiltersChanged = true;
    }

    /// <summary>The simulation an object's physics belongs to: the run's, or (once a run has begun) the outside one.</summary>
    World WorldFor(Transform t)
    {
        if (mOutsideWorld is null) return mWorld;
        Transform root = t;
        while (root.Parent.IsAlive())
        {
            if ((root.GameObject.GetComponent<RunMember>()).IsAlive()) return mWorld;
            root = root.Parent;
        }
        return root.GameObject.InRun || (root.GameObject.GetComponent<RunMember>()).IsAlive() ? mWorld : mOutsideWorld;
    }

    Body GroundOf(World? world) => ReferenceEquals(world, mOutsideWorld) ? mOutsideGround! : mGround;

    // ---- bodies ----------------------------------------------------------------------------------------------------

    internal void AddBody(Rigidbody2D rb)
    {
        if (rb.mRegistered) return;
        mAttachments++;
        Transform t = rb.Transform;
        Vector2 position = t.Position2D;
        // The rotation nearest to the one the body last had (0 for a new body): angles stay continuous, so joint
        // angles and limits survive a body leaving and coming back.
        float angle = rb.mLastAngle + Mathf.DeltaAngle(rb.mLastAngle * Mathf.Rad2Deg, t.EulerZ) * Mathf.Deg2Rad;
        rb.mBody = rb.CreateBody(WorldFor(t), position, angle);
        rb.mRegistered = true;
        t.mWatched = true;
        t.mBodies++;
        rb.mStamp = t.mChangeStamp;
        rb.mLastPosition = rb.mPreviousPosition = position;
        rb.mLastAngle = rb.mPreviousAngle = angle;
        rb.mFrozenPosition = position;
        rb.mDepth = Depth(t);
        mBodies.Add(rb);
        mBodiesUnsorted = true;
        if (rb.mBody.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) MarkMassDirty(rb);
        if ((rb.Constraints & RigidbodyConstraints2D.FreezePosition) != 0) ApplyConstraints(rb);

        // Colliders at and below this object may now belong to it.
        QueueCollidersBelow(t);
        // Joints that waited for a body.
        for (int i = 0; i < mJoints.Count; i++)
        {
            if (mJoints[i].mJoint is null) QueueJoint(mJoints[i]);
        }
    }

    void QueueCollidersBelow(Transform t)
    {
        List<Component> components = t.GameObject.mComponents;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider2D { mRegistered: true } c) Queue(c);
        }
        for (int i = 0; i < t.mChildren.Count; i++) QueueCollidersBelow(t.mChildren[i]);
    }

    internal void RemoveBody(Rigidbody2D rb)
    {
        if (!rb.mRegistered) return;
        mAttachments++;
        rb.KeepVelocity();
        mScratchJoints.Clear();
        mScratchJoints.AddRange(rb.mJoints);
        for (int i = 0; i < mScratchJoints.Count; i++)
        {
            Joint2D joint = mScratchJoints[i];
            DestroyJoint(joint);
            if (joint.mRegistered) QueueJoint(joint);
        }
        mScratchJoints.Clear();
        RemovePin(rb);
        mScratchColliders.Clear();
        mScratchColliders.AddRange(rb.mColliders);
        for (int i = 0; i < mScratchColliders.Count; i++)
        {
            Collider2D c = mScratchColliders[i];
            Detach(c, endContacts: true);
            if (c.mRegistered) Queue(c);
        }
        mScratchColliders.Clear();
        rb.mColliders.Clear();
        if (rb.mBody is not null) rb.mBody.World?.Remove(rb.mBody);
        rb.mBody = null;
        rb.mRegistered = false;
        rb.Transform.mBodies--;
        mBodies.Remove(rb);
        mMassDirty.Remove(rb);
    }

    internal void ApplyBodyType(Rigidbody2D rb)
    {
        Body body = rb.mBody!;
        bool toKinematic = rb.BodyType == RigidbodyType2D.Kinematic;
        body.BodyType = Rigidbody2D.ToAether(rb.BodyType);
        if (toKinematic)
        {
            body.LinearVelocity = AVector2.Zero;
            body.AngularVelocity = 0f;
        }
        ApplyMass(rb);
        ApplyConstraints(rb);
    }

    internal void ApplySimulated(Rigidbody2D rb)
    {
        Body body = rb.mBody!;
        if (!rb.Simulated)
        {
            RemovePin(rb);
            for (int i = 0; i < rb.mColliders.Count; i++) EndPairs(rb.mColliders[i]);
        }
        body.Enabled = rb.Simulated;
        if (rb.Simulated) ApplyConstraints(rb);
    }

    internal void MarkMassDirty(Rigidbody2D rb)
    {
        if (!mMassDirty.Contains(rb)) mMassDirty.Add(rb);
    }

    /// <summary>Gives a dynamic body its explicit mass, shared over its colliders by area, and its centre of mass.</summary>
    internal void ApplyMass(Rigidbody2D rb)
    {
        Body? body = rb.mBody;
        if (body is null || rb.BodyType != RigidbodyType2D.Dynamic) return;
        body.ResetMassData();
        float m0 = body.Mass;
        AVector2 c0 = body.LocalCenter;
        float centralInertia0 = body.Inertia - m0 * c0.LengthSquared();
        float m = rb.Mass;
        AVector2 center = rb.HasCustomCenterOfMass ? rb.mCustomCenter.ToAether() : c0;
        float centralInertia = m0 > 0f ? centralInertia0 * (m / m0) : 0f;
        body.Mass = m;
        body.LocalCenter = center;
        if (!body.FixedRotation && centralInertia > 0f) body.Inertia = centralInertia + m * center.LengthSquared();
        if (rb.mPin is not null) { RemovePin(rb); ApplyConstraints(rb); }
    }

    internal void ApplyConstraints(Rigidbody2D rb)
    {
        Body body = rb.mBody!;
        RigidbodyConstraints2D constraints = rb.Constraints;
        bool fixedRotation = (constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        if (body.FixedRotation != fixedRotation)
        {
            body.FixedRotation = fixedRotation;
            ApplyMass(rb);
        }
        rb.mFrozenPosition = body.Position.ToNumerics();
        bool pin = (constraints & RigidbodyConstraints2D.FreezePosition) == RigidbodyConstraints2D.FreezePosition &&
                   rb.BodyType == RigidbodyType2D.Dynamic && rb.Simulated;
        if (!pin) { RemovePin(rb); return; }
        if (rb.mPin is not null) return;
        var joint = new RevoluteJoint(GroundOf(body.World), body, body.WorldCenter, true);
        body.World.Add(joint);
        FiltersChanged(body.World);
        rb.mPin = joint;
    }

    void RemovePin(Rigidbody2D rb)
    {
        if (rb.mPin is null) return;
        if (rb.mPin.World is not null) rb.mPin.World.Remove(rb.mPin);
        rb.mPin = null;
    }

    internal void Teleport(Rigidbody2D rb, Vector2 position, float angle)
    {
        Body body = rb.mBody!;
        body.SetTransform(position.ToAether(), angle);
        body.Awake = true;
        AfterTeleport(rb);
        WriteTransform(rb, position, angle);
        RecordStamps(rb);
    }

    void AfterTeleport(Rigidbody2D rb)
    {
        Body body = rb.mBody!;
        rb.mFrozenPosition = body.Position.ToNumerics();
        rb.mLastPosition = rb.mPreviousPosition = body.Position.ToNumerics();
        rb.mLastAngle = rb.mPreviousAngle = body.Rotation;
        if (rb.mPin is not null) rb.mPin.LocalAnchorA = body.GetWorldPoint(rb.mPin.LocalAnchorB);
    }

    static void WriteTransform(Rigidbody2D rb, Vector2 position, float angle)
    {
        Transform t = rb.Transform;
        t.SetPositionAndRotation(new Vector3(position, t.Position.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle));
    }

    static void RecordStamps(Rigidbody2D rb)
    {
        rb.mStamp = rb.Transform.mChangeStamp;
        List<Collider2D> colliders = rb.mColliders;
        for (int i = 0; i < colliders.Count; i++) colliders[i].mStamp = colliders[i].Transform.mChangeStamp;
    }

    static int Depth(Transform t)
    {
        int depth = 0;
        for (Transform? p = t.Parent; p.IsAlive(); p = p.Parent) depth++;
        return depth;
    }

    // ---- colliders -------------------------------------------------------------------------------------------------

    internal void AddCollider(Collider2D c)
    {
        if (c.mRegistered) return;
        mAttachments++;
        c.mRegistered = true;
        c.mId = ++mNextColliderId;
        mColliders.Add(c);
        Queue(c);
    }

    internal void RemoveCollider(Collider2D c)
    {
        if (!c.mRegistered) return;
        Detach(c, endContacts: true);
        mAttachments++;
        c.mRegistered = false;
        mColliders.Remove(c);
        if (c.mQueued) { c.mQueued = false; mDirtyColliders.Remove(c); }
    }

    internal void ShapeChanged(Collider2D c)
    {
        if (c.mRegistered) Queue(c);
    }

    /// <summary>
    /// A collider turned into a trigger or back: its contacts end now and its fixtures are made anew, so what it
    /// still overlaps begins again as the other kind at the next step.
    /// </summary>
    internal void KindChanged(Collider2D c)
    {
        if (!c.mRegistered) return;
        EndPairs(c);
        Detach(c, endContacts: false);
        Queue(c);
    }

    void Queue(Collider2D c)
    {
        if (c.mQueued) return;
        c.mQueued = true;
        mDirtyColliders.Add(c);
    }

    void ProcessDirtyColliders()
    {
        for (int i = 0; i < mDirtyColliders.Count; i++)
        {
            Collider2D c = mDirtyColliders[i];
            c.mQueued = false;
            if (c.mRegistered) Attach(c);
        }
        mDirtyColliders.Clear();
    }

    /// <summary>(Re)builds a collider's fixtures on the nearest body up the tree, or on a static body of its own.</summary>
    void Attach(Collider2D c)
    {
        Detach(c, endContacts: false);
        mAttachments++;
        Rigidbody2D? rb = Collider2D.FindBody(c);
        Transform t = c.Transform;
        Affine2D affine;
        if (rb.IsAlive())
        {
            c.mAttached = rb;
            c.mHostBody = rb.mBody;
            rb.mColliders.Add(c);
            Transform bt = rb.Transform;
            affine = Affine2D.Relative(t.LocalToWorld, bt.Position2D, bt.EulerZ * Mathf.Deg2Rad);
            MarkMassDirty(rb);
        }
        else
        {
            Vector2 position = t.Position2D;
            float angle = t.EulerZ * Mathf.Deg2Rad;
            Body body = WorldFor(t).CreateBody(position.ToAether(), angle, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
            body.Tag = c;
            c.mStaticBody = body;
            c.mHostBody = body;
            mStaticColliders.Add(c);
            affine = Affine2D.Relative(t.LocalToWorld, position, angle);
        }
        c.mAffine = affine;
        t.mWatched = true;
        c.mStamp = t.mChangeStamp;
        c.BuildFixtures(affine);
    }

    void Detach(Collider2D c, bool endContacts)
    {
        mAttachments++;
        Body? host = c.mHostBody;
        if (host is not null)
        {
            for (int i = 0; i < c.mFixtures.Count; i++) host.Remove(c.mFixtures[i]);
        }
        c.mFixtures.Clear();
        if (c.mAttached.IsAlive())
        {
            c.mAttached.mColliders.Remove(c);
            if (c.mAttached.mRegistered) MarkMassDirty(c.mAttached);
        }
        if (c.mStaticBody is not null)
        {
            c.mStaticBody.World?.Remove(c.mStaticBody);
            mStaticColliders.Remove(c);
        }
        c.mStaticBody = null;
        c.mHostBody = null;
        c.mAttached = null;
        if (endContacts) EndPairs(c);
    }

    // ---- joints ----------------------------------------------------------------------------------------------------

    internal void AddJoint(Joint2D joint)
    {
        if (joint.mRegistered) return;
        joint.mRegistered = true;
        mJoints.Add(joint);
        QueueJoint(joint);
    }

    internal void RemoveJoint(Joint2D joint)
    {
        if (!joint.mRegistered) return;
        DestroyJoint(joint);
        joint.mRegistered = false;
        mJoints.Remove(joint);
        if (joint.mQueued) { joint.mQueued = false; mDirtyJoints.Remove(joint); }
    }

    internal void RebuildJoint(Joint2D joint)
    {
        if (!joint.mRegistered) return;
        DestroyJoint(joint);
        QueueJoint(joint);
    }

    void QueueJoint(Joint2D joint)
    {
        if (joint.mQueued) return;
        joint.mQueued = true;
        mDirtyJoints.Add(joint);
    }

    void DestroyJoint(Joint2D joint)
    {
        if (joint.mJoint is not null && joint.mJoint.World is not null) joint.mJoint.World.Remove(joint.mJoint);
        joint.mJoint = null;
        // Real nulls: a body destroyed meanwhile still lets go of the joint.
        if ((object?)joint.mOwnBody is not null) joint.mOwnBody.mJoints.Remove(joint);
        if ((object?)joint.mOtherBody is not null) joint.mOtherBody.mJoints.Remove(joint);
        joint.mOwnBody = joint.mOtherBody = null;
    }

    void BuildJoints()
    {
        for (int i = 0; i < mDirtyJoints.Count; i++)
        {
            Joint2D joint = mDirtyJoints[i];
            joint.mQueued = false;
            if (!joint.mRegistered || joint.mJoint is not null) continue;
            Rigidbody2D? own = joint.GetComponent<Rigidbody2D>();
            if (!own.IsAlive() || !own.mRegistered || own.mBody is null) continue;   // waits for its body
            Rigidbody2D? connected = joint.ConnectedBody;
            Body other;
            if (!connected.IsAlive()) other = GroundOf(own.mBody.World);
            else if (!connected.mRegistered || connected.mBody is null) continue;  // waits for the connected body
            else if (ReferenceEquals(connected, own))
            {
                Log.Warning($"{joint}: a joint cannot connect a body to itself; it is left inactive.");
                continue;
            }
            else if (!ReferenceEquals(connected.mBody.World, own.mBody.World))
            {
                Log.Warning($"{joint}: a joint cannot connect a level run's body to one outside the run; it is left inactive.");
                continue;
            }
            else other = connected.mBody;
            joint.Build(own.mBody.World, own.mBody, other, connected);
            FiltersChanged(own.mBody.World);
            joint.mOwnBody = own;
            own.mJoints.Add(joint);
            if (connected.IsAlive())
            {
                joint.mOtherBody = connected;
                connected.mJoints.Add(joint);
            }
        }
        mDirtyJoints.Clear();
    }

    // ---- the step --------------------------------------------------------------------------------------------------

    /// <summary>Brings pending changes into the simulation: new or changed colliders, moved transforms, masses, joints.</summary>
    internal void Flush()
    {
        if (mFlushing || mInStep) return;
        mFlushing = true;
        try
        {
            if (mHierarchyDirty)
            {
                mHierarchyDirty = false;
                for (int i = 0; i < mBodies.Count; i++) mBodies[i].mDepth = Depth(mBodies[i].Transform);
                mBodiesUnsorted = true;
                for (int i = 0; i < mColliders.Count; i++)
                {
                    Collider2D c = mColliders[i];
                    if (!ReferenceEquals(Collider2D.FindBody(c), c.mAttached)) Queue(c);
                    else if (c.mStaticBody is not null && !ReferenceEquals(c.mStaticBody.World, WorldFor(c.Transform))) Queue(c);
                }
                if (mOutsideWorld is not null) MoveBodiesToTheirWorlds();
            }
            if (mDirtyColliders.Count > 0) ProcessDirtyColliders();
            // No transform of a body or collider anywhere has changed since the last look (queries right after one
            // another, or only other objects moved since the step wrote its poses back): nothing moved.
            if (Transform.sWatchedChanges != mSyncedAtChange || mBodies.Count != mSyncedBodies)
            {
                mSyncedAtChange = Transform.sWatchedChanges;
                mSyncedBodies = mBodies.Count;
                SyncTransforms();
            }
            if (mDirtyColliders.Count > 0) ProcessDirtyColliders();
            if (mMassDirty.Count > 0)
            {
                for (int i = 0; i < mMassDirty.Count; i++) ApplyMass(mMassDirty[i]);
                mMassDirty.Clear();
            }
            if (mDirtyJoints.Count > 0) BuildJoints();
        }
        finally { mFlushing = false; }
    }

    /// <summary>Teleports bodies and static colliders whose transforms were moved by anything but the simulation.</summary>
    void SyncTransforms()
    {
        for (int i = 0; i < mBodies.Count; i++)
        {
            Rigidbody2D rb = mBodies[i];
            Body body = rb.mBody!;
            Transform t = rb.Transform;
            bool moved = t.mChangeStamp != rb.mStamp;
            if (moved)
            {
                rb.mStamp = t.mChangeStamp;
                Vector2 position = t.Position2D;
                if (!PhysicsInput.Usable(position, rb, "transform position") || !PhysicsInput.Usable(t.EulerZ, rb, "transform rotation"))
                {
                    mSyncedAtChange = -1;   // its colliders are compared at the next look, moved or not
                    continue;
                }
                float current = body.Rotation;
                float angle = current + Mathf.DeltaAngle(current * Mathf.Rad2Deg, t.EulerZ) * Mathf.Deg2Rad;
                if (position != body.Position.ToNumerics() || MathF.Abs(angle - current) > 1e-6f)
                {
                    body.SetTransform(position.ToAether(), angle);
                    body.Awake = true;
                    AfterTeleport(rb);
                }
            }
            List<Collider2D> colliders = rb.mColliders;
            for (int j = 0; j < colliders.Count; j++)
            {
                Collider2D c = colliders[j];
                Transform ct = c.Transform;
                if (ct.mChangeStamp == c.mStamp) continue;
                c.mStamp = ct.mChangeStamp;
                Affine2D affine = Affine2D.Relative(ct.LocalToWorld, t.Position2D, t.EulerZ * Mathf.Deg2Rad);
                if (!affine.NearlyEquals(c.mAffine)) Queue(c);
            }
        }
        for (int i = 0; i < mStaticColliders.Count; i++)
        {
            Collider2D c = mStaticColliders[i];
            Transform t = c.Transform;
            if (t.mChangeStamp == c.mStamp) continue;
            c.mStamp = t.mChangeStamp;
            Vector2 position = t.Position2D;
            if (!PhysicsInput.Usable(position, c, "transform position") || !PhysicsInput.Usable(t.EulerZ, c, "transform rotation")) continue;
            float angle = t.EulerZ * Mathf.Deg2Rad;
            Affine2D affine = Affine2D.Relative(t.LocalToWorld, position, angle);
            if (!affine.NearlyEquals(c.mAffine)) { Queue(c); continue; }
            Body body = c.mStaticBody!;
            if (body.Position.ToNumerics() == position && body.Rotation == angle) continue;   // set again where it was
            body.SetTransform(position.ToAether(), angle);
            for (ContactEdge? edge = body.ContactList; edge is not null; edge = edge.Next) edge.Other.Awake = true;
        }
    }

    void BeforeStep(float step)
    {
        float inverseStep = 1f / step;
        for (int i = 0; i < mBodies.Count; i++)
        {
            Rigidbody2D rb = mBodies[i];
            Body body = rb.mBody!;
            if (!body.Enabled) continue;
            if (rb.mHasMove)
            {
                rb.mSavedVelocity = body.LinearVelocity.ToNumerics();
                Vector2 delta = rb.mMoveTarget - body.Position.ToNumerics();
                body.LinearVelocity = (delta * inverseStep).ToAether();
                if (delta != Vector2.Zero) body.Awake = true;   // a move to where it already is leaves it asleep
            }
            if (rb.mHasRotationMove)
            {
                rb.mSavedAngularVelocity = body.AngularVelocity;
                body.AngularVelocity = (rb.mRotationTarget - body.Rotation) * inverseStep;
                if (rb.mRotationTarget != body.Rotation) body.Awake = true;
            }
            RigidbodyConstraints2D frozen = rb.Constraints & RigidbodyConstraints2D.FreezePosition;
            if (frozen == RigidbodyConstraints2D.FreezePositionX || frozen == RigidbodyConstraints2D.FreezePositionY)
                body.LinearVelocity = FreezeAxis(body.LinearVelocity, frozen, AVector2.Zero);
        }
    }

    /// <summary>Forces asked for since the last step and the gravity-scale correction, for one (sub-)step.</summary>
    void ApplyForces(World world)
    {
        AVector2 gravity = world.Gravity;
        for (int i = 0; i < mBodies.Count; i++)
        {
            Rigidbody2D rb = mBodies[i];
            Body body = rb.mBody!;
            if (!ReferenceEquals(body.World, world) || !body.Enabled || rb.BodyType != RigidbodyType2D.Dynamic) continue;
            if (rb.mForce != Vector2.Zero) body.ApplyForce(rb.mForce.ToAether());
            if (rb.mTorque != 0f) body.ApplyTorque(rb.mTorque);
            float scale = rb.GravityScale;
            if (scale != 1f && scale != 0f && body.Awake)
            {
                // Gravity itself is off for this body (IgnoreGravity); its weight comes in as a force instead.
                AVector2 weight = new(gravity.X * scale * body.Mass, gravity.Y * scale * body.Mass);
                body.ApplyForce(ref weight);
            }
        }
    }

    void ClearForces()
    {
        for (int i = 0; i < mBodies.Count; i++)
        {
            mBodies[i].mForce = Vector2.Zero;
            mBodies[i].mTorque = 0f;
        }
    }

    /// <summary>How many equal sub-steps keep every body's travel per sub-step under the simulation's cap.</summary>
    int Substeps(World world, float step)
    {
        float fastest = 0f;
        Vector2 gravity = Gravity;
        for (int i = 0; i < mBodies.Count; i++)
        {
            Rigidbody2D rb = mBodies[i];
            Body body = rb.mBody!;
            if (!ReferenceEquals(body.World, world) || !body.Enabled || !body.Awake || rb.BodyType == RigidbodyType2D.Static) continue;
            Vector2 v = body.LinearVelocity.ToNumerics();
            if (rb.BodyType == RigidbodyType2D.Dynamic)
            {
                float inverseMass = body.Mass > 0f ? 1f / body.Mass : 0f;
                v += (rb.mForce * inverseMass + gravity * rb.GravityScale) * step;
            }
            float speed = v.LengthSquared();
            if (speed > fastest) fastest = speed;
        }
        float travel = MathF.Sqrt(fastest) * step;
        if (travel <= kMaxTravelPerStep) return 1;
        return Math.Min(kMaxSubsteps, (int)MathF.Ceiling(travel / kMaxTravelPerStep));
    }

    void AfterStep()
    {
        for (int i = 0; i < mBodies.Count; i++)
        {
            Rigidbody2D rb = mBodies[i];
            Body body = rb.mBody!;
            if (rb.mHasMove || rb.mHasRotationMove)
            {
                if (rb.BodyType != RigidbodyType2D.Dynamic)
                {
                    AVector2 position = rb.mHasMove ? rb.mMoveTarget.ToAether() : body.Position;
                    float angle = rb.mHasRotationMove ? rb.mRotationTarget : body.Rotation;
                    body.SetTransform(ref position, angle);
                }
                if (rb.mHasMove) body.LinearVelocity = rb.mSavedVelocity.ToAether();
                if (rb.mHasRotationMove) body.AngularVelocity = rb.mSavedAngularVelocity;
                rb.mHasMove = rb.mHasRotationMove = false;
                rb.mFrozenPosition = body.Position.ToNumerics();
                continue;
            }
            RigidbodyConstraints2D frozen = rb.Constraints & RigidbodyConstraints2D.FreezePosition;
            if ((frozen == RigidbodyConstraints2D.FreezePositionX || frozen == RigidbodyConstraints2D.FreezePositionY) && body.Enabled)
            {
                AVector2 position = FreezeAxis(body.Position, frozen, rb.mFrozenPosition.ToAether());
                body.SetTransform(ref position, body.Rotation);
                body.LinearVelocity = FreezeAxis(body.LinearVelocity, frozen, AVector2.Zero);
            }
        }
    }

    static AVector2 FreezeAxis(AVector2 value, RigidbodyConstraints2D frozen, AVector2 fixedValue) =>
        frozen == RigidbodyConstraints2D.FreezePositionX ? new AVector2(fixedValue.X, value.Y) : new AVector2(value.X, fixedValue.Y);

    /// <summary>Writes moved bodies' poses to their transforms, parents first, then records every stamp.</summary>
    void WriteBack()
    {
        // Every stamp it moves it records again: when all were in step before, they are after.
        bool synced = mSyncedAtChange == Transform.sWatchedChanges && mSyncedBodies == mBodies.Count;
        if (mBodiesUnsorted)
        {
            mBodies.Sort(DepthOrder.Comparison);
            mBodiesUnsorted = false;
        }
        for (int i = 0; i < mBodies.Count; i++)
        {
            Rigidbody2D rb = mBodies[i];
            Body body = rb.mBody!;
            Vector2 position = body.Position.ToNumerics();
            float angle = body.Rotation;
            rb.mPreviousPosition = rb.mLastPosition;
            rb.mPreviousAngle = rb.mLastAngle;
            Transform t = rb.Transform;
            // A body above was written and left this one's subtree to this write (its transform has moved).
            bool movedAbove = t.mMovedAbove;
            t.mMovedAbove = false;
            if (!movedAbove && position == rb.mLastPosition && angle == rb.mLastAngle && t.mChangeStamp == rb.mStamp && !rb.mShowsInterpolated) continue;
            rb.mShowsInterpolated = false;
            t.SetPoseOfBody(new Vector3(position, t.Position.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle));
            rb.mLastPosition = position;
            rb.mLastAngle = angle;
        }
        for (int i = 0; i < mBodies.Count; i++) RecordStamps(mBodies[i]);
        if (synced) mSyncedAtChange = Transform.sWatchedChanges;
    }
}
