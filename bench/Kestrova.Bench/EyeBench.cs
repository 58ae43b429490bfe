using System.Diagnostics;
using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using Kestrova.Gameplay;
using Kestrova.Objects;

namespace Kestrova.Bench;

/// <summary>
/// 100 googly eyes in linked pairs: first tracking floating targets (the per-frame path, target 0 bytes), then looking
/// around (a few objects per look-around move, every 1 to 3 s per eye).
/// </summary>
internal static class EyeBench
{
    public static void Run()
    {
        using var host = new HeadlessHost();
        Scene scene = host.Scene;
        PhysicsWorld.For(scene).Gravity = Vector2.Zero;
        var eyes = new List<GooglyEye>();
        for (int i = 0; i < 50; i++)
        {
            var at = new Vector2(i % 10 * 5f, i / 10 * 5f);
            GooglyEye left = Build(at), right = Build(at + new Vector2(0.6f, 0f));
            left.googlyEyes.Add(right);
            scene.Add(right.GameObject);
            scene.Add(left.GameObject);
            eyes.Add(left);
            eyes.Add(right);
        }
        var targets = new List<GameObject>();
        for (int i = 0; i < 50; i++)
        {
            GameObject target = scene.CreateObject("Target" + i);
            target.Layer = 8;
            target.Transform.Position = new Vector3(i % 10 * 5f + 0.3f, i / 10 * 5f + 1f, 0f);
            target.AddComponent<Rigidbody2D>().GravityScale = 0f;
            target.AddComponent<CircleCollider2D>().Radius = 0.2f;
            targets.Add(target);
        }
        host.Step(120);
        Measure(host, "tracking", 2000);

        foreach (GameObject target in targets) target.SetActive(false);
        host.Step(120);
        Measure(host, "looking around", 2000);
    }

    static void Measure(HeadlessHost host, string what, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.Step(frames);
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"eyes {what}: ns per frame {watch.Elapsed.TotalNanoseconds / frames:F0}, bytes allocated per frame {(double)allocated / frames:F1}");
    }

    static GooglyEye Build(Vector2 at)
    {
        var eyeObject = new GameObject("Eye");
        eyeObject.Transform.Position = new Vector3(at, 0f);
        var white = eyeObject.AddComponent<CircleCollider2D>();
        white.Radius = 0.5f;
        white.Enabled = false;
        var rotator = new GameObject("Rotator");
        rotator.Transform.SetParent(eyeObject.Transform, false);
        var pupil = new GameObject("Pupil");
        pupil.Transform.SetParent(rotator.Transform, false);
        var pupilCircle = pupil.AddComponent<CircleCollider2D>();
        pupilCircle.Radius = 0.2f;
        pupilCircle.Enabled = false;
        var watch = new GameObject("Watch");
        watch.Transform.SetParent(eyeObject.Transform, false);
        var trigger = watch.AddComponent<CircleCollider2D>();
        trigger.IsTrigger = true;
        var eye = eyeObject.AddComponent<GooglyEye>();
        eye.eyeCollider = white;
        eye.pupilCollider = pupilCircle;
        eye.trigger = trigger;
        eye.triggerUniversalCollision2D = watch.AddComponent<UniversalCollision2D>();
        eye.rotator = rotator.Transform;
        eye.pupil = pupil.Transform;
        eye.targetLayers = 1 << 8;
        eye.timeBeforeSwitchTargetMinMax = new RangeFloat(100f, 100f, false);
        return eye;
    }
}
