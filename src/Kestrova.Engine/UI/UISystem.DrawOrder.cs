using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.UI;

/// <summary>The UI system's drawing order: the visible graphics of every canvas in batches sorted by layer, order and sequence.</summary>
public sealed partial class UISystem
{
    /// <summary>Collects the visible graphics of every enabled canvas in drawing order (done each input phase and before drawing).</summary>
    public void BuildOrder()
    {
        for (int i = 0; i < mBatches.Count; i++) mBatches[i].Entries.Clear();
        mBatches.Clear();
        mOrderBuilt = false;
        mClips.Clear();
        for (int i = 0; i < mCanvases.Count; i++)
        {
            Canvas canvas = mCanvases[i];
            if (!canvas || !canvas.IsRootCanvas || !canvas.IsActiveAndEnabled) continue;
            int batch = NewBatch(canvas, canvas);
            Walk(canvas.Transform, canvas, batch, 1f, true, true, false, -1);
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

    void Walk(Transform t, Canvas root, int batch, float alpha, bool blocks, bool interactable, bool raycast, int clip)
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
                case CanvasGroup group when group.Enabled && !group.mDestroyed:
                    if (group.ignoreParentGroups) { alpha = 1f; blocks = true; interactable = true; }
                    alpha *= Mathf.Clamp01(group.alpha);
                    blocks &= group.blocksRaycasts;
                    interactable &= group.interactable;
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
            if (c is Selectable selectable) selectable.UpdateState(interactable);
            if (c is Graphic graphic && graphic.Enabled)
            {
                graphic.mGroupAlpha = alpha;
                mBatches[batch].Entries.Add(new Entry { Graphic = graphic, Clip = clip, Hittable = raycast && blocks && graphic.raycastTarget });
            }
        }
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), root, batch, alpha, blocks, interactable, raycast, clip);
    }

    /// <summary>Graphics in drawing order (tests and tools).</summary>
    public void GetDrawOrder(List<Graphic> into)
    {
        into.Clear();
        if (!mOrderBuilt) BuildOrder();
        for (int o = 0; o < mOrder.Count; o++)
        {
            List<Entry> entries = mBatches[mOrder[o]].Entries;
            for (int i = 0; i < entries.Count; i++) into.Add(entries[i].Graphic);
        }
    }
}
