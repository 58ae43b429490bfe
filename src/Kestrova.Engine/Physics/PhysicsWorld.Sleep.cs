using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Vector2 = System.Numerics.Vector2;

namespace Kestrova.Engine.Physics;

// Settling: groups of bodies that have stayed where they are fall asleep.
public sealed partial class PhysicsWorld
{
    // The simulation sleeps a group of touching or jointed bodies only when every one of them is almost perfectly still,
    // which a ragdoll lying with a dangling arm that keeps swinging some twenty degrees never is (the joint solver keeps
    // feeding such a swing; the arm's own angular damping does not end it), nor a large pile in which some part always
    // creeps. The world adds a looser rule. A body is still while, since its still run began, it has stayed inside a
    // small box and a small turn and moved slowly, or has crept very slowly however far; a group whose bodies have all
    // been still for a while sleeps as a whole. A body sways while, since its swaying run began, it has stayed inside a
    // larger box and turn at no more than a walking pace (a dangling arm, a figure rocking or creeping in a pile); once
    // it has swayed for a while it is damped towards rest until it is still (the swing dies out, the arm comes to hang),
    // and gets its own damping back when it sleeps or leaves the sway (hit, pushed along a belt, falling). Anything that
    // wakes a body (a hit, a move, a force, a belt) ends the sleep as usual. Decided from poses and velocities only, in
    // body order: deterministic.

    /// <summary>How far (m) and how much (degrees) a still body may wander from where its still run began.</summary>
    const float kCalmDistance = 0.06f;
    const float kCalmTurnDegrees = 25f;
    /// <summary>The fastest a still body may move (m/s) and turn (rad/s).</summary>
    const float kCalmSpeed = 0.5f;
    const float kCalmTurnSpeed = 2f;
    /// <summary>How long every body of a group must have been still before the group sleeps.</summary>
    const float kSettleSeconds = 1.5f;
    /// <summary>
    /// A body that has crept for this long at no more than these speeds (m/s, rad/s) is as ready to sleep as a still one,
    /// however far it crept (the bodies of a large pile are pushed about by the solver's corrections, never by much).
    /// </summary>
    const float kCrawlSpeed = 0.05f;
    const float kCrawlTurnSpeed = 0.2f;
    const float kCrawlSeconds = 1f;
    /// <summary>How far (m) and how much (degrees) a swaying body may wander, how fast (m/s, rad/s), and for how long before it is damped.</summary>
    const float kSwayDistance = 0.5f;
    const float kSwayTurnDegrees = 120f;
    const float kSwaySpeed = 1f;
    const float kSwayTurnSpeed = 4f;
    const float kSwaySeconds = 3f;
    /// <summary>Damping (1/s) added to a body that has swayed long enough, linear and angular.</summary>
    internal const float SettleLinearDamping = 2f;
    internal const float SettleAngularDamping = 4f;
    /// <summary>Groups are looked for every this many steps (a pile that cannot sleep is not walked every step).</summary>
    const int kGroupCheckSteps = 8;

    // Sized for a pile of a few dozen figures, so looking for groups rarely grows them.
    readonly List<Body> mGroup = new(512);
    readonly Stack<Body> mGroupStack = new(512);
    // Walks of the looks for groups, numbered across worlds and threads: a body carries the number of the last walk
    // that met it, so one met by an earlier walk of the same look (mGroupLookStart and after) is known at once.
    static long sGroupWalks;
    long mGroupLookStart, mGroupWalk;

    /// <summary>Steps since the simulation was made (a run's start makes it anew).</summary>
    long mSimulationSteps;

    /// <summary>Bodies put to sleep by the settling rule so far.</summary>
    internal long SettledBodies { get; private set; }

