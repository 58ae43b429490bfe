/*
 * Checks that a block's sprite is drawn at the size of its box collider. One test instantiates
 * shipped templates and compares every BlockLook in them; the other builds a block by hand and
 * changes the box afterwards. Together they show that fitting happens at creation and again on a
 * call to Fit, but not by itself when the box changes.
 */
using System.Numerics;
using Kestrova.Desktop;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Objects;

using Kestrova.Tests.Support;

namespace Kestrova.Tests.Objects;

/// <summary>Blocks and walls carry their size once, on the box; the sliced sprite takes it when the block is created.</summary>
public class BlockLookTests
{
    [Theory]
    [InlineData("worlds/meadow/frame")]
    [InlineData("worlds/factory/frame")]
    [InlineData("worlds/night/frame")]
    [InlineData("levels/level_3")]
    public void Every_block_is_drawn_at_the_size_of_its_box(string template)
    {
        using var host = new HeadlessHost();
        var loader = new ContentLoader(RealGame.ContentDirectory, Program.ContentAssemblies());
        loader.LoadScene(host.Scene);
        GameObject copy = host.Scene.Instantiate(loader.LoadTemplate(template), Vector3.Zero, Quaternion.Identity, null);
        BlockLook[] blocks = copy.GetComponentsInChildren<BlockLook>();
        // Without this check, a template holding no blocks would pass, because the loop would have
        // nothing to compare.
        Assert.NotEmpty(blocks);
        foreach (BlockLook block in blocks)
        {
            BoxCollider2D box = block.GetComponent<BoxCollider2D>()!;
            SpriteRenderer sprite = block.GetComponent<SpriteRenderer>()!;
            Assert.Equal(SpriteDrawMode.Sliced, sprite.drawMode);
            Assert.Equal(box.Size, sprite.size);
        }
    }

    [Fact]
    public void A_block_sized_after_it_was_created_is_refitted_by_Fit()
    {
        using var host = new HeadlessHost();
        GameObject go = host.Scene.CreateObject("Block");
        var box = go.AddComponent<BoxCollider2D>();
        var sprite = go.AddComponent<SpriteRenderer>();
        var look = go.AddComponent<BlockLook>();
        box.Size = new Vector2(4f, 0.6f);
        // The box was resized after BlockLook was added, so the sprite still has its earlier size;
        // this proves that the match below comes from Fit.
        Assert.NotEqual(box.Size, sprite.size);
        look.Fit();
        Assert.Equal(new Vector2(4f, 0.6f), sprite.size);
    }
}
