/*
 * Checks that BakeMaterial renders an object's material into a square texture, puts that texture
 * on the replacement material and assigns the replacement to the renderer, leaving the source
 * texture as it was.
 */
using Kestrova.Effects;
using Kestrova.Engine;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Tests.Effects;

public class BakeMaterialTests
{
    [Fact]
    public void The_renderer_material_is_baked_once_into_a_texture_that_the_replacement_material_then_shows()
    {
        using var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        var picture = new PixelImage(2, 2);
        picture.Fill(new Color(1f, 0f, 0f));
        var material = new Material("Source") { MainTexture = new Texture(picture), Color = new Color(1f, 1f, 1f, 0.5f) };
        var replacement = new Material("Replacement");

        var obj = new GameObject("Baked");
        obj.AddComponent<SpriteRenderer>().sharedMaterial = material;
        BakeMaterial bake = obj.AddComponent<BakeMaterial>();
        bake.Size = 8;
        bake.ReplaceMaterial = replacement;
        // Size and ReplaceMaterial are set before this call because the baked result is read right
        // after it, with no frame stepped in between.
        host.Scene.Add(obj);

        RenderTarget result = bake.ResultTexture!;
        Assert.Equal((8, 8, "Baked Texture"), (result.Width, result.Height, result.Name));
        Color baked = result.ReadPixels().GetPixel(7, 7);
        // Alpha is rounded to one decimal, so a stored 128/255, about 0.502, still counts as 0.5.
        Assert.Equal((1f, 0.5f), (baked.r, MathF.Round(baked.a, 1)));
        Assert.Same(replacement, obj.GetComponent<SpriteRenderer>()!.sharedMaterial);
        Assert.Equal(8, replacement.MainTexture!.Width);
        Assert.Equal(1f, material.MainTexture!.GetPixel(0, 0).a);
    }
}
