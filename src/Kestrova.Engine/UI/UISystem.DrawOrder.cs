using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.UI;

/// <summary>
/// The UI system's drawing order: the visible graphics of every canvas in batches sorted by layer, order and sequence.
/// The order is kept between frames and built again only when something it depends on changed: children added,
/// removed or reordered under a rectangle, an object switched on or off, a canvas, graphic, canvas group, mask, raycaster
/// or control switched on or off, a canvas's sorting or a canvas group's switches; a fade (only canvas groups' alphas
/// changed) gives the graphics their new alphas without a build. A frame that keeps it still gives every control its
/// state, as a build does.
/// </summary>
public sealed partial class UISystem
{
    struct GroupValues
    {
        public CanvasGroup Group;
        public float Alpha;
        public bool Interactable, BlocksRaycasts, IgnoreParentGroups;
        public int Above;            // the group whose alpha this one multiplies (-1: none, or it ignores the groups above)
        public float EffectiveAlpha; // the alpha it leaves for what is below
    }

    struct CanvasSorting
    {
        public Canvas Canvas;
        public bool OverrideSorting;
        public string LayerName;
        public int Order;
    }

    struct ControlState
    {
        public Selectable Control;
        public bool GroupsAllow;
    }

    /// <summary>Tells the scene's UI system that its drawing order must be built again (a UI component came or went).</summary>
    internal static void OrderChanged(Component changed)
    {
        UISystem? ui = changed.Scene?.GetSystem<UISystem>();
        if (ui is not null) ui.mOrderStale = true;
    }

    /// <summary>Makes the order current for this phase: built again when something it depends on changed, else kept.</summary>
    void EnsureOrder()
    {
        if (mOrderBuilt) return;
        OrderChange change = mOrderStale ? OrderChange.Structure : OrderInputsChanged();
        if (change == OrderChange.Structure) BuildOrder();
        else
        {
            if (change == OrderChange.Alpha) ApplyGroupAlphas();
            for (int i = 0; i < mControls.Count; i++)
            {
                ControlState state = mControls[i];
                if (!state.Control.mDestroyed) state.Control.UpdateState(state.GroupsAllow);
            }
            mOrderBuilt = true;
        }
    }

    enum OrderChange { None, Alpha, Structure }

    /// <summary>Which values the order was built with changed (public fields that nobody reports): only canvas groups' alphas, or more.</summary>
    OrderChange OrderInputsChanged()
    {
        OrderChange change = OrderChange.None;
        for (int i = 0; i < mGroupValues.Count; i++)
        {
            GroupValues v = mGroupValues[i];
            CanvasGroup g = v.Group;
            if (g.mDestroyed || g.interactable != v.Interactable || g.blocksRaycasts != v.BlocksRaycasts ||
                g.ignoreParentGroups != v.IgnoreParentGroups) return OrderChange.Structure;
            if (!g.alpha.Equals(v.Alpha)) change = OrderChange.Alpha;
        }
        for (int i = 0; i < mCanvasSorting.Count; i++)
        {
            CanvasSorting v = mCanvasSorting[i];
            Canvas c = v.Canvas;
            if (c.mDestroyed || c.overrideSorting != v.OverrideSorting || !ReferenceEquals(c.sortingLayerName, v.LayerName) ||
                c.sortingOrder != v.Order) return OrderChange.Structure;
        }
        SortingLayers? layers = Scene.GetSystem<RenderSystem>()?.SortingLayers;
        for (int i = 0; i < mBatches.Count; i++)
        {
            Batch b = mBatches[i];
            if ((layers?.ValueOf(b.Canvas.sortingLayerName) ?? 0) != b.Layer) return OrderChange.Structure;
        }
        return change;
    }

    /// <summary>Only canvas groups' alphas changed (a fade): the graphics get their new alphas as a build would give them.</summary>
    void ApplyGroupAlphas()
    {
        // A group comes after the groups above it, so each one's alpha is ready when a group below reads it.
        for (int i = 0; i < mGroupValues.Count; i++)
        {
            GroupValues v = mGroupValues[i];
            v.Alpha = v.Group.alpha;
            v.EffectiveAlpha = (v.Above < 0 ? 1f : mGroupValues[v.Above].EffectiveAlpha) * Mathf.Clamp01(v.Alpha);
            mGroupValues[i] = v;
        }
        for (int b = 0; b < mBatches.Count; b++)
        {
            List<Entry> entries = mBatches[b].Entries;
            for (int i = 0; i < entries.Count; i++)
            {
                Entry e = entries[i];
                e.Graphic.mGroupAlpha = e.Group < 0 ? 1f : mGroupValues[e.Group].EffectiveAlpha;
            }
        }
    }

