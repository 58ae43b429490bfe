using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.UI;

/// <summary>
/// The UI system's layout pass: canvas rectangles and layout groups. A pass lays out only what the rectangles' layout
/// marks lead to (see <see cref="RectTransform"/>), so a frame in which nothing changed walks nothing; the first pass,
/// and the one after a canvas came or went, lays out every canvas whole.
/// </summary>
public sealed partial class UISystem
{
    /// <summary>Brings every canvas's rectangles and layout groups up to date now.</summary>
    public void UpdateLayout()
    {
        bool all = mLayoutAll;
        mLayoutAll = false;
        for (int i = 0; i < mCanvases.Count; i++)
        {
            Canvas canvas = mCanvases[i];
            if (!canvas || !canvas.IsRootCanvas) continue;
            canvas.UpdateRoot();   // a resized screen marks the whole canvas
            RectTransform rect = canvas.RectTransform;
            if (!all && !rect.IsLayoutMarked) continue;
            mLayoutPasses++;
            Transform? parent = canvas.Transform.Parent;
            RectTransform? parentRect = parent.IsAlive() ? parent.GameObject.GetComponent<RectTransform>() : null;
            if (all) LayoutNode(canvas.Transform, parentRect);
            else LayoutMarked(canvas.Transform, parentRect);
        }
    }

    /// <summary>Lays out an object and everything below it, clearing their marks.</summary>
    static void LayoutNode(Transform t, RectTransform? parentRect)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveSelf) return;   // switched on later, it is marked then
        RectTransform? rect = go.GetComponent<RectTransform>();
        if (rect.IsAlive())
        {
            rect.ClearLayoutMarks();   // before the work: what the work changes is marked for the next pass
            rect.SyncWith(parentRect);
            UpdateGroups(go, rect);
        }
        for (int i = 0; i < t.ChildCount; i++) LayoutNode(t.GetChild(i), rect);
    }

    /// <summary>Follows the marks down from an object: a marked rectangle is laid out whole, a marked group checks its children.</summary>
    static void LayoutMarked(Transform t, RectTransform? parentRect)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveSelf) return;
        RectTransform? rect = go.GetComponent<RectTransform>();
        if (rect.IsAlive())
        {
            if (rect.mLayoutDirty) { LayoutNode(t, parentRect); return; }
            bool groups = rect.mGroupsDirty;
            rect.ClearLayoutMarks();
            if (groups)
            {
                rect.SyncWith(parentRect);
                UpdateGroups(go, rect);
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform child = t.GetChild(i);
            // Marks sit on rectangles only: an object without one is gone through.
            RectTransform? below = child.GameObject.GetComponent<RectTransform>();
            if (!below.IsAlive() || below.IsLayoutMarked) LayoutMarked(child, rect);
        }
    }

    static void UpdateGroups(GameObject go, RectTransform rect)
    {
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutGroup group) group.Update(rect);
        }
    }
}
