using System.Collections;
using System.Globalization;
using System.Numerics;
using Kestrova.Engine;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Routines;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;

namespace Kestrova.Objects;

/// <summary>
/// Lays a closed edge line around its object's UI rectangle once, shortly after start (when the layout has settled):
/// a wall around the visible area, for example.
/// </summary>
public sealed class UIEdgeColliderAdjustment2D : Behaviour
{
    /// <summary>Seconds of game time between the start and the one fit.</summary>
    const float kFitDelay = 0.2f;

    public RectTransform? mRectTransform;
    public EdgeCollider2D? mEdgeCollider2D;

    // ---- lifecycle -------------------------------------------------------------------------------------------------

    protected override void OnCreated() => LookUp();

    protected override void OnStart() => StartRoutine(ResizeLater());

    // ---- operations ------------------------------------------------------------------------------------------------

    /// <summary>Sets the edge line to the rectangle's outline, closed (five points, the last equal to the first).</summary>
    public void Resize()
    {
        LookUp();
        if (!mRectTransform.IsAlive() || !mEdgeCollider2D.IsAlive()) return;
        Span<Vector2> outline = stackalloc Vector2[5];
        FittedRect.Outline(mRectTransform.Size, mRectTransform.Pivot, outline);
        for (int i = 0; i < 4; i++)
            Log.Debug(string.Create(CultureInfo.InvariantCulture, $"{GameObject.Name}: edge point {i} = ({outline[i].X}, {outline[i].Y})"));
        mEdgeCollider2D.Points = outline.ToArray();
    }

    // ---- helpers ---------------------------------------------------------------------------------------------------

    IEnumerator ResizeLater()
    {
        yield return Wait.Seconds(kFitDelay);
        Resize();
    }

    void LookUp()
    {
        if (!mRectTransform.IsAlive() || !mRectTransform) mRectTransform = GetComponent<RectTransform>();
        if (!mEdgeCollider2D.IsAlive() || !mEdgeCollider2D) mEdgeCollider2D = GetComponent<EdgeCollider2D>();
    }
}
