using System.Numerics;

namespace Kestrova.Engine.UI;

/// <summary>The UI system's hit testing: the top graphic under a screen point, in reverse drawing order.</summary>
public sealed partial class UISystem
{
    /// <summary>The top graphic that catches the pointer at a screen point (pixels, origin top left), or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        if (!mOrderBuilt) BuildOrder();
        for (int o = mOrder.Count - 1; o >= 0; o--)
        {
            Batch batch = mBatches[mOrder[o]];
            if (batch.Entries.Count == 0) continue;
            if (!batch.Canvas.ScreenToWorld(screen, out Vector3 world)) continue;
            for (int i = batch.Entries.Count - 1; i >= 0; i--)
            {
                Entry e = batch.Entries[i];
                if (!e.Hittable || !e.Graphic) continue;
                Graphic g = e.Graphic;
                Vector2 local = g.Transform.InverseTransformPoint(world).XY();
                if (!g.Raycast(local)) continue;
                if (!InsideClips(e.Clip, world)) continue;
                return g;
            }
        }
        return null;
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
