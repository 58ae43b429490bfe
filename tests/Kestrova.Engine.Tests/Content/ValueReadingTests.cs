/*
 * Tests how YAML values become component fields and properties: numbers, enums, vectors, colors,
 * palettes, texts, lists, maps and layers. A test writes its files to a TempContent, loads a
 * template through the loader, and compares the resulting components with the written values or
 * the error with its expected text. Side files such as colors.yaml, texts.yaml and layers.yaml
 * supply the names that settings refer to. Settings left out of a file are checked too, since they
 * must keep the defaults from code.
 */
using System.Numerics;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tests.Content;

public class ValueReadingTests
{
    [Fact]
    public void Settings_of_every_kind_are_read_and_unlisted_ones_keep_the_code_defaults()
    {
        // Names are resolved through the side files: deep is an alias for gold, sunny mixes a
        // color name, a hex value and a list, and menu.play is looked up in texts.yaml. Two
        // TestCanon entries make two components, kept in the order written.
        using var content = new TempContent(
            ("colors.yaml", "colors:\n  gold: \"#FFC800\"\n  deep: gold\npalettes:\n  sunny: [gold, \"#00000080\", [0, 1, 0]]\n"),
            ("texts.yaml", "menu:\n  play: \"Let's go\"\n"),
            ("props/all.yaml", """
                name: All
                tag: Prop
                position: [1, 2]
                rotation: 30
                scale: 2
                components:
                  - type: TestCanon
                    force: 2.5
                    loud: true
                    label: "big one"
                    mode: burst
                    tint: [1, 0, 0, 0.5]
                    aim: [3, 4]
                    offset: {X: 1, Y: 2, Z: 3}
                    spread: {max: 9}
                    knob: {clicks: 4}
                    steps: [1, 2.5, -3]
                    codes: [7, 8]
                    spreads: [{min: 0}, {invert: true}]
                    named: {left: 1, right: 2}
                    palette: sunny
                    title: {text: menu.play}
                    hidden: 4
                  - type: TestCanon
                    tint: deep
                """));

        GameObject go = content.Loader().LoadTemplate("props/all");

        Assert.Equal("Prop", go.Tag);
        Assert.Equal(30f, go.Transform.LocalEulerZ, 3);
        Assert.Equal(new Vector3(1, 2, 0), go.Transform.LocalPosition);
        // A single number scales x and y only; z stays 1. In the same way a two-part position
        // leaves z at 0.
        Assert.Equal(new Vector3(2, 2, 1), go.Transform.LocalScale);
        TestCanon[] canons = go.GetComponents<TestCanon>();
        TestCanon c = canons[0];
        // shots is not in the file, so 3 is its default in code. The mode burst matches
        // FireMode.Burst despite the lower case.
        Assert.Equal((2.5f, 3, true, "big one", FireMode.Burst), (c.force, c.shots, c.loud, c.label, c.mode));
        Assert.Equal(new Color(1, 0, 0, 0.5f), c.tint);
        Assert.Equal((new Vector2(3, 4), new Vector3(1, 2, 3)), (c.aim, c.offset));
        Assert.Equal((5f, 9f), (c.spread.min, c.spread.max)); // min keeps the field's own default
        Assert.Equal(4, c.knob.clicks);
        Assert.Equal([1f, 2.5f, -3f], c.steps);
        Assert.Equal([7, 8], c.codes);
        // This entry lists only min, so max 2 and invert false are defaults. The separate spread
        // field above keeps a min of 5 in the same way.
        Assert.Equal((0f, 2f, false), (c.spreads[0].min, c.spreads[0].max, c.spreads[0].invert));
        Assert.True(c.spreads[1].invert);
        Assert.Equal(2f, c.named["right"]);
        Assert.Equal(3, c.palette!.Count);
        // The last two hex digits are alpha: 80 is 128 of 255. The list color after it has three
        // parts, and its alpha becomes 1.
        Assert.Equal(new Color(0, 0, 0, 128 / 255f), c.palette[1]);
        Assert.Equal(new Color(0, 1, 0, 1), c.palette[2]);
        Assert.Equal("Let's go", c.title);
        Assert.Equal(4f, c.Hidden);
        Assert.True(Color.TryParseHex("#FFC800", out Color gold));
        Assert.Equal(gold, canons[1].tint);
        // The second canon lists no force, so it has 10 and not the 2.5 of the first; components
        // do not share settings.
        Assert.Equal(10f, canons[1].force);
    }

    [Fact]
    public void A_component_named_by_component_key_takes_a_setting_called_type()
    {
        // Image has a setting called type, which would clash with the key that normally names the
        // component. With component as that key, type is free to be read as the setting.
        using var content = new TempContent(("ui/bar.yaml", """
            name: Bar
            components:
              - type: RectTransform
              - component: Image
                type: Filled
                fillAmount: 0.25
            """));

        GameObject go = content.Loader().LoadTemplate("ui/bar");

        var image = go.GetComponent<Kestrova.Engine.UI.Image>()!;
        Assert.Equal(Kestrova.Engine.UI.ImageType.Filled, image.type);
        Assert.Equal(0.25f, image.fillAmount);
    }