    /// <summary>Collects the visible graphics of every enabled canvas in drawing order.</summary>
    public void BuildOrder()
    {
        for (int i = 0; i < mBatches.Count; i++) mBatches[i].Entries.Clear();
        mBatches.Clear();
        mOrderBuilt = false;
        mOrderStale = false;
        mOrderBuilds++;
        mClips.Clear();
        mGroupValues.Clear();
        mControls.Clear();
        mCanvasSorting.Clear();
        for (int i = 0; i < mCanvases.Count; i++)
        {
            Canvas canvas = mCanvases[i];
            if (!canvas.mDestroyed)
                mCanvasSorting.Add(new CanvasSorting { Canvas = canvas, OverrideSorting = canvas.overrideSorting, LayerName = canvas.sortingLayerName, Order = canvas.sortingOrder });
        }
        for (int i = 0; i < mCanvases.Count; i++)
        {
            Canvas canvas = mCanvases[i];
            if (!canvas || !canvas.IsRootCanvas || !canvas.IsActiveAndEnabled) continue;
            int batch = NewBatch(canvas, canvas);
            Walk(canvas.Transform, canvas, batch, 1f, -1, true, true, false, -1);
        }
        mOrder.Clear();
        for (int i = 0; i < mBatches.Count; i++) mOrder.Add(i);
        // Stable insertion sort by (layer, order, sequence): few batches.
        for (int i = 1; i < mOrder.Count; i++)
        {
            int key = mOrder[i];
            int j = i - 1;
            while (j >= 0 && Compare(mBatches[mOrder[j]], mBatches[key]) > 0) { mOrder[j + 1] = mOrder[j]; j--; }
            mOrder[j + 1] = key;
        }
        mOrderBuilt = true;
    }

    static int Compare(in Batch a, in Batch b)
    {
        if (a.Layer != b.Layer) return a.Layer.CompareTo(b.Layer);
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        return a.Sequence.CompareTo(b.Sequence);
    }

    int NewBatch(Canvas canvas, Canvas root)
    {
        if (mEntryPool.Count <= mBatches.Count) mEntryPool.Add(new List<Entry>());
        List<Entry> entries = mEntryPool[mBatches.Count];
        entries.Clear();
        mBatches.Add(new Batch
        {
            Canvas = canvas,
            Root = root,
            Layer = Scene.GetSystem<RenderSystem>()?.SortingLayers.ValueOf(canvas.sortingLayerName) ?? 0,
            Order = canvas.sortingOrder,
            Sequence = mBatches.Count,
            Entries = entries,
        });
        return mBatches.Count - 1;
    }

    void Walk(Transform t, Canvas root, int batch, float alpha, int group, bool blocks, bool interactable, bool raycast, int clip)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveSelf) return;
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas canvas:
                    if (canvas.mDestroyed) break;
                    if (canvas != root && !canvas.Enabled) return;
                    if (canvas != root && canvas.overrideSorting) batch = NewBatch(canvas, root);
                    break;
                case GraphicRaycaster raycaster when !raycaster.mDestroyed:
                    raycast = raycaster.Enabled;
                    break;
                case CanvasGroup canvasGroup when canvasGroup.Enabled && !canvasGroup.mDestroyed:
                    if (canvasGroup.ignoreParentGroups) { alpha = 1f; blocks = true; interactable = true; }
                    alpha *= Mathf.Clamp01(canvasGroup.alpha);
                    blocks &= canvasGroup.blocksRaycasts;
                    interactable &= canvasGroup.interactable;
                    mGroupValues.Add(new GroupValues
                    {
                        Group = canvasGroup, Alpha = canvasGroup.alpha, Interactable = canvasGroup.interactable,
                        BlocksRaycasts = canvasGroup.blocksRaycasts, IgnoreParentGroups = canvasGroup.ignoreParentGroups,
                        Above = canvasGroup.ignoreParentGroups ? -1 : group, EffectiveAlpha = alpha,
                    });
                    group = mGroupValues.Count - 1;
                    break;
                case RectMask mask when mask.Enabled && !mask.mDestroyed:
                    mClips.Add(new Clip { Mask = mask, Parent = clip });
                    clip = mClips.Count - 1;
                    break;
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.mDestroyed) continue;
            if (c is Selectable selectable)
            {
                selectable.UpdateState(interactable);
                mControls.Add(new ControlState { Control = selectable, GroupsAllow = interactable });
            }
            if (c is Graphic graphic && graphic.Enabled)
            {
                graphic.mGroupAlpha = alpha;
                // Whether the graphic itself is a raycast target is read when hit testing.
                mBatches[batch].Entries.Add(new Entry { Graphic = graphic, Clip = clip, Group = group, Hittable = raycast && blocks });
            }
        }
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), root, batch, alpha, group, blocks, interactable, raycast, clip);
    }

    /// <summary>Graphics in drawing order (tests and tools).</summary>
    public void GetDrawOrder(List<Graphic> into)
    {
        into.Clear();
        EnsureOrder();
        for (int o = 0; o < mOrder.Count; o++)
        {
            List<Entry> entries = mBatches[mOrder[o]].Entries;
            for (int i = 0; i < entries.Count; i++) into.Add(entries[i].Graphic);
        }
    }
}
