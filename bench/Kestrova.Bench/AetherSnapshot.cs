using Kestrova.Engine.Physics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Kestrova.Bench;

/// <summary>
/// A raw Aether world copied from the engine's world as it stands: every body with its pose, velocities, mass, damping
/// and sleep state (asleep stays asleep), every fixture (optionally without the sensors) and the revolute, wheel and weld joints. Stepping it
/// next to the engine's world gives the cost of the bare simulation of the same bodies.
/// </summary>
internal sealed class AetherSnapshot
{
    public readonly World World;
    public int SkippedJoints { get; }

    public AetherSnapshot(PhysicsWorld source, bool withSensors)
    {
        World from = source.AetherWorld;
        World = new World(from.Gravity);
        var map = new Dictionary<Body, Body>(ReferenceEqualityComparer.Instance);
        foreach (Body b in from.BodyList)
        {
            Body copy = World.CreateBody(b.Position, b.Rotation, b.BodyType);
            foreach (Fixture f in b.FixtureList)
            {
                if (f.IsSensor && !withSensors) continue;
                Fixture nf = copy.CreateFixture(f.Shape.Clone());
                nf.IsSensor = f.IsSensor;
                nf.Friction = f.Friction;
                nf.Restitution = f.Restitution;
                nf.CollisionCategories = f.CollisionCategories;
                nf.CollidesWith = f.CollidesWith;
                nf.CollisionGroup = f.CollisionGroup;
            }
            copy.FixedRotation = b.FixedRotation;
            if (b.BodyType == BodyType.Dynamic)
            {
                copy.Mass = b.Mass;
                copy.LocalCenter = b.LocalCenter;
                if (!b.FixedRotation && b.Inertia > 0f) copy.Inertia = b.Inertia;
            }
            copy.LinearDamping = b.LinearDamping;
            copy.AngularDamping = b.AngularDamping;
            copy.IgnoreGravity = b.IgnoreGravity;
            copy.IsBullet = b.IsBullet;
            copy.SleepingAllowed = b.SleepingAllowed;
            copy.LinearVelocity = b.LinearVelocity;
            copy.AngularVelocity = b.AngularVelocity;
            copy.Enabled = b.Enabled;
            copy.Awake = b.Awake;
            map[b] = copy;
        }
        int skipped = 0;
        foreach (Joint j in from.JointList)
        {
            if (!map.TryGetValue(j.BodyA, out Body? a) || !map.TryGetValue(j.BodyB, out Body? b)) { skipped++; continue; }
            Joint? copy = j switch
            {
                RevoluteJoint r => CopyRevolute(r, a, b),
                WheelJoint w => CopyWheel(w, a, b),
                WeldJoint wj => new WeldJoint(a, b, wj.LocalAnchorA, wj.LocalAnchorB, false),
                _ => null,
            };
            if (copy is null) { skipped++; continue; }
            copy.CollideConnected = j.CollideConnected;
            World.Add(copy);
        }
        SkippedJoints = skipped;
        // Adding a joint wakes its bodies, and so does each contact the first step finds touching: the contacts are
        // found by a step of no time (nothing moves), then sleeping bodies are put back to sleep, so a pile at rest is
        // copied at rest.
        World.Step(0f);
        foreach ((Body original, Body copy) in map) copy.Awake = original.Awake;
    }

    static WheelJoint CopyWheel(WheelJoint w, Body a, Body b)
    {
        var copy = new WheelJoint(a, b, w.BodyB.GetWorldPoint(w.LocalAnchorB), w.BodyA.GetWorldVector(w.LocalXAxis), true)
        {
            MotorEnabled = w.MotorEnabled,
            MotorSpeed = w.MotorSpeed,
            MaxMotorTorque = w.MaxMotorTorque,
            Frequency = w.Frequency,
            DampingRatio = w.DampingRatio,
        };
        copy.LocalAnchorA = w.LocalAnchorA;
        return copy;
    }

    static RevoluteJoint CopyRevolute(RevoluteJoint r, Body a, Body b)
    {
        var copy = new RevoluteJoint(a, b, r.LocalAnchorA, r.LocalAnchorB, false)
        {
            ReferenceAngle = r.ReferenceAngle,
            MotorEnabled = r.MotorEnabled,
            MotorSpeed = r.MotorSpeed,
            MaxMotorTorque = r.MaxMotorTorque,
        };
        if (r.LimitEnabled)
        {
            copy.LimitEnabled = true;
            copy.SetLimits(r.LowerLimit, r.UpperLimit);
        }
        return copy;
    }

    /// <summary>Dynamic bodies awake and in all.</summary>
    public static (int Awake, int Dynamic) Awake(World world)
    {
        int awake = 0, dynamic = 0;
        foreach (Body b in world.BodyList)
        {
            if (b.BodyType != BodyType.Dynamic || !b.Enabled) continue;
            dynamic++;
            if (b.Awake) awake++;
        }
        return (awake, dynamic);
    }

    /// <summary>Fixture contacts that touch (sensor overlaps included).</summary>
    public static int Touching(World world)
    {
        int touching = 0;
        foreach (nkast.Aether.Physics2D.Dynamics.Contacts.Contact c in world.ContactList)
        {
            if (c.IsTouching) touching++;
        }
        return touching;
    }
}
