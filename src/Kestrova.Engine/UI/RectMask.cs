using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.UI;

/// <summary>
/// Clips everything below it to its rectangle, for drawing and for pointer hits (scroll viewports, bars whose height
/// shows a value). Masks nest: a child is clipped by all masks above it.
/// </summary>
public sealed class RectMask : Behaviour
{
    RectTransform? mRect;

    public RectTransform RectTransform => mRect.IsAlive() ? mRect : (mRect = UIUtility.EnsureRect(GameObject));

    protected internal override void OnCreated() => _ = RectTransform;
    protected internal override void OnEnable() => UISystem.OrderChanged(this);
    protected internal override void OnDisable() => UISystem.OrderChanged(this);
}