    /// <summary>After each step: updates each body's still, creeping and swaying runs, then puts to sleep the groups still throughout.</summary>
    void Settle(float step)
    {
        mSimulationSteps++;
        int settleSteps = (int)MathF.Ceiling(kSettleSeconds / step);
        int swaySteps = (int)MathF.Ceiling(kSwaySeconds / step);
        int crawlSteps = (int)MathF.Ceiling(kCrawlSeconds / step);
        bool anyReady = false;
        for (int i = 0; i < mBodies.Count; i++)
        {
            Rigidbody2D rb = mBodies[i];
            Body body = rb.mBody!;
            if (!body.Awake || !body.Enabled || body.BodyType == BodyType.Static || !body.SleepingAllowed)
            {
                rb.mCalm.Steps = rb.mCrawl.Steps = rb.mSway.Steps = 0;
                rb.mSettleReady = false;
                rb.SetSettleDamping(false);
                continue;
            }
            Vector2 position = body.Position.ToNumerics();
            float angle = body.Rotation;
            float speed = body.LinearVelocity.LengthSquared(), turnSpeed = MathF.Abs(body.AngularVelocity);
            rb.mCalm.Extend(position, angle, speed <= kCalmSpeed * kCalmSpeed && turnSpeed <= kCalmTurnSpeed, kCalmDistance, kCalmTurnDegrees * Mathf.Deg2Rad);
            rb.mCrawl.Extend(position, angle, speed <= kCrawlSpeed * kCrawlSpeed && turnSpeed <= kCrawlTurnSpeed, float.PositiveInfinity, float.PositiveInfinity);
            rb.mSway.Extend(position, angle, speed <= kSwaySpeed * kSwaySpeed && turnSpeed <= kSwayTurnSpeed, kSwayDistance, kSwayTurnDegrees * Mathf.Deg2Rad);
            rb.SetSettleDamping(body.BodyType == BodyType.Dynamic && rb.mSway.Steps >= swaySteps);
            rb.mSettleReady = rb.mCalm.Steps >= settleSteps || rb.mCrawl.Steps >= crawlSteps;
            anyReady |= rb.mSettleReady;
        }
        // Counted from the simulation's own start, so a run looks for groups on the same steps whatever came before it.
        if (!anyReady || mSimulationSteps % kGroupCheckSteps != 0) return;
        mGroupLookStart = Interlocked.Read(ref sGroupWalks);
        for (int i = 0; i < mBodies.Count; i++)
        {
            Rigidbody2D rb = mBodies[i];
            Body body = rb.mBody!;
            if (!rb.mSettleReady || !body.Awake || body.BodyType != BodyType.Dynamic || rb.mGroupWalk > mGroupLookStart) continue;
            if (!CollectGroup(body)) continue;
            for (int j = 0; j < mGroup.Count; j++)
            {
                mGroup[j].Awake = false;
                if (mGroup[j].Tag is Rigidbody2D member)
                {
                    member.mCalm.Steps = member.mCrawl.Steps = member.mSway.Steps = 0;
                    member.mSettleReady = false;
                    member.SetSettleDamping(false);
                }
            }
            SettledBodies += mGroup.Count;
        }
        mGroup.Clear();
    }

    /// <summary>
    /// The bodies linked to <paramref name="seed"/> by touching contacts and joints (static bodies end a group). True
    /// when every one of them is ready to sleep; false as soon as one is not, or the walk meets a body an earlier walk
    /// of this look met (that walk's group was not ready either, or it would be asleep and out of reach: the links do
    /// not change while the look goes on).
    /// </summary>
    bool CollectGroup(Body seed)
    {
        mGroup.Clear();
        mGroupStack.Clear();
        mGroupWalk = Interlocked.Increment(ref sGroupWalks);
        if (!Visit(seed)) return false;
        while (mGroupStack.Count > 0)
        {
            Body body = mGroupStack.Pop();
            mGroup.Add(body);
            if (body.Tag is not Rigidbody2D { mSettleReady: true }) return false;
            for (ContactEdge? edge = body.ContactList; edge is not null; edge = edge.Next)
            {
                Contact contact = edge.Contact;
                if (!contact.Enabled || !contact.IsTouching || contact.FixtureA.IsSensor || contact.FixtureB.IsSensor) continue;
                if (!Visit(edge.Other)) return false;
            }
            for (JointEdge? edge = body.JointList; edge is not null; edge = edge.Next)
            {
                if (!Visit(edge.Other)) return false;
            }
        }
        return true;
    }

    /// <summary>Takes a body into the walk's group; false when that shows the group cannot sleep.</summary>
    bool Visit(Body other)
    {
        if (other.BodyType == BodyType.Static || !other.Enabled) return true;
        // A body not of ours is never ready to sleep.
        if (other.Tag is not Rigidbody2D rb || !ReferenceEquals(rb.mBody, other)) return false;
        if (rb.mGroupWalk == mGroupWalk) return true;
        if (rb.mGroupWalk > mGroupLookStart) return false;
        rb.mGroupWalk = mGroupWalk;
        mGroupStack.Push(other);
        return true;
    }
}

/// <summary>A body's run of steps inside a box and a turn, at no more than a speed: where it began and how far it has gone.</summary>
internal struct CalmRun
{
    public int Steps;
    Vector2 mMin, mMax;
    float mAngleMin, mAngleMax;

    /// <summary>Adds a step's pose; a pose too fast or beyond the limits begins the run anew (from 1 when slow enough).</summary>
    public void Extend(Vector2 position, float angle, bool slow, float distance, float turn)
    {
        if (Steps > 0 && slow)
        {
            mMin = Vector2.Min(mMin, position);
            mMax = Vector2.Max(mMax, position);
            mAngleMin = MathF.Min(mAngleMin, angle);
            mAngleMax = MathF.Max(mAngleMax, angle);
            Vector2 size = mMax - mMin;
            if (size.X <= distance && size.Y <= distance && mAngleMax - mAngleMin <= turn)
            {
                Steps++;
                return;
            }
        }
        mMin = mMax = position;
        mAngleMin = mAngleMax = angle;
        Steps = slow ? 1 : 0;
    }
}
