using System.Numerics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.UI;

/// <summary>
/// Something on a canvas that draws into its rectangle and can be hit by the pointer. Drawn in hierarchy order
/// (later siblings and children on top); the colour is multiplied by the alpha of the canvas groups above and by the
/// tint a control (button, slider) gives it. <see cref="raycastTarget"/> makes it catch the pointer: a fully
/// transparent graphic still does, which is how invisible hit areas are made.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    RectTransform? mRect;
    internal Color mTint = Color.white;

    // Filled by the UI system's walk each frame: the alpha the canvas groups above leave.
    internal float mGroupAlpha = 1f;

    // ---- properties ------------------------------------------------------------------------------------------------

    public RectTransform RectTransform => mRect.IsAlive() ? mRect : (mRect = UIUtility.EnsureRect(GameObject));

    public Color Color { get => color; set => color = value; }

    /// <summary>The canvas this graphic belongs to (the nearest one up the tree).</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The tint a control applies (white when none).</summary>
    public Color Tint => mTint;

    /// <summary>The colour drawn: own colour × control tint, alpha × the canvas groups above.</summary>
    public Color DrawColor
    {
        get
        {
            Color c = color * mTint;
            c.a *= mGroupAlpha;
            return c;
        }
    }

    // ---- lifecycle -------------------------------------------------------------------------------------------------

    protected internal override void OnCreated() => _ = RectTransform;

    // The drawing order holds the enabled graphics.
    protected internal override void OnEnable() => UISystem.OrderChanged(this);
    protected internal override void OnDisable() => UISystem.OrderChanged(this);

    // ---- operations ------------------------------------------------------------------------------------------------

    /// <summary>Sets the control tint (buttons and sliders show their states with it).</summary>
    public void SetTint(Color tint) => mTint = tint;

    /// <summary>Whether a point in this graphic's local space hits it. The default is the whole rectangle.</summary>
    public virtual bool Raycast(Vector2 localPoint) => RectTransform.Rect.Contains(localPoint);

    /// <summary>Adds this graphic's quads and text to the frame's UI drawing.</summary>
    protected internal virtual void Draw(UIDrawContext context) { }
}
