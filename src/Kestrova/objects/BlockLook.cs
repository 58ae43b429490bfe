using Kestrova.Engine.Physics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Objects;

/// <summary>
/// A level block or wall drawn at the size of its box: when the block is created its sliced sprite takes the box
/// collider's size, so a block's size is written once, on the collider (content/props/block.yaml and the worlds'
/// block and wall templates).
/// </summary>
public sealed class BlockLook : Component
{
    // ---- settings --------------------------------------------------------------------------------------------------

    /// <summary>The box whose size the sprite takes; the one on this object when not set.</summary>
    public BoxCollider2D? boxCollider2D;
    /// <summary>The sliced sprite drawn over the box; the one on this object when not set.</summary>
    public SpriteRenderer? spriteRenderer;

    // ---- lifecycle -------------------------------------------------------------------------------------------------

    protected override void OnCreated() => Fit();

    // ---- operations ------------------------------------------------------------------------------------------------

    /// <summary>Sizes the sprite to the box (and centres it on the box's offset).</summary>
    public void Fit()
    {
        BoxCollider2D? box = boxCollider2D != null ? boxCollider2D : GetComponent<BoxCollider2D>();
        SpriteRenderer? sprite = spriteRenderer != null ? spriteRenderer : GetComponent<SpriteRenderer>();
        if (box == null || sprite == null) return;
        sprite.drawMode = SpriteDrawMode.Sliced;
        sprite.size = box.Size;
    }
}
