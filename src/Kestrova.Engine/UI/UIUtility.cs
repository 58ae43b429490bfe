using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.UI;

/// <summary>Small helpers the UI types share.</summary>
internal static class UIUtility
{
    /// <summary>The rectangle of an object, added when missing (a graphic or canvas added at run time brings its own).</summary>
    public static RectTransform EnsureRect(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    public static Camera? FindMainCamera(Scene? scene) => scene?.GetSystem<RenderSystem>()?.MainCamera;

    public static bool TryGetView(Camera? camera, out CanvasView view)
    {
        if (!camera.IsAlive() || !camera || camera.Scene is null) { view = default; return false; }
        PixelRect rect = camera.PixelRect;
        Transform t = camera.Transform;
        view = new CanvasView(t.Position, t.Rotation, camera.orthographicSize, new System.Numerics.Vector2(rect.Width, rect.Height),
            new System.Numerics.Vector2(rect.X, rect.Y));
        return true;
    }
}
