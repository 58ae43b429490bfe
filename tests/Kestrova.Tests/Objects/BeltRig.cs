/*
 * Builds small physics scenes for belt tests. A test creates the rig, places belts, blocks and
 * balls through it, then steps Host and reads the returned components. Everything lives in the one
 * scene owned by Host, so disposing the rig ends them together.
 */
using System.Numerics;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Gameplay;
using Kestrova.Objects;

namespace Kestrova.Tests.Objects;

/// <summary>A scene with belts built in code and round ragdoll limbs (or plain balls) to put on them.</summary>
public sealed class BeltRig : IDisposable
{
    public readonly HeadlessHost Host = new();
    public Scene Scene => Host.Scene;

    public BeltRig(bool gravity = true)
    {
        Scene.RethrowExceptions = true;
        // Gravity is changed on this scene's own physics world, so other rigs keep theirs.
        if (!gravity) PhysicsWorld.For(Scene).Gravity = Vector2.Zero;
    }

    /// <summary>A belt on its line; <paramref name="configure"/> sets its settings before it is created in the scene.</summary>
    public T Belt<T>(Vector2 position, float rotation, float radius, Vector2[] points, Action<T>? configure = null, Vector2 offset = default)
        where T : Behaviour, new()
    {
        var belt = new GameObject(typeof(T).Name);
        belt.Transform.Position = new Vector3(position, 0f);
        belt.Transform.LocalEulerZ = rotation;
        EdgeCollider2D line = belt.AddComponent<EdgeCollider2D>();
        line.Points = points;
        line.EdgeRadius = radius;
        // Friction is zero here and on the balls, so motion along the line comes from the belt
        // component and not from rubbing contact.
        line.Friction = 0f;
        line.Offset = offset;
        // Only glue belts are triggers: bodies pass through them, while other belts are solid.
        line.IsTrigger = typeof(T) == typeof(GlueConveyer);
        belt.AddComponent<SpriteShapeRenderer>();
        T component = belt.AddComponent<T>();
        configure?.Invoke(component);
        Scene.Add(belt);
        return component;
    }

    public GameObject Block(Vector2 position, Vector2 size)
    {
        GameObject block = Scene.CreateObject("Block");
        block.Transform.Position = new Vector3(position, 0f);
        block.AddComponent<BoxCollider2D>().Size = size;
        return block;
    }

    /// <summary>A round body; with <paramref name="limb"/> it carries a ragdoll limb.</summary>
    public Rigidbody2D Ball(Vector2 position, Vector2 velocity, bool limb = true, float radius = 0.3f)
    {
        // Unlike a belt, the ball is in the scene from the start and gets its parts while live.
        GameObject ball = Scene.CreateObject(limb ? "Limb" : "Ball");
        ball.Transform.Position = new Vector3(position, 0f);
        Rigidbody2D body = ball.AddComponent<Rigidbody2D>();
        CircleCollider2D circle = ball.AddComponent<CircleCollider2D>();
        circle.Radius = radius;
        circle.Friction = 0f;
        body.Velocity = velocity;
        // The limb's body and collider are assigned by hand. Without a limb the ball still
        // collides, but a Conveyer does not carry it.
        if (limb)
        {
            DollLimb part = ball.AddComponent<DollLimb>();
            part.rigidBody2D = body;
            part.collider2D = circle;
        }
        return body;
    }

    public void Dispose() => Host.Dispose();
}