    [Fact]
    public void State_fields_are_never_settings()
    {
        using var content = new TempContent(("props/p.yaml", "name: P\ncomponents:\n  - type: TestCanon\n    mRuntime: 3\n"));

        var ex = Assert.Throws<ContentException>(() => content.Loader().LoadTemplate("props/p"));

        // Column 5 is where the key starts, because here the name is refused and not its value.
        Assert.StartsWith("props/p.yaml:4:5: TestCanon.mRuntime: TestCanon has no setting 'mRuntime'", ex.Message);
    }

    [Fact]
    public void Engine_components_take_their_settable_properties_under_lower_camel_names()
    {
        // Friction is written with a capital here beside lower camel names such as isTrigger, and
        // both spellings are accepted.
        using var content = new TempContent(("props/crate.yaml", """
            name: Crate
            components:
              - type: Rigidbody2D
                bodyType: Kinematic
                mass: 2
                gravityScale: 0
              - type: BoxCollider2D
                size: [2, 1]
                isTrigger: true
                Friction: 0.3
            """));
        using var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;

        // The values are read from a live copy, so they must survive cloning and entry into the
        // scene as well as loading.
        GameObject crate = host.Scene.Instantiate(content.Loader().LoadTemplate("props/crate"));

        var body = crate.GetComponent<Rigidbody2D>()!;
        var box = crate.GetComponent<BoxCollider2D>()!;
        Assert.Equal((RigidbodyType2D.Kinematic, 0f), (body.BodyType, body.GravityScale));
        Assert.Equal((new Vector2(2, 1), true, 0.3f), (box.Size, box.IsTrigger, box.Friction));
    }

    [Fact]
    public void A_full_type_name_settles_an_ambiguous_short_name()
    {
        using var content = new TempContent(("props/p.yaml", "name: P\ncomponents:\n  - type: Kestrova.Engine.Tests.Content.Other.Twin\n"));

        GameObject go = content.Loader().LoadTemplate("props/p");

        // Inside this namespace plain Twin means Content.Twin, so the two checks tell the types
        // apart: the one named in full is there, the other is not.
        Assert.NotNull(go.GetComponent<Other.Twin>());
        Assert.Null(go.GetComponent<Twin>());
    }

    [Fact]
    public void Layers_come_by_name_masks_as_lists_of_names_and_the_matrix_reaches_physics()
    {
        // ignoreCollisions comes before layers in the file and still uses layer names, so the
        // order of the two sections must not matter. World is a bare object that gives LoadScene
        // something to build.
        using var content = new TempContent(
            ("layers.yaml", "ignoreCollisions:\n  - [Ragdoll, UI]\nlayers:\n  0: Default\n  5: UI\n  8: Ragdoll\n"),
            ("props/p.yaml", "name: P\nlayer: Ragdoll\nchildren:\n  - name: Button\n    layer: UI\ncomponents:\n  - type: TestCanon\n    hitLayers: [Ragdoll, UI]\n"),
            ("game.yaml", "objects:\n  - name: World\n"));
        ContentLoader loader = content.Loader();

        GameObject go = loader.LoadTemplate("props/p");

        Assert.Equal((8, 5), (go.Layer, go.Transform.Find("Button")!.GameObject.Layer));
        // A mask has one bit for each listed layer: bits 8 and 5 give 256 + 32 = 288.
        Assert.Equal((1 << 8) | (1 << 5), go.GetComponent<TestCanon>()!.hitLayers);
        LayerTable layers = loader.Layers;
        // One listed pair blocks both directions. A layer still collides with itself, and pairs
        // not listed are unaffected.
        Assert.False(layers.Collides(8, 5));
        Assert.False(layers.Collides(5, 8));
        Assert.True(layers.Collides(8, 8));
        Assert.True(layers.Collides(0, 5));
        // For layer 8 only bit 5 is cleared; layers without a name keep their bits set.
        Assert.Equal(~(1u << 5), layers.CollisionMask(8));
        Assert.Empty(loader.LayerErrors);

        using var host = new HeadlessHost();
        loader.LoadScene(host.Scene);
        // The physics world is asked after LoadScene, which carries the layer table over to it.
        PhysicsWorld world = PhysicsWorld.For(host.Scene);
        Assert.False(world.GetLayerCollision(8, 5));
        Assert.True(world.GetLayerCollision(8, 0));
    }

    [Fact]
    public void A_broken_layers_file_fails_every_load()
    {
        using var content = new TempContent(
            ("layers.yaml", "layers:\n  0: Default\n  40: Far\n"),
            ("props/p.yaml", "name: P\n"));

        var ex = Assert.Throws<ContentException>(() => content.Loader().LoadTemplate("props/p"));

        Assert.Equal("layers.yaml:3:3: layers: expected a layer number 0–31, got '40'", Assert.Single(ex.Errors).ToString());
    }
}
