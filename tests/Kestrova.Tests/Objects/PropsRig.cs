using System.Numerics;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using Kestrova.Gameplay;
using Kestrova.Pooling;
using Kestrova.Tests.Gameplay;

namespace Kestrova.Tests.Objects;

/// <summary>A scene with gravity, an audio pool whose playing players count the sounds, and helpers to place bodies.</summary>
public sealed class PropsRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly AudioPool Pool;

    public PropsRig(bool gravity = true)
    {
        Host = new HeadlessHost();
        Scene.RethrowExceptions = true;
        if (!gravity) PhysicsWorld.For(Scene).Gravity = Vector2.Zero;
        var clipTemplate = new GameObject("AudioPlayer");
        clipTemplate.AddComponent<AudioSource>();
        clipTemplate.AddComponent<AudioPoolObject>();
        var poolObject = new GameObject("AudioPool");
        Pool = poolObject.AddComponent<AudioPool>();
        Pool.prefab = clipTemplate.GetComponent<AudioPoolObject>();
        Scene.Add(poolObject);
    }

    public Scene Scene => Host.Scene;

    /// <summary>Sounds started and still playing (the clips last 30 s).</summary>
    public int Sounds => Pool.ActiveObjects.Count;

    public static AudioClip Clip(string name) => new(name, new float[44100 * 30], 44100, 1);

    /// <summary>A static box (no body) on a layer.</summary>
    public GameObject Box(string name, Vector2 at, Vector2 size, int layer = 0)
    {
        GameObject box = Scene.CreateObject(name);
        box.Layer = layer;
        box.Transform.Position = new Vector3(at, 0f);
        box.AddComponent<BoxCollider2D>().Size = size;
        return box;
    }

    /// <summary>A small static circle (no body) on a layer.</summary>
    public GameObject Static(string name, Vector2 at, int layer = 0)
    {
        GameObject post = Scene.CreateObject(name);
        post.Layer = layer;
        post.Transform.Position = new Vector3(at, 0f);
        post.AddComponent<CircleCollider2D>().Radius = 0.3f;
        return post;
    }

    /// <summary>A dynamic ball.</summary>
    public Rigidbody2D Ball(string name, Vector2 at, float radius = 0.4f, int layer = 0)
    {
        GameObject ball = Scene.CreateObject(name);
        ball.Layer = layer;
        ball.Transform.Position = new Vector3(at, 0f);
        Rigidbody2D body = ball.AddComponent<Rigidbody2D>();
        ball.AddComponent<CircleCollider2D>().Radius = radius;
        return body;
    }

    /// <summary>A one-limb figure (the limb is a child body that forwards to the figure) placed in the scene.</summary>
    public Doll Figure(Vector2 at, int layer = 0)
    {
        Doll template = LaunchRig.MakeDoll("Figure");
        template.ragdollCollisionSounds = [];
        Doll doll = Scene.Instantiate(template, new Vector3(at, 0f), Quaternion.Identity);
        foreach (Collider2D c in doll.GetComponentsInChildren<Collider2D>()) c.GameObject.Layer = layer;
        return doll;
    }

    public void Dispose() => Host.Dispose();
}
