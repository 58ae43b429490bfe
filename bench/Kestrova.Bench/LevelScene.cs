/*
 * Builds a game-like scene for the bench without content files: Build describes its pictures as
 * vector shapes through Shape and Art, rasterizes them to sprites, then fills the given scene with
 * a camera and objects. Sprites are looked up by name, so an art's name ties its definition to its
 * placements. Sorting layers are set before the first object is placed, and the camera is fitted
 * before the top bar, whose height is read from it. The ragdolls' tilts come from a fixed seed, so
 * repeated builds give the same layout.
 */
using System.Numerics;
using Kestrova.Engine;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Bench;

/// <summary>A level-like scene built in code from vector art (the bench's stand-in for content).</summary>
internal static class LevelScene
{
    static readonly Color kOutline = new(0.13f, 0.12f, 0.22f);

    /// <summary>
    /// The radius is half the width, whatever the height: a circle 0.9 across gets 0.45. An outline
    /// of 0 also turns the outline colour clear, which the clouds and highlights use to stay
    /// without a dark edge.
    /// </summary>
    static VectorShape Shape(VectorShapeKind kind, Vector2 center, Vector2 size, Color fill, float outline = 0.06f, float corner = 0f) => new()
    {
        kind = kind, center = center, size = size, radius = size.X / 2f, fill = fill, cornerRadius = corner,
        outlineColor = outline > 0f ? kOutline : Color.clear, outlineWidth = outline,
    };

    /// <summary>
    /// The initializer adds to the gradient's existing colors list instead of replacing it, so the
    /// order of the two matters: top first.
    /// </summary>
    static VectorGradient Vertical(Color top, Color bottom) => new() { colors = { top, bottom } };

    /// <summary>
    /// At 96 pixels per unit the 6 by 2.4 hill comes to 576 by about 230 pixels. Shapes keep the
    /// order they are passed in, and callers list them from back to front, as the head does with
    /// face, eyes and pupils.
    /// </summary>
    static VectorArt Art(string name, float w, float h, params VectorShape[] shapes)
    {
        var art = new VectorArt { name = name, size = new Vector2(w, h), pixelsPerUnit = 96f };
        art.shapes.AddRange(shapes);
        return art;
    }

