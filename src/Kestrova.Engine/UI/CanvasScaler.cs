using System.Numerics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.UI;

/// <summary>
/// Sets how many screen pixels one canvas unit takes. The canvas is designed at <see cref="referenceResolution"/>;
/// at another screen size the factor is the linear blend, by <see cref="matchWidthOrHeight"/> (0 = width, 1 = height),
/// of screen width ÷ reference width and screen height ÷ reference height.
/// </summary>
public sealed class CanvasScaler : Component
{
    /// <summary>The screen size, in pixels, the canvas is laid out for.</summary>
    public Vector2 referenceResolution = new(1080f, 1920f);

    /// <summary>0 follows the screen width, 1 the screen height, values between blend linearly.</summary>
    public float matchWidthOrHeight;

    /// <summary>Pixels of a sprite for one canvas unit (sprites drawn at their native size use it).</summary>
    public float referencePixelsPerUnit = 100f;

    public Vector2 ReferenceResolution => referenceResolution;
    public float MatchWidthOrHeight => matchWidthOrHeight;

    /// <summary>The factor for the size of the screen (or target) the canvas draws into.</summary>
    public float ScaleFactorFor(Vector2 pixelSize)
    {
        float rw = referenceResolution.X, rh = referenceResolution.Y;
        float wr = rw > 0 ? pixelSize.X / rw : 1f;
        float hr = rh > 0 ? pixelSize.Y / rh : 1f;
        float factor = wr + (hr - wr) * Mathf.Clamp01(matchWidthOrHeight);
        return factor > 0 && float.IsFinite(factor) ? factor : 1f;
    }

    /// <summary>The factor now, for the canvas on this object (1 when the canvas has no view yet).</summary>
    public float ScaleFactor
    {
        get
        {
            Canvas? canvas = GetComponent<Canvas>();
            if (canvas.IsAlive() && canvas.TryGetView(out CanvasView view)) return ScaleFactorFor(view.PixelSize);
            Scene? scene = Scene;
            return scene is null ? 1f : ScaleFactorFor(new Vector2(scene.Screen.Width, scene.Screen.Height));
        }
    }
}
