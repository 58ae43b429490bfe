/*
 * Follows sprites, sounds and materials from their YAML definitions to the objects that components
 * receive. Each test writes a small content folder, takes a loader on it and reaches the assets
 * either through a template's fields or straight from loader.Assets. Both routes lead to the same
 * registry, so they must give the same instance and the same errors.
 */
using Kestrova.Engine.Audio;
using Kestrova.Engine.Content;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tests.Content;

public class AssetTests
{
    [Fact]
    public void A_vector_sprite_rasterises_to_its_size_with_its_colour_at_the_centre_and_is_shared()
    {
        // Two components name the same sprite, which lets the test compare the instances they were
        // given.
        using var content = new TempContent(
            ("colors.yaml", "colors:\n  coin: \"#FFC800\"\n"),
            ("sprites/ui/coin.yaml", """
                size: [1, 0.5]
                pixelsPerUnit: 64
                shapes:
                  - kind: RoundedBox
                    size: [1, 0.5]
                    cornerRadius: 0.1
                    fill: coin
                """),
            ("props/p.yaml", "name: P\ncomponents:\n  - type: TestCanon\n    icon: ui/coin\n  - type: TestCanon\n    icon: ui/coin\n"));
        ContentLoader loader = content.Loader();

        TestCanon[] canons = loader.LoadTemplate("props/p").GetComponents<TestCanon>();

        Sprite sprite = canons[0].icon!;
        // Both fields and a direct request share one Sprite, so a change to it would show
        // everywhere it is used.
        Assert.Same(sprite, canons[1].icon);
        Assert.Same(sprite, loader.Assets.Get<Sprite>("ui/coin"));
        // The size in units times pixelsPerUnit: 1 × 64 = 64 wide and 0.5 × 64 = 32 high, which
        // puts the centre at pixel (32, 16).
        Assert.Equal((64, 32), (sprite.Texture.Width, sprite.Texture.Height));
        Color centre = sprite.Texture.GetPixel(32, 16);
        Assert.Equal(1f, centre.r, 2);
        // The hexadecimal C8 of #FFC800 is 200, so green is 200 / 255, about 0.78.
        Assert.Equal(200 / 255f, centre.g, 2);
        Assert.Equal(0f, centre.b, 2);
        Assert.Equal(1f, centre.a, 2);
    }

    [Fact]
    public void Sounds_and_materials_are_read_from_their_definitions()
    {
        using var content = new TempContent(
            ("sounds/beep.yaml", "waveform: Sine\nfrequency: 880\nattack: 0.01\nsustain: 0.05\ndecay: 0.04\n"),
            ("materials/belt.yaml", "color: \"#FF0000\"\nfloats: {_MovementSpeed: 1.5}\n"));
        AssetRegistry assets = content.Loader().Assets;

        // The type asked for picks the folder: "beep" as an AudioClip is sounds/beep.yaml, "belt"
        // as a Material is materials/belt.yaml.
        AudioClip clip = assets.Get<AudioClip>("beep");
        Material belt = assets.Get<Material>("belt");

        // 0.01 + 0.05 + 0.04 = 0.1 s.
        Assert.Equal(0.1f, clip.Length, 2);
        Assert.Equal(1.5f, belt.GetFloat("_MovementSpeed"));
        Assert.Equal(Color.red, belt.Color);
        Assert.Empty(assets.Errors);
    }

    [Fact]
    public void A_broken_asset_names_its_own_file_and_fails_the_template_that_uses_it()
    {
        using var content = new TempContent(
            ("sprites/dot.yaml", "size: [1, 1]\nshapes:\n  - kind: Star\n"),
            ("props/p.yaml", "name: P\ncomponents:\n  - type: TestCanon\n    icon: dot\n"));
        ContentLoader loader = content.Loader();

        var ex = Assert.Throws<ContentException>(() => loader.LoadTemplate("props/p"));

        // The list of kinds is taken from the enum, so a new VectorShapeKind does not break this
        // text.
        string assetError = "sprites/dot.yaml:3:11: shapes[0].kind: 'Star' is not a VectorShapeKind; expected one of " + string.Join(", ", Enum.GetNames<VectorShapeKind>());
        // The template's error points at its own icon value and carries the asset's whole error,
        // with that file's position, inside it.
        Assert.Equal($"props/p.yaml:4:11: TestCanon.icon: the sprite 'dot' has errors: {assetError}", Assert.Single(ex.Errors).ToString());
        Assert.Equal(assetError, Assert.Single(loader.Assets.Errors).ToString());
    }
}
