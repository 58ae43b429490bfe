using System.Numerics;
using Kestrova.Engine;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Gameplay;
using Kestrova.Levels;
using LevelRegistry = Kestrova.Levels.Levels;
using Kestrova.Pooling;
using Kestrova.Engine.UI;

using Kestrova.Tests.Support;

namespace Kestrova.Tests.Gameplay;

/// <summary>
/// A small launch scene built in code: a main camera on a 18 × 32 frame, a launcher, an audio pool and a registry of
/// level templates (each a frame, a floor and a cannon whose mouth is 1.5 units along the barrel), and a one-body figure.
/// </summary>
public sealed class LaunchRig : IDisposable
{
    public static readonly Vector2 kCannonPosition = new(-5f, -10f);

    public readonly HeadlessHost Host;
    public readonly Camera Camera;
    public readonly Player Player;
    public readonly LevelRegistry Levels;
    public readonly AudioPool Pool;
    public readonly Doll DollTemplate;

    public LaunchRig(ControlMethod method = ControlMethod.Method2, int levelCount = 1, int screenWidth = 1080, int screenHeight = 1920,
        bool gravity = false, int maxDollCountOverride = -1)
    {
        Host = new HeadlessHost(new HostOptions { Width = screenWidth, Height = screenHeight });
        Scene.RethrowExceptions = true;
        if (!gravity) PhysicsWorld.For(Scene).Gravity = Vector2.Zero;

        Camera = SceneParts.MainCamera(Scene);
        Pool = SceneParts.AudioPool(Scene);

        DollTemplate = MakeDoll("TestDoll");

        var playerObject = new GameObject("Player");
        Player = playerObject.AddComponent<Player>();
        Player.method = method;
        Scene.Add(playerObject);

        var registryObject = new GameObject("Levels");
        Levels = registryObject.AddComponent<LevelRegistry>();
        for (int i = 0; i < levelCount; i++) Levels.levels.Add(MakeLevel($"Level{i}", DollTemplate, maxDollCountOverride));
        Scene.Add(registryObject);
        // The registry loads the first level; its run begins with the next frame (figures lying loose before then are
        // swept away by it), so the rig starts with the run under way.
        if (Scene.RunPending) Host.Step();
    }

    public Scene Scene => Host.Scene;
    public Level Level => Kestrova.Levels.Level.Instance!;
    public Canon Canon => Level.canon!;
    public Transform Mouth => Canon.rotateMover!.ballStartPosition!.Transform;
    public Image Strength => Canon.canonStrengthImage!;

    public static AudioClip Clip(string name) => new(name, new float[88200], 44100, 1);

    /// <summary>A figure with one round body (mass 4, no gravity unless the scene has it) that forwards its contacts.</summary>
    public static Doll MakeDoll(string name, float mass = 2f, float forceModifier = 0.5f)
    {
        var root = new GameObject(name);
        Doll doll = root.AddComponent<Doll>();
        doll.mass = mass;
        doll.forceModifier = forceModifier;
        doll.dissolveTime = 1f;
        doll.ragdollCollisionSounds = [Clip("thud")];
        var body = new GameObject("Body");
        body.Transform.SetParent(root.Transform, false);
        Rigidbody2D rb = body.AddComponent<Rigidbody2D>();
        rb.Mass = 4f;
        body.AddComponent<CircleCollider2D>().Radius = 0.5f;
        body.AddComponent<UniversalCollision2D>();
        DollLimb limb = body.AddComponent<DollLimb>();
        limb.doll = doll;
        limb.rigidBody2D = rb;
        doll.rigidBody2D = rb;
        return doll;
    }

    static Level MakeLevel(string name, Doll doll, int maxDollCountOverride)
    {
        var root = new GameObject(name);
        Level level = root.AddComponent<Level>();
        BoxCollider2D frame = root.AddComponent<BoxCollider2D>();
        frame.Size = new Vector2(18f, 32f);
        frame.Enabled = false;
        level.boxCollider2D = frame;
        level.dollPrefab = doll;
        level.maxDollCountOverride = maxDollCountOverride;

        var floor = new GameObject("Floor");
        floor.Transform.SetParent(root.Transform, false);
        floor.Transform.LocalPosition = new Vector3(0f, -15.5f, 0f);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(18f, 1f);

        var cannonObject = new GameObject("Cannon");
        cannonObject.Transform.SetParent(root.Transform, false);
        cannonObject.Transform.LocalPosition = new Vector3(kCannonPosition, 0f);
        Canon canon = cannonObject.AddComponent<Canon>();
        canon.shootSounds = [Clip("shot")];
        var barrel = new GameObject("Barrel");
        barrel.Transform.SetParent(cannonObject.Transform, false);
        RotateMover mover = barrel.AddComponent<RotateMover>();
        mover.startOnEnabled = false;
        var mouth = new GameObject("Mouth");
        mouth.Transform.SetParent(barrel.Transform, false);
        mouth.Transform.LocalPosition = new Vector3(1.5f, 0f, 0f);
        mover.ballStartPosition = mouth;
        var strength = new GameObject("Strength");
        strength.Transform.SetParent(cannonObject.Transform, false);
        canon.canonStrengthImage = strength.AddComponent<Image>();
        canon.canonStrengthImage.fillAmount = 0f;
        canon.rotateMover = mover;
        level.canon = canon;
        return level;
    }

    /// <summary>Moves the pointer to a world point and runs one frame so the input sees it.</summary>
    public void PointerAt(Vector2 world)
    {
        Scene.Input.FeedPointerMove(Camera.WorldToScreen(new Vector3(world, 0f)));
        Host.Step();
    }

    /// <summary>A press at one world point, a frame held at the other, then the release there.</summary>
    public Doll? Launch(Vector2 from, Vector2 to)
    {
        Doll? newestBefore = Newest();
        PointerAt(from);
        Player.ButtonDownGameAction();
        PointerAt(to);
        Player.ButtonUpGameAction();
        Doll? newest = Newest();
        return ReferenceEquals(newest, newestBefore) ? null : newest;
    }

    Doll? Newest()
    {
        Doll? last = null;
        foreach (Doll? doll in Player.ActiveDolls) last = doll;
        return last;
    }

    public void Dispose() => Host.Dispose();
}
