using System.Numerics;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;

namespace Kestrova.Objects;

/// <summary>
/// Keeps the box collider of its object exactly over the object's UI rectangle, which the layout resizes with the
/// screen: before the first frame and again every frame. The box lives in the rectangle's own units, so the canvas
/// scale carries it into the world.
/// </summary>
public sealed class UIBoxColliderAdjustment2D : Behaviour
{
    public RectTransform? mRectTransform;
    public BoxCollider2D? mBoxCollider2D;

    // ---- lifecycle -------------------------------------------------------------------------------------------------

    protected override void OnCreated() => LookUp();

    protected override void OnStart() => Resize();

    protected override void OnFrame() => Resize();

    // ---- operations ------------------------------------------------------------------------------------------------

    /// <summary>Sets the box to the rectangle's size, centred on the rectangle (its origin is the pivot).</summary>
    public void Resize()
    {
        LookUp();
        if (!mRectTransform.IsAlive() || !mBoxCollider2D.IsAlive()) return;
        Vector2 size = mRectTransform.Size;
        mBoxCollider2D.Size = size;
        mBoxCollider2D.Offset = FittedRect.Center(size, mRectTransform.Pivot);
    }

    // ---- helpers ---------------------------------------------------------------------------------------------------

    void LookUp()
    {
        if (!mRectTransform.IsAlive() || !mRectTransform) mRectTransform = GetComponent<RectTransform>();
        if (!mBoxCollider2D.IsAlive() || !mBoxCollider2D) mBoxCollider2D = GetComponent<BoxCollider2D>();
    }
}
