/*
 * Builds a small scene in code around a headless host, so tests of coins, counter and goal button
 * need no content files. The constructor wires the recorder, camera, sounds, counter, attractor
 * and Game first and the levels last, then runs one step so that the current level can be read as
 * soon as it returns. Its buildLevel callback fills each level root, usually through AddCoin and
 * AddButton, which return fully wired pieces. A test then acts on Level, throws bodies with Ball,
 * advances Host, and reads the outcome from Playing and Analytics.
 */
using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;
using Kestrova.Engine.UI;
using Kestrova.Gameplay;
using Kestrova.Levels;
using Kestrova.Pooling;
using Kestrova.Tests.DesktopServices.Fakes;
using Velcrest.UI;
using LevelRegistry = Kestrova.Levels.Levels;

using Kestrova.Tests.Support;

namespace Kestrova.Tests.Levels;

/// <summary>
/// A scene for collecting: a camera on an 18 × 32 frame, a canvas with the coin counter (slots made from a template),
/// the coin attractor, an audio pool, Game, and a registry of levels whose coins and goal button are placed by the test.
/// No gravity: bodies move only when pushed.
/// </summary>
public sealed class CoinRig : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly Camera Camera;
    public readonly Game Game;
    public readonly CollectorContainer Counter;
    public readonly CollectableAttractor Attractor;
    public readonly LevelRegistry Levels;
    public readonly AudioPool Pool;
    public readonly RecordingAnalytics Analytics = new();
    public readonly Sounds Sounds;

    public CoinRig(int levelCount, Action<GameObject, int> buildLevel)
    {
        // Set before anything is added, so it already holds while the components below enter the
        // scene and take their first step.
        Scene.RethrowExceptions = true;
        PhysicsWorld.For(Scene).Gravity = Vector2.Zero;
        GameServices services = GameServices.Of(Scene);
        // One recorder serves all three services; tests tell the channels apart by the key they
        // pass to Analytics.Of, such as "social" or "engine".
        services.SocialAnalytics = Analytics;
        services.EngineAnalytics = Analytics;
        services.MobileAnalytics = Analytics;

        Camera = SceneParts.MainCamera(Scene);
        Sounds? sounds = null;
        // The callback must run before AudioPool returns: it fills the captured local, and the
        // null-forgiving assignment to Sounds below depends on that.
        Pool = SceneParts.AudioPool(Scene, poolObject =>
        {
            sounds = poolObject.AddComponent<Sounds>();
            // Every clip has its own name because Playing() reports clips by name.
            sounds.orderedCoinCollectSounds = [Clip("coin1"), Clip("coin2"), Clip("coin3")];
            sounds.allCoinsCollectedSound = Clip("all");
        });
        Sounds = sounds!;

        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>().worldCamera = Camera;
        CanvasScaler scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = 1f;
        var counterObject = new GameObject("Counter");
        counterObject.Transform.SetParent(canvasObject.Transform, false);
        RectTransform counterRect = counterObject.AddComponent<RectTransform>();
        counterRect.AnchorMin = counterRect.AnchorMax = new Vector2(0.5f, 1f);
        counterRect.SizeDelta = new Vector2(700f, 100f);
        // Slots are 90 wide, so seven of them with this spacing take 7 × 90 + 6 × 10 = 690 of the
        // counter's 700 units.
        counterObject.AddComponent<HorizontalLayoutGroup>().spacing = 10f;
        Counter = counterObject.AddComponent<CollectorContainer>();
        // The slot serves only as a template: it is never added to the scene itself.
        Counter.prefab = MakeSlot();
        Counter.orderedCoinBlendinSound = [Clip("blend1"), Clip("blend2")];
        // The canvas enters the scene only after the counter has its template and sounds, so its
        // components never start half wired. Game and the level registry below follow the same
        // order.
        Scene.Add(canvasObject);

        Attractor = Scene.CreateObject("Attractor").AddComponent<CollectableAttractor>();

        var gameObject = new GameObject("Game");
        Game = gameObject.AddComponent<Game>();
        var coins = new GameObject("Coins");
        coins.Transform.SetParent(gameObject.Transform, false);
        Game.coins = coins.AddComponent<IntValueResource>();
        Game.mainCamera = Camera;
        Game.canvasScaler = scaler;
        Game.levelUICollectorContainer = Counter;
        Game.collectableAttractor = Attractor;
        Game.coinFlightTime = 1f;
        Game.showInterstitial = false;
        Scene.Add(gameObject);

        var registryObject = new GameObject("Levels");
        Levels = registryObject.AddComponent<LevelRegistry>();
        for (int i = 0; i < levelCount; i++)
        {
            var root = new GameObject($"Level{i}");
            Level level = root.AddComponent<Level>();
            BoxCollider2D frame = root.AddComponent<BoxCollider2D>();
            frame.Size = new Vector2(18f, 32f);
            // The frame only lends its size to the level. Enabled, it would be a solid box around
            // everything inside x -9..9 and y -16..16, and coins and balls would collide with it.
            frame.Enabled = false;
            level.boxCollider2D = frame;
            // Runs once per level with its index, before the level joins the registry, so a test
            // can give each level a different layout.
            buildLevel(root, i);
            Levels.levels.Add(level);
        }
        Scene.Add(registryObject);
        // The levels come alive in this step; tests read Level straight after construction and
        // rely on it.
        Host.Step();
    }

    public Scene Scene => Host.Scene;
    /// <summary>
    /// Looked up on each read, so after a switch to the next level it gives the new one. A test
    /// that still needs the earlier level must keep its own reference.
    /// </summary>
    public Level Level => Kestrova.Levels.Level.Instance!;

    /// <summary>
    /// 4410 samples at 44100 per second make 0.1 s of silence, enough for a clip that is recognised
    /// only by its name.
    /// </summary>
    public static AudioClip Clip(string name) => new(name, new float[4410], 44100, 1);

    /// <summary>The clips and pitches the pool is playing right now, in the order they started.</summary>
    public List<(string Clip, float Pitch)> Playing()
    {
        var playing = new List<(string, float)>();
        foreach (AudioPoolObject item in Pool.ActiveObjects)
        {
            // Skips entries whose source is gone or has no clip. Whether a sound still counts as
            // playing is decided by the pool's active list, not checked on the source.
            if (item.audioSource.IsAlive() && item.audioSource.Clip is { } clip) playing.Add((clip.Name, item.audioSource.Pitch));
        }
        return playing;
    }

    /// <summary>
    /// The slot holds the size that the counter lays out, while the icon that appears and
    /// disappears is a child with its own rect. The item's coin therefore refers to the child's
    /// animation.
    /// </summary>
    static CollectorContainerItem MakeSlot()
    {
        var slot = new GameObject("Slot");
        slot.AddComponent<RectTransform>().SizeDelta = new Vector2(90f, 90f);
        CollectorContainerItem item = slot.AddComponent<CollectorContainerItem>();
        item.rectTransform = slot.GetComponent<RectTransform>();
        var icon = new GameObject("Icon");
        icon.Transform.SetParent(slot.Transform, false);
        icon.AddComponent<RectTransform>();
        // The icon starts invisible, so a fresh slot looks empty until its coin is shown.
        icon.AddComponent<CanvasGroup>().alpha = 0f;
        JumpInJumpOut jump = icon.AddComponent<JumpInJumpOut>();
        jump.showDuration = 0.3f;
        jump.hideDuration = 0.2f;
        item.coin = jump;
        return item;
    }

    /// <summary>A coin template piece: a floating body with a round collider and a sprite.</summary>
    public static Coin AddCoin(GameObject level, string name, Vector2 position)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(level.Transform, false);
        go.Transform.LocalPosition = new Vector3(position, 0f);
        Rigidbody2D body = go.AddComponent<Rigidbody2D>();
        body.GravityScale = 0f;
        body.Mass = 0.2f;
        go.AddComponent<CircleCollider2D>().Radius = 0.4f;
        SpriteRenderer sprite = go.AddComponent<SpriteRenderer>();
        // 64 pixels at 64 per unit make the sprite one unit wide, a little larger than the
        // collider, whose diameter is 0.8.
        sprite.sprite = new Sprite(new Texture(new Kestrova.Engine.Rendering.PixelImage(64, 64)), new PixelRect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 64f);
        Coin coin = go.AddComponent<Coin>();
        coin.spriteRenderer = sprite;
        return coin;
    }

    /// <summary>A goal button as the game builds it: base, spring-mounted cap, press area on the cap.</summary>
    public static LevelButton AddButton(GameObject level, Vector2 position, ButtonEventType kind)
    {
        var root = new GameObject("GoalButton");
        root.Transform.SetParent(level.Transform, false);
        root.Transform.LocalPosition = new Vector3(position, 0f);
        LevelButton button = root.AddComponent<LevelButton>();
        // Offsets are relative to the given parent, so a child of the cap travels with the cap.
        GameObject Child(GameObject parent, string name, float y)
        {
            var child = new GameObject(name);
            child.Transform.SetParent(parent.Transform, false);
            child.Transform.LocalPosition = new Vector3(0f, y, 0f);
            return child;
        }
        // The two markers give the cap's raised and lowered heights, 0.45 apart. The cap below
        // starts at 0.15, the lowered one, and the joint's anchor repeats the raised 0.6; change
        // these pairs together.
        button.enabledPosition = Child(root, "Enabled", 0.6f).Transform;
        button.disabledPosition = Child(root, "Disabled", 0.15f).Transform;
        GameObject baseObject = Child(root, "Base", 0f);
        Rigidbody2D baseBody = baseObject.AddComponent<Rigidbody2D>();
        baseBody.BodyType = RigidbodyType2D.Static;
        baseObject.AddComponent<BoxCollider2D>().Size = new Vector2(2.6f, 0.7f);
        GameObject cap = Child(root, "Cap", 0.15f);
        Rigidbody2D capBody = cap.AddComponent<Rigidbody2D>();
        // Kinematic while lowered, so neither the spring nor a landing body moves the cap; it
        // turns dynamic once the button is enabled.
        capBody.BodyType = RigidbodyType2D.Kinematic;
        capBody.FreezeRotation = true;
        cap.AddComponent<BoxCollider2D>().Size = new Vector2(2f, 0.6f);
        button.buttonSprite = cap.AddComponent<SpriteRenderer>();
        WheelJoint2D joint = cap.AddComponent<WheelJoint2D>();
        joint.ConnectedBody = baseBody;
        // Must be off for the explicit anchor on the next line to hold.
        joint.AutoConfigureConnectedAnchor = false;
        joint.ConnectedAnchor = new Vector2(0f, 0.6f);
        joint.SuspensionAngle = 90f;
        joint.Frequency = 6f;
        joint.DampingRatio = 0.7f;
        // The cap reaches 0.3 above its centre and this area covers 0.25 to 0.55, so a body
        // resting on the cap is inside it.
        GameObject area = Child(cap, "PressArea", 0.4f);
        BoxCollider2D trigger = area.AddComponent<BoxCollider2D>();
        trigger.Size = new Vector2(1.8f, 0.3f);
        trigger.IsTrigger = true;
        button.universalCollision2D = area.AddComponent<UniversalCollision2D>();
        button.groundTrigger = trigger;
        button.rigidBody2D = capBody;
        button.wheelJoint2D = joint;
        button.activateSound = Clip("activate");
        button.pressSound = Clip("press");
        button.buttonEventType = kind;
        return button;
    }

    /// <summary>A free round body of the given radius moving with a velocity.</summary>
    public Rigidbody2D Ball(Vector2 position, Vector2 velocity, float radius = 0.3f)
    {
        GameObject go = Scene.CreateObject("Ball");
        go.Transform.Position = new Vector3(position, 0f);
        Rigidbody2D body = go.AddComponent<Rigidbody2D>();
        body.Mass = 1f;
        // Swept collision keeps a fast ball from passing through a thin solid collider between two
        // steps. Gravity scale is left alone, unlike on coins, so balls fall once a test turns
        // gravity on.
        body.IsBullet = true;
        go.AddComponent<CircleCollider2D>().Radius = radius;
        body.Velocity = velocity;
        return body;
    }

    public void Dispose() => Host.Dispose();
}
