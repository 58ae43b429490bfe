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
        if (!pressedOrReleased && HitStillHolds(screen)) return mHitGraphic.IsAlive() ? mHitGraphic : null;
        Graphic? top = Raycast(screen);
        RememberHit(screen, top);
        return top;
    }

    bool HitStillHolds(Vector2 screen)
    {
        if (!mHitKnown || screen != mHitPosition || mHitOrderBuilds != mOrderBuilds || mHitLayoutPasses != mLayoutPasses) return false;
        if (mHitViews.Count != mBatches.Count) return false;
        for (int b = 0; b < mBatches.Count; b++)
        {
            bool known = mBatches[b].Canvas.TryGetView(out CanvasView view);
            if (known != mHitViewKnown[b] || (known && view != mHitViews[b])) return false;
            List<Entry> entries = mBatches[b].Entries;
            for (int i = 0; i < entries.Count; i++)
            {
                Entry e = entries[i];
                if (!e.Hittable || !e.Graphic) continue;
                if (e.Graphic.Transform.mChangeStamp != e.HitStamp || e.Graphic.raycastTarget != e.HitTarget) return false;
            }
        }
        return true;
    }

    void RememberHit(Vector2 screen, Graphic? top)
    {
        mHitKnown = true;
        mHitPosition = screen;
        mHitGraphic = top;
        mHitOrderBuilds = mOrderBuilds;
        mHitLayoutPasses = mLayoutPasses;
        mHitViews.Clear();
        mHitViewKnown.Clear();
        for (int b = 0; b < mBatches.Count; b++)
        {
            mHitViewKnown.Add(mBatches[b].Canvas.TryGetView(out CanvasView view));
            mHitViews.Add(view);
            List<Entry> entries = mBatches[b].Entries;
            for (int i = 0; i < entries.Count; i++)
            {
                Entry e = entries[i];
                if (!e.Hittable || !e.Graphic) continue;
                e.HitStamp = e.Graphic.Transform.mChangeStamp;
                e.HitTarget = e.Graphic.raycastTarget;
                entries[i] = e;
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
