using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using Kestrova.Gameplay;
using Kestrova.Objects;

namespace Kestrova.Tests.Objects;

/// <summary>
/// A scene without gravity for eyes: each eye is a white of radius 0.5 with a pupil of radius 0.2 (travel 0.3) under a
/// rotator, and a watching circle of radius 2 that sees layer 8. Targets are small floating bodies.
/// </summary>
public sealed class GooglyEyeRig : IDisposable
{
    public const int TargetLayer = 8;
    public const int OtherLayer = 9;
    public const float Travel = 0.3f;

    public readonly HeadlessHost Host = new();
    public Scene Scene => Host.Scene;

    public GooglyEyeRig()
    {
        Scene.RethrowExceptions = true;
        PhysicsWorld.For(Scene).Gravity = Vector2.Zero;
    }

    /// <summary>An inert eye tree (add it with <see cref="Add"/>), optionally under a parent of the given scale.</summary>
    public static GooglyEye Build(string name, Vector2 at, float parentScale = 1f)
    {
        var root = new GameObject(name + "Head");
        root.Transform.LocalScale = new Vector3(parentScale, parentScale, 1f);
        root.Transform.LocalPosition = new Vector3(at, 0f);
        var eyeObject = new GameObject(name);
        eyeObject.Transform.SetParent(root.Transform, false);
        var white = eyeObject.AddComponent<CircleCollider2D>();
        white.Radius = 0.5f;
        white.IsTrigger = true;
        white.Enabled = false;

        var rotator = new GameObject("Rotator");
        rotator.Transform.SetParent(eyeObject.Transform, false);
        var pupil = new GameObject("Pupil");
        pupil.Transform.SetParent(rotator.Transform, false);
        var pupilCircle = pupil.AddComponent<CircleCollider2D>();
        pupilCircle.Radius = 0.2f;
        pupilCircle.IsTrigger = true;
        pupilCircle.Enabled = false;

        var watch = new GameObject("Watch");
        watch.Transform.SetParent(eyeObject.Transform, false);
        var trigger = watch.AddComponent<CircleCollider2D>();
        trigger.IsTrigger = true;
        trigger.Density = 0f;
        var forwarder = watch.AddComponent<UniversalCollision2D>();

        var eye = eyeObject.AddComponent<GooglyEye>();
        eye.eyeCollider = white;
        eye.pupilCollider = pupilCircle;
        eye.trigger = trigger;
        eye.triggerUniversalCollision2D = forwarder;
        eye.rotator = rotator.Transform;
        eye.pupil = pupil.Transform;
        eye.targetLayers = 1 << TargetLayer;
        return eye;
    }

    public GooglyEye Add(GooglyEye eye)
    {
        Scene.Add(eye.Transform.Root.GameObject);
        return eye;
    }

    public GooglyEye Eye(string name, Vector2 at, float parentScale = 1f) => Add(Build(name, at, parentScale));

    /// <summary>A floating dynamic body of radius 0.1 on a layer.</summary>
    public GameObject Target(string name, Vector2 at, int layer = TargetLayer)
    {
        GameObject go = Scene.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = new Vector3(at, 0f);
        var body = go.AddComponent<Rigidbody2D>();
        body.GravityScale = 0f;
        go.AddComponent<CircleCollider2D>().Radius = 0.1f;
        return go;
    }

    public static Vector2 Pupil(GooglyEye eye)
    {
        Vector3 p = eye.pupil!.LocalPosition;
        return new Vector2(p.X, p.Y);
    }

    public static RangeFloat Fixed(float value) => new(value, value, false);

    public void Dispose() => Host.Dispose();
}