    /// <summary>Builds the scene; with <paramref name="packAtlas"/> false every picture keeps its own texture, as content loads them.</summary>
    public static Camera Build(Scene scene, bool packAtlas = true)
    {
        RenderSystem render = RenderSystem.For(scene);
        // Place and the components below refer to layers by these strings, so a name changed here
        // must change there too.
        render.SortingLayers.Set(new[] { "Background", "Default", "Ragdolls", "Foreground", "UI" });

        var coinColor = new Color(1f, 0.78f, 0.15f);
        // The coin's two shapes are made ahead of the list because Shape takes neither a gradient
        // nor a rotation; both are set before Art receives them.
        VectorShape coin = Shape(VectorShapeKind.Circle, Vector2.Zero, new Vector2(0.8f, 0.8f), coinColor);
        coin.gradient = Vertical(new Color(1f, 0.9f, 0.35f), new Color(0.98f, 0.62f, 0.1f));
        VectorShape highlight = Shape(VectorShapeKind.Ellipse, new Vector2(-0.12f, 0.16f), new Vector2(0.22f, 0.14f), new Color(1f, 1f, 0.9f, 0.85f), 0f);
        highlight.rotation = 30f;

        var arts = new List<VectorArt>
        {
            Art("hill", 6f, 2.4f, Shape(VectorShapeKind.Capsule, new Vector2(0f, -0.3f), new Vector2(5.8f, 2.8f), new Color(0.55f, 0.85f, 0.45f), 0f)),
            Art("cloud", 2.4f, 1.2f,
                Shape(VectorShapeKind.Capsule, new Vector2(0f, -0.2f), new Vector2(2.2f, 0.7f), new Color(1f, 1f, 1f, 0.9f), 0f),
                Shape(VectorShapeKind.Circle, new Vector2(-0.3f, 0.1f), new Vector2(0.8f, 0.8f), new Color(1f, 1f, 1f, 0.9f), 0f),
                Shape(VectorShapeKind.Circle, new Vector2(0.35f, 0.05f), new Vector2(0.65f, 0.65f), new Color(1f, 1f, 1f, 0.9f), 0f)),
            Art("coin", 0.9f, 0.9f, coin, highlight),
            Art("head", 1.0f, 1.0f,
                Shape(VectorShapeKind.Circle, Vector2.Zero, new Vector2(0.9f, 0.9f), new Color(1f, 0.45f, 0.35f)),
                Shape(VectorShapeKind.Circle, new Vector2(-0.17f, 0.08f), new Vector2(0.3f, 0.3f), Color.white, 0.04f),
                Shape(VectorShapeKind.Circle, new Vector2(0.17f, 0.08f), new Vector2(0.3f, 0.3f), Color.white, 0.04f),
                Shape(VectorShapeKind.Circle, new Vector2(-0.14f, 0.05f), new Vector2(0.13f, 0.13f), kOutline, 0f),
                Shape(VectorShapeKind.Circle, new Vector2(0.2f, 0.05f), new Vector2(0.13f, 0.13f), kOutline, 0f)),
            Art("body", 0.7f, 1.0f, Shape(VectorShapeKind.Capsule, Vector2.Zero, new Vector2(0.6f, 0.9f), new Color(1f, 0.45f, 0.35f))),
            Art("limb", 0.32f, 0.8f, Shape(VectorShapeKind.Capsule, Vector2.Zero, new Vector2(0.24f, 0.72f), new Color(0.95f, 0.38f, 0.3f))),
            Art("goal", 1.6f, 0.9f,
                Shape(VectorShapeKind.RoundedBox, new Vector2(0f, -0.25f), new Vector2(1.5f, 0.3f), new Color(0.6f, 0.62f, 0.7f), corner: 0.1f),
                Shape(VectorShapeKind.RoundedBox, new Vector2(0f, 0.08f), new Vector2(1.1f, 0.45f), new Color(0.95f, 0.25f, 0.3f), corner: 0.2f)),
            Art("cannon", 1.6f, 0.8f, Shape(VectorShapeKind.Capsule, Vector2.Zero, new Vector2(1.5f, 0.6f), new Color(0.35f, 0.4f, 0.6f))),
            Art("base", 1.2f, 1.2f, Shape(VectorShapeKind.Circle, Vector2.Zero, new Vector2(1.05f, 1.05f), new Color(0.5f, 0.55f, 0.78f))),
            Art("roller", 0.6f, 0.6f, Shape(VectorShapeKind.Circle, Vector2.Zero, new Vector2(0.5f, 0.5f), new Color(0.75f, 0.77f, 0.85f))),
            Art("bomb", 1f, 1.2f,
                Shape(VectorShapeKind.RoundedBox, new Vector2(0.1f, 0.42f), new Vector2(0.22f, 0.2f), new Color(0.5f, 0.5f, 0.55f), corner: 0.05f),
                Shape(VectorShapeKind.Circle, new Vector2(0f, -0.1f), new Vector2(0.9f, 0.9f), new Color(0.2f, 0.2f, 0.28f)),
                Shape(VectorShapeKind.Ellipse, new Vector2(-0.18f, 0.08f), new Vector2(0.2f, 0.12f), new Color(1f, 1f, 1f, 0.5f), 0f)),
            Art("panel", 1f, 1f, Shape(VectorShapeKind.RoundedBox, Vector2.Zero, new Vector2(0.94f, 0.94f), new Color(1f, 1f, 1f, 0.92f), 0.05f, 0.3f)),
        };
        // Found by position, so the panel must stay last in the list. Its box is inset 0.03 and
        // has corners of 0.3, so the curve ends 0.33 from the edge, within the 0.35 border. It has
        // to be set before the art is rasterized.
        arts[^1].border = new Vector4(0.35f);
        Sprite[] sprites = packAtlas ? SpriteAtlas.Rasterize(arts, 1024) : arts.ConvertAll(a => a.Rasterize()).ToArray();
        // Array.Find gives null for an unknown name and the "!" only quiets the compiler, so a
        // misspelt name in Place leaves a renderer with no sprite instead of failing here.
        Sprite S(string name) => Array.Find(sprites, s => s.Name == name)!;

        GameObject cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.backgroundGradient = true;
        camera.backgroundColor = new Color(0.42f, 0.74f, 0.98f);
        camera.backgroundColorBottom = new Color(0.78f, 0.93f, 1f);
        // Frames a 9 by 16 area around the origin, which the coordinates below are laid out for.
        // The top bar reads orthographicSize, so this call must come before it.
        camera.FitTo(Vector2.Zero, new Vector2(9f, 16f));

        // The object takes the sprite's name. Rotation is in degrees about Z, and the order ranks
        // sprites only within their layer.
        SpriteRenderer Place(string sprite, Vector2 at, string layer, int order, float rotation = 0f, float scale = 1f)
        {
            GameObject go = scene.CreateObject(sprite);
            go.Transform.Position = new Vector3(at, 0f);
            go.Transform.LocalEulerZ = rotation;
            go.Transform.LocalScale = new Vector3(scale, scale, 1f);
            SpriteRenderer r = go.AddComponent<SpriteRenderer>();
            r.sprite = S(sprite);
            r.sortingLayerName = layer;
            r.sortingOrder = order;
            return r;
        }

        Place("hill", new Vector2(-2.5f, -7.2f), "Background", 0);
        Place("hill", new Vector2(3f, -7.6f), "Background", 1, 0f, 0.8f);
        Place("cloud", new Vector2(-2.6f, 5.5f), "Background", 0);
        Place("cloud", new Vector2(2.8f, 3.6f), "Background", 0, 0f, 0.7f);

        // belts with rollers at both ends
        Texture beltTexture = SpriteShapeRenderer.CreateBeltTexture(new Color(0.3f, 0.32f, 0.42f), new Color(0.45f, 0.48f, 0.62f));
        var beltMaterial = new Material("Belt");
        (Vector2 From, Vector2 To, float Speed)[] belts = { (new(-4f, 1.5f), new(0.5f, 0.5f), 1.2f), (new(1f, -2f), new(4f, -1.2f), -1f), (new(-3.5f, -4.5f), new(1.5f, -4.5f), 2f) };
        foreach ((Vector2 from, Vector2 to, float speed) in belts)
        {
            SpriteShapeRenderer belt = scene.CreateObject("Belt").AddComponent<SpriteShapeRenderer>();
            belt.sharedMaterial = beltMaterial;
            belt.texture = beltTexture;
            belt.width = 0.45f;
            belt.points.AddRange(new[] { from, to });
            // Set per belt through Material, since a speed written to the one shared beltMaterial
            // would be the same for all three. The sign carries through: -1 becomes about -0.91,
            // against the direction of the other two.
            belt.Material.SetFloat(SpriteShapeRenderer.MovementSpeedName, speed / 1.1f);
            belt.Material.SetColor(Material.ColorName, Color.white);
            // The rollers are centred on the belt's end points and, at 0.5 across, slightly
            // overlap its 0.45 width.
            Place("roller", from, "Default", 2);
            Place("roller", to, "Default", 2);
        }

        // Coins run from x -3.5 to 3.7 along a sine wave around y 3, with i taken as radians: coin
        // 1 sits at about y 3.5.
        for (int i = 0; i < 10; i++) Place("coin", new Vector2(-3.5f + i * 0.8f, 3f + MathF.Sin(i) * 0.6f), "Default", 5);
        Place("goal", new Vector2(2.8f, -6.4f), "Default", 3);
        Place("bomb", new Vector2(3f, 1.6f), "Default", 4);
        TextMesh counter = scene.CreateObject("Counter").AddComponent<TextMesh>();
        // The bomb's round body is drawn 0.1 below its art's centre, so 1.5 puts the number in the
        // middle of the body of the bomb at 1.6.
        counter.Transform.Position = new Vector3(3f, 1.5f, 0f);
        counter.text = "3";
        counter.characterSize = 0.55f;
        counter.sortingOrder = 6;
        counter.outlineWidth = 3;

        Place("base", new Vector2(-3.3f, -6.4f), "Foreground", 1);
        // Order 0 keeps the barrel behind its base. Half its 1.5 length turned by 40 degrees puts
        // the muzzle near (-2.33, -5.52), about where the aim line starts, so move the two
        // together.
        Place("cannon", new Vector2(-2.9f, -6f), "Foreground", 0, 40f);

        LineRenderer aim = scene.CreateObject("Aim").AddComponent<LineRenderer>();
        aim.sortingLayerName = "Foreground";
        aim.Width = 0.09f;
        aim.startColor = new Color(1f, 1f, 1f, 0.95f);
        aim.endColor = new Color(1f, 1f, 1f, 0.1f);
        aim.SetPositions(new[] { new Vector3(-2.4f, -5.5f, 0f), new Vector3(-0.8f, -3.6f, 0f), new Vector3(0.2f, -2.8f, 0f) });

        // The fixed seed repeats the same tilts on each run, which keeps measurements comparable.
        // Next excludes its upper bound, so tilts are whole degrees from -40 to 39.
        var rng = new Random(5);
        for (int d = 0; d < 5; d++)
        {
            var at = new Vector2(-3f + d * 1.5f, 5.8f - d * 1.8f);
            float tilt = rng.Next(-40, 40);
            // One figure uses orders from order - 1 to order + 2, so steps of 10 keep figures from
            // interleaving: the first takes -1 to 2, the second 9 to 12.
            int order = d * 10;
            Place("body", at, "Ragdolls", order, tilt);
            // Offsets are turned by the same tilt as the body, so the parts stay joined: at 30
            // degrees the head's (0, 0.85) becomes about (-0.43, 0.74).
            Place("head", at + Rotate(new Vector2(0f, 0.85f), tilt), "Ragdolls", order + 2, tilt);
            // The limbs lie one order behind the body. The extra angle, 35 degrees for the upper
            // pair and 10 for the lower, swings their lower ends outwards.
            Place("limb", at + Rotate(new Vector2(-0.4f, 0.1f), tilt), "Ragdolls", order - 1, tilt - 35f);
            Place("limb", at + Rotate(new Vector2(0.4f, 0.1f), tilt), "Ragdolls", order - 1, tilt + 35f);
            Place("limb", at + Rotate(new Vector2(-0.18f, -0.75f), tilt), "Ragdolls", order - 1, tilt - 10f);
            Place("limb", at + Rotate(new Vector2(0.18f, -0.75f), tilt), "Ragdolls", order - 1, tilt + 10f);
        }

        ParticleEmitter burst = scene.CreateObject("Burst").AddComponent<ParticleEmitter>();
        burst.Transform.Position = new Vector3(2.8f, -5.6f, 0f);
        burst.sortingLayerName = "Foreground";
        burst.startColor = new Color(1f, 0.85f, 0.2f);
        burst.rateOverTime = 60f;
        burst.playOnEnable = true;
        burst.Play();

        // a canvas-like top bar: a sliced panel and a coin count, on the UI layer
        SpriteRenderer bar = Place("panel", new Vector2(0f, camera.orthographicSize - 0.7f), "UI", 0);
        bar.drawMode = SpriteDrawMode.Sliced;
        // Both sides must exceed 0.7, twice the panel's 0.35 border, to leave a middle part to
        // stretch between the corners.
        bar.size = new Vector2(8.4f, 1.1f);
        Place("coin", new Vector2(-3.5f, camera.orthographicSize - 0.7f), "UI", 1);
        TextMesh coins = scene.CreateObject("Coins").AddComponent<TextMesh>();
        coins.Transform.Position = new Vector3(-2.9f, camera.orthographicSize - 0.7f, 0f);
        coins.text = "1250";
        coins.color = Color.white;
        coins.outlineWidth = 5;
        // Anchored on the left so that a longer number grows away from the coin, whose art ends at
        // x -3.05, just before the text's -2.9.
        coins.anchor = Kestrova.Engine.UI.TextAnchor.MiddleLeft;
        coins.characterSize = 0.6f;
        coins.sortingLayerName = "UI";
        coins.sortingOrder = 2;
        return camera;
    }

    /// <summary>
    /// Turns counter-clockwise for positive degrees and keeps the length: (0.4, 0.1) at 90 gives
    /// (-0.1, 0.4).
    /// </summary>
    static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        return new Vector2(v.X * MathF.Cos(r) - v.Y * MathF.Sin(r), v.X * MathF.Sin(r) + v.Y * MathF.Cos(r));
    }
}
