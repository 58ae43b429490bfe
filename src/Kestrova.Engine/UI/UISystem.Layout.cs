using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.UI;

/// <summary>The UI system's layout pass: canvas rectangles and layout groups.</summary>
public sealed partial class UISystem
{
    /// <summary>Brings every canvas's rectangles and layout groups up to date now.</summary>
    public void UpdateLayout()
    {
        for (int i = 0; i < mCanvases.Count; i++)
        {
            Canvas canvas = mCanvases[i];
            if (!canvas || !canvas.IsRootCanvas) continue;
            canvas.UpdateRoot();
            Transform? parent = canvas.Transform.Parent;
            LayoutNode(canvas.Transform, parent.IsAlive() ? parent.GameObject.GetComponent<RectTransform>() : null);
        }
    }

    static void LayoutNode(Transform t, RectTransform? parentRect)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveSelf) return;
        RectTransform? rect = go.GetComponent<RectTransform>();
        if (rect.IsAlive())
        {
            rect.SyncWith(parentRect);
            IReadOnlyList<Component> components = go.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is LayoutGroup group) group.Update(rect);
            }
        }
        for (int i = 0; i < t.ChildCount; i++) LayoutNode(t.GetChild(i), rect);
    }
}
