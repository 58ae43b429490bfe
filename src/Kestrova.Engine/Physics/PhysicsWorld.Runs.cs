using Kestrova.Engine.Scenes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kestrova.Engine.Physics;

// A simulation with no history: made anew when a run begins.
public sealed partial class PhysicsWorld
{
    World NewSimulation(AVector2 gravity, out Body ground)
    {
        // The broad phase counts what changes its tree, so watching circles can read its leaves instead of walking it.
        var world = new World(new CountedBroadPhase()) { Gravity = gravity };
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
        ground = world.CreateBody(AVector2.Zero, 0f, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
        return world;
    }

    protected internal override void OnRunStart() => Restart();

    /// <summary>
    /// Makes the simulation anew from what is in the scene now. A simulation's ids, its broad-phase tree and the order
    /// of its contacts depend on everything ever created and destroyed in it, and on everything else in it: so from
    /// here on there are two, the run's (the run's roots and what joins them, see <see cref="RunMember"/>) and the
    /// outside one (menus, the shop's figures), which never meet. Both start with only the bodies, colliders and joints
    /// alive now, brought in in scene order (roots in order, each object before its children, components in order).
    /// Touches end (their handlers hear it) and begin again at the next step where they still hold; bodies keep their
    /// poses and velocities.
    /// </summary>
    public void Restart()
    {
        if (mInStep || mFlushing) throw new InvalidOperationException("The physics world cannot restart during a step.");
        Deliver();
        for (int i = 0; i < mColliders.Count; i++) EndPairs(mColliders[i]);
        Deliver();

        var registered = new HashSet<Component>();
        for (int i = 0; i < mBodies.Count; i++) registered.Add(mBodies[i]);
        for (int i = 0; i < mColliders.Count; i++) registered.Add(mColliders[i]);
        for (int i = 0; i < mJoints.Count; i++) registered.Add(mJoints[i]);
        var joints = new List<Joint2D>(mJoints);
        for (int i = 0; i < joints.Count; i++) RemoveJoint(joints[i]);
        var colliders = new List<Collider2D>(mColliders);
        for (int i = 0; i < colliders.Count; i++) RemoveCollider(colliders[i]);
        var bodies = new List<Rigidbody2D>(mBodies);
        for (int i = 0; i < bodies.Count; i++) RemoveBody(bodies[i]);

        AVector2 gravity = mWorld.Gravity;
        mWorld.Clear();
        mOutsideWorld?.Clear();
        mWorld = NewSimulation(gravity, out mGround);
        mOutsideWorld = NewSimulation(gravity, out Body outsideGround);
        mOutsideGround = outsideGround;
        mNextColliderId = 0;
        mSimulationSteps = 0;
        mLastStep = mOutsideLastStep = float.NaN;   // new simulations: their first steps are taken
        mPairs.Clear();
        mPairMap.Clear();
        mEvents.Clear();
        mReleased.Clear();
        mDirtyColliders.Clear();
        mDirtyJoints.Clear();
        mMassDirty.Clear();

        IReadOnlyList<GameObject> roots = Scene.Roots;
        for (int i = 0; i < roots.Count; i++) Register(roots[i].Transform, registered);
        Flush();
    }

    /// <summary>Bodies whose object moved into or out of a run go to the simulation they now belong to.</summary>
    void MoveBodiesToTheirWorlds()
    {
        List<Rigidbody2D>? moving = null;
        for (int i = 0; i < mBodies.Count; i++)
        {
            Rigidbody2D rb = mBodies[i];
            if (rb.mBody is not null && !ReferenceEquals(rb.mBody.World, WorldFor(rb.Transform))) (moving ??= new()).Add(rb);
        }
        if (moving is null) return;
        for (int i = 0; i < moving.Count; i++)
        {
            RemoveBody(moving[i]);
            AddBody(moving[i]);
        }
    }

    void Register(Transform t, HashSet<Component> registered)
    {
        List<Component> components = t.GameObject.mComponents;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!registered.Contains(c)) continue;
            switch (c)
            {
                case Rigidbody2D rb: AddBody(rb); break;
                case Collider2D collider: AddCollider(collider); break;
                case Joint2D joint: AddJoint(joint); break;
            }
        }
        for (int i = 0; i < t.mChildren.Count; i++) Register(t.mChildren[i], registered);
    }
}
