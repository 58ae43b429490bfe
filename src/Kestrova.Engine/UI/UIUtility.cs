using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.UI;

/// <summary>Small helpers the UI types share.</summary>
internal static class UIUtility
{
    /// <summary>The rectangle of an object, added when missing (a graphic or canvas added at run time brings its own).</summary>
    public static RectTransform EnsureRect(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    public static Component? FindMainCamera(Scene? scene) => scene?.FindFirst<ICanvasViewSource>(includeInactive: false) as Component;

    public static bool TryGetView(Component? camera, out CanvasView view)
    {
        if (camera is ICanvasViewSource source && camera) return source.TryGetView(out view);
        view = default;
        return false;
    }
}
