using System.Numerics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.UI;

/// <summary>The UI system's hit testing: the top graphic under a screen point, in reverse drawing order.</summary>
public sealed partial class UISystem
{
    /// <summary>The top graphic that catches the pointer at a screen point (pixels, origin top left), or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        EnsureOrder();
        for (int o = mOrder.Count - 1; o >= 0; o--)
        {
            Batch batch = mBatches[mOrder[o]];
            if (batch.Entries.Count == 0) continue;
            if (!batch.Canvas.ScreenToWorld(screen, out Vector3 world)) continue;
            for (int i = batch.Entries.Count - 1; i >= 0; i--)
            {
                Entry e = batch.Entries[i];
                if (!e.Hittable || !e.Graphic || !e.Graphic.raycastTarget) continue;
                Graphic g = e.Graphic;
                Vector2 local = g.Transform.InverseTransformPoint(world).XY();
                if (!g.Raycast(local)) continue;
                if (!InsideClips(e.Clip, world)) continue;
                return g;
            }
        }
        return null;
    }

    /// <summary>
    /// The top graphic under the pointer: found again only when the pointer moved or pressed, or something that could
    /// change the hit did (the drawing order built again, a layout pass that laid something out, a canvas's view, a hit
    /// test graphic moved, turned, scaled or made a raycast target or not); otherwise the last hit holds.
    /// </summary>
    Graphic? PointerRaycast(Vector2 screen, bool pressedOrReleased)
    {
        EnsureOrder();
        if (!pressedOrReleased && HitStillHolds(mPointerHit, screen)) return mPointerHit.Graphic.IsAlive() ? mPointerHit.Graphic : null;
        Graphic? top = Raycast(screen);
        RememberHit(mPointerHit, screen, top);
        return top;
    }

    /// <summary>
    /// <see cref="Raycast"/> at a point asked about again and again (such as the middle of the screen, every frame):
    /// the same answer, found again only when something that could change it did, as for the pointer's hit.
    /// </summary>
    public Graphic? RaycastKept(Vector2 screen)
    {
        EnsureOrder();
        if (HitStillHolds(mKeptHit, screen)) return mKeptHit.Graphic.IsAlive() ? mKeptHit.Graphic : null;
        Graphic? top = Raycast(screen);
        RememberHit(mKeptHit, screen, top);
        return top;
    }

    /// <summary>What a hit was found with: the point, the order and layout counts, each canvas's view, and for each entry of the order whether it could be hit, its transform stamp and raycast target flag.</summary>
    sealed class HitMemo
    {
        public bool Known;
        public Vector2 Position;
        public Graphic? Graphic;
        public int OrderBuilds, LayoutPasses;
        public readonly List<CanvasView> Views = new();
        public readonly List<bool> ViewKnown = new();
        public readonly List<EntryMark> Entries = new();
    }

    /// <summary>One entry of the order as a hit was found with it (the stamp and target flag count only when it could be hit).</summary>
    struct EntryMark
    {
        public bool Hittable;
        public bool Target;
        public int Stamp;
    }

    readonly HitMemo mPointerHit = new(), mKeptHit = new();

    bool HitStillHolds(HitMemo memo, Vector2 screen)
    {
        if (!memo.Known || screen != memo.Position || memo.OrderBuilds != mOrderBuilds || memo.LayoutPasses != mLayoutPasses) return false;
        if (memo.Views.Count != mBatches.Count) return false;
        Canvas? lastRoot = null;
        bool lastKnown = false;
        CanvasView lastView = default;
        int n = 0;
        List<EntryMark> marks = memo.Entries;
        for (int b = 0; b < mBatches.Count; b++)
        {
            // Batches of one root canvas follow its camera's view: it is asked for once per run of them.
            Batch batch = mBatches[b];
            if (!ReferenceEquals(batch.Root, lastRoot) || (object?)lastRoot is null)
            {
                lastRoot = batch.Root;
                lastKnown = batch.Canvas.TryGetView(out lastView);
            }
            if (lastKnown != memo.ViewKnown[b] || (lastKnown && lastView != memo.Views[b])) return false;
            List<Entry> entries = batch.Entries;
            if (n + entries.Count > marks.Count) return false;
            // The order is the one the memo was made with, so its entries come in the same sequence.
            for (int i = 0; i < entries.Count; i++, n++)
            {
                Entry e = entries[i];
                EntryMark mark = marks[n];
                Graphic g = e.Graphic;
                bool hittable = e.Hittable && !g.mDestroyed;
                if (hittable != mark.Hittable) return false;
                if (hittable && (g.GameObject.Transform.mChangeStamp != mark.Stamp || g.raycastTarget != mark.Target)) return false;
            }
        }
        return n == marks.Count;
    }

    void RememberHit(HitMemo memo, Vector2 screen, Graphic? top)
    {
        memo.Known = true;
        memo.Position = screen;
        memo.Graphic = top;
        memo.OrderBuilds = mOrderBuilds;
        memo.LayoutPasses = mLayoutPasses;
        memo.Views.Clear();
        memo.ViewKnown.Clear();
        memo.Entries.Clear();
        for (int b = 0; b < mBatches.Count; b++)
        {
            memo.ViewKnown.Add(mBatches[b].Canvas.TryGetView(out CanvasView view));
            memo.Views.Add(view);
            List<Entry> entries = mBatches[b].Entries;
            for (int i = 0; i < entries.Count; i++)
            {
                Entry e = entries[i];
                bool hittable = e.Hittable && e.Graphic;
                memo.Entries.Add(new EntryMark
                {
                    Hittable = hittable,
                    Stamp = hittable ? e.Graphic.Transform.mChangeStamp : 0,
                    Target = hittable && e.Graphic.raycastTarget,
                });
            }
        }
    }

    bool InsideClips(int clip, Vector3 world)
    {
        for (int c = clip; c >= 0; c = mClips[c].Parent)
        {
            RectMask mask = mClips[c].Mask;
            if (!mask) continue;
            if (!mask.RectTransform.ContainsWorldPoint(world)) return false;
        }
        return true;
    }
}
