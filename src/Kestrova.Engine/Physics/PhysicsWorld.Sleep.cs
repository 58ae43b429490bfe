using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Vector2 = System.Numerics.Vector2;

namespace Kestrova.Engine.Physics;

// Settling: groups of bodies that have stayed where they are fall asleep.
public sealed partial class PhysicsWorld
{
    // The simulation sleeps a group of touching or jointed bodies only when every one of them is almost perfectly still,
    // which a ragdoll lying with a dangling arm that keeps swinging some twenty degrees never is. The world adds a looser rule: a body
    // is calm while, since its calm run began, it has stayed inside a small box and a small turn and moved slowly; a
    // group whose bodies have all been calm for a while sleeps as a whole. Anything that wakes a body (a hit, a move, a
    // force, a belt) ends the sleep as usual. Decided from poses and velocities only, in body order: deterministic.

    /// <summary>How far (m) and how much (degrees) a calm body may wander from where its calm run began.</summary>
    const float kCalmDistance = 0.06f;
    const float kCalmTurnDegrees = 25f;
    /// <summary>The fastest a calm body may move (m/s) and turn (rad/s).</summary>
    const float kCalmSpeed = 0.5f;
    const float kCalmTurnSpeed = 2f;
    /// <summary>How long every body of a group must have been calm before the group sleeps.</summary>
    const float kSettleSeconds = 1.5f;
    /// <summary>Groups are looked for every this many steps (a pile that cannot sleep is not walked every step).</summary>
    const int kGroupCheckSteps = 8;
    internal const float CalmDistance = kCalmDistance;
    internal const float CalmTurn = kCalmTurnDegrees * Mathf.Deg2Rad;

    readonly List<Body> mGroup = new();
    readonly Stack<Body> mGroupStack = new();
    readonly HashSet<Body> mGroupSeen = new(ReferenceEqualityComparer.Instance);

    /// <summary>Steps since the simulation was made (a run's start makes it anew).</summary>
    long mSimulationSteps;

    /// <summary>Bodies put to sleep by the settling rule so far.</summary>
    internal long SettledBodies { get; private set; }

    /// <summary>After each step: updates each body's calm run, then puts to sleep the groups that are calm throughout.</summary>
    void Settle(float step)
    {
        mSimulationSteps++;
        int settleSteps = (int)MathF.Ceiling(kSettleSeconds / step);
        bool anyReady = false;
        for (int i = 0; i < mBodies.Count; i++)
        {
            Rigidbody2D rb = mBodies[i];
            Body body = rb.mBody!;
            if (!body.Awake || !body.Enabled || body.BodyType == BodyType.Static || !body.SleepingAllowed)
            {
                rb.mCalmSteps = 0;
                continue;
            }
            Vector2 position = body.Position.ToNumerics();
            float angle = body.Rotation;
            bool slow = body.LinearVelocity.LengthSquared() <= kCalmSpeed * kCalmSpeed && MathF.Abs(body.AngularVelocity) <= kCalmTurnSpeed;
            if (rb.mCalmSteps == 0 || !slow || !rb.WithinCalm(position, angle))
            {
                rb.BeginCalm(position, angle);
                rb.mCalmSteps = slow ? 1 : 0;
                continue;
            }
            rb.mCalmSteps++;
            if (rb.mCalmSteps >= settleSteps) anyReady = true;
        }
        // Counted from the simulation's own start, so a run looks for groups on the same steps whatever came before it.
        if (!anyReady || mSimulationSteps % kGroupCheckSteps != 0) return;
        mGroupSeen.Clear();
        for (int i = 0; i < mBodies.Count; i++)
        {
            Rigidbody2D rb = mBodies[i];
            Body body = rb.mBody!;
            if (rb.mCalmSteps < settleSteps || !body.Awake || body.BodyType != BodyType.Dynamic || mGroupSeen.Contains(body)) continue;
            if (!CollectGroup(body, settleSteps)) continue;
            for (int j = 0; j < mGroup.Count; j++)
            {
                mGroup[j].Awake = false;
                if (mGroup[j].Tag is Rigidbody2D member) member.mCalmSteps = 0;
            }
            SettledBodies += mGroup.Count;
        }
        mGroup.Clear();
    }

    /// <summary>
    /// The bodies linked to <paramref name="seed"/> by touching contacts and joints (static bodies end a group). True
    /// when every one of them has been calm long enough.
    /// </summary>
    bool CollectGroup(Body seed, int settleSteps)
    {
        mGroup.Clear();
        mGroupStack.Clear();
        mGroupStack.Push(seed);
        mGroupSeen.Add(seed);
        bool calm = true;
        while (mGroupStack.Count > 0)
        {
            Body body = mGroupStack.Pop();
            mGroup.Add(body);
            if (body.Tag is not Rigidbody2D rb || rb.mCalmSteps < settleSteps) calm = false;
            for (ContactEdge? edge = body.ContactList; edge is not null; edge = edge.Next)
            {
                Contact contact = edge.Contact;
                if (!contact.Enabled || !contact.IsTouching || contact.FixtureA.IsSensor || contact.FixtureB.IsSensor) continue;
                Visit(edge.Other);
            }
            for (JointEdge? edge = body.JointList; edge is not null; edge = edge.Next) Visit(edge.Other);
        }
        return calm;
    }

    void Visit(Body other)
    {
        if (other.BodyType == BodyType.Static || !other.Enabled || mGroupSeen.Contains(other)) return;
        mGroupSeen.Add(other);
        mGroupStack.Push(other);
    }
}
