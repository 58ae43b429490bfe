/*
 * Gives the physics tests a headless scene with its physics world, builders for common bodies, and
 * ways to advance by exact physics steps. A test creates one PhysicsFixture in a using statement,
 * builds objects, steps the host or the fixture, and reads the results. ContactLog is a behaviour
 * that tests attach to an object to record its hooks, stamped with the step count of the same
 * world the fixture steps.
 */
using System.Numerics;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tests.Physics;

/// <summary>A headless scene with a physics world and small builders for bodies and colliders.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public Scene Scene => Host.Scene;
    public readonly PhysicsWorld World;

    public PhysicsFixture()
    {
        // Lets an exception thrown inside a hook, a failed assertion included, reach the test that
        // is stepping the scene.
        Scene.RethrowExceptions = true;
        World = PhysicsWorld.For(Scene);
    }

    /// <summary>A static ground box whose top face is at y = 0.5.</summary>
    public BoxCollider2D Ground(float width = 40f, int layer = 0)
    {
        GameObject go = Scene.CreateObject("Ground");
        go.Layer = layer;
        go.Transform.Position = Vector3.Zero;
        BoxCollider2D box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(width, 1f);
        return box;
    }

    /// <summary>
    /// The size is the full width and height, so Vector2.One resting on the ground has its centre
    /// at 0.5 + 0.5 = 1.
    /// </summary>
    public Rigidbody2D DynamicBox(string name, Vector2 position, Vector2 size, float mass = 1f, int layer = 0)
    {
        GameObject go = Scene.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = new Vector3(position, 0f);
        Rigidbody2D body = go.AddComponent<Rigidbody2D>();
        body.Mass = mass;
        go.AddComponent<BoxCollider2D>().Size = size;
        return body;
    }

    public Rigidbody2D DynamicCircle(string name, Vector2 position, float radius, float mass = 1f)
    {
        GameObject go = Scene.CreateObject(name);
        go.Transform.Position = new Vector3(position, 0f);
        Rigidbody2D body = go.AddComponent<Rigidbody2D>();
        body.Mass = mass;
        go.AddComponent<CircleCollider2D>().Radius = radius;
        return body;
    }

    /// <summary>Runs frames until exactly one more physics step has been taken.</summary>
    public void OnePhysicsStep()
    {
        // A frame need not take a physics step, so frames run until the count moves, ten at most.
        // The assertion then fails if no step came or if one frame took several.
        long target = World.StepCount + 1;
        Host.StepUntil(() => World.StepCount >= target, 10);
        Assert.Equal(target, World.StepCount);
    }

    public void PhysicsSteps(int count)
    {
        for (int i = 0; i < count; i++) OnePhysicsStep();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records contact and trigger hooks with the physics step they arrived in.</summary>
public sealed class ContactLog : Behaviour
{
    /// <summary>
    /// Kept in order of arrival. The partner's name is copied on arrival, so an entry stays
    /// readable after that object is destroyed.
    /// </summary>
    public readonly List<(string Kind, long Step, string Other)> entries = new();
    /// <summary>
    /// This and the next two fields describe the latest begin only; a further begin overwrites
    /// them.
    /// </summary>
    public Vector2 beginRelativeVelocity;
    public Vector2 beginNormal;
    public int beginPointCount;
    public Action<ContactLog, string>? onEvent;

    long Step => PhysicsWorld.For(Scene!).StepCount;

    void Add(string kind, Collider2D other)
    {
        // Stored before the callback runs, so a callback that changes or destroys the object finds
        // its own event already logged.
        entries.Add((kind, Step, other.GameObject.Name));
        onEvent?.Invoke(this, kind);
    }

    protected internal override void OnContactBegin(Contact2D contact)
    {
        beginRelativeVelocity = contact.RelativeVelocity;
        beginNormal = contact.Normal;
        beginPointCount = contact.PointCount;
        Add("begin", contact.OtherCollider);
    }

    protected internal override void OnContactStay(Contact2D contact) => Add("stay", contact.OtherCollider);
    protected internal override void OnContactEnd(Contact2D contact) => Add("end", contact.OtherCollider);
    protected internal override void OnTriggerEnter(Collider2D other) => Add("enter", other);
    /// <summary>
    /// Has a kind of its own, so that Count can tell trigger stays from contact stays.
    /// </summary>
    protected internal override void OnTriggerStay(Collider2D other) => Add("tstay", other);
    protected internal override void OnTriggerExit(Collider2D other) => Add("exit", other);

    public int Count(string kind) => entries.Count(e => e.Kind == kind);
}
