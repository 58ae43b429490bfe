using System.Numerics;
using Kestrova.Engine.Rendering;

namespace Kestrova.Engine.UI;

/// <summary>The UI system's submission: a root canvas's graphics into a camera's draw list, clipped by their masks.</summary>
public sealed partial class UISystem
{
    /// <summary>
    /// Puts a root canvas's graphics into a camera's draw list: each batch (the canvas, and nested canvases that sort on
    /// their own) at its sorting layer and order, its graphics in hierarchy order, clipped by the masks above them.
    /// Outside the render phase (a capture drawn from a routine) the layout and order are brought up to date first.
    /// </summary>
    internal void Submit(Canvas root, DrawList list)
    {
        if (!mRenderPhase)
        {
            UpdateLayout();
            mOrderBuilt = false;
        }
        EnsureOrder();   // once for the first canvas drawn this frame (the layout ran at the frame's end)
        mSubmits++;   // the clip boxes are measured once per submission
        float pixelsPerWorld = 1f;
        if (list.Camera is { } camera) pixelsPerWorld = camera.PixelHeight / MathF.Max(1e-6f, 2f * camera.orthographicSize);
        else if (root.TryGetView(out CanvasView view) && view.WorldPerPixel > 0) pixelsPerWorld = 1f / view.WorldPerPixel;

        for (int o = 0; o < mOrder.Count; o++)
        {
            Batch batch = mBatches[mOrder[o]];
            if (batch.Root != root) continue;
            float depth = batch.Canvas.renderMode == CanvasRenderMode.WorldSpace ? batch.Canvas.Transform.Position.Z : 0f;
            int sub = 0;
            for (int i = 0; i < batch.Entries.Count; i++)
            {
                Entry e = batch.Entries[i];
                Graphic g = e.Graphic;
                if (!g) continue;
                if (g.mGroupAlpha <= 0f) continue; // under a canvas group at alpha 0 every colour drawn is transparent
                if (e.Clip >= 0 && ClipBounds(e.Clip, out Vector2 clipMin, out Vector2 clipMax) && OutsideClip(g, clipMin, clipMax))
                    continue; // wholly hidden by its masks (list entries out of view)
                mDraw.Clear();
                mDraw.mLocalToWorld = g.Transform.LocalToWorld;
                mDraw.mClip = e.Clip;
                mDraw.PixelsPerUnit = pixelsPerWorld * MathF.Abs(g.Transform.LossyScale.Y);
                try { g.Draw(mDraw); }
                catch (Exception ex) { Scene.ReportException(ex, g, "UI drawing"); continue; }
                if (mDraw.mQuads.Count == 0 && mDraw.mTexts.Count == 0) continue;
                ApplyClip(list, e.Clip);
                SortingKey key = list.Key(batch.Canvas.sortingLayerName, batch.Canvas.sortingOrder, depth, sub++, batch.Sequence);
                EmitQuads(list, key);
                EmitTexts(list, key);
            }
        }
        list.ClearClip();
    }

    void ApplyClip(DrawList list, int clip)
    {
        if (clip < 0) { list.ClearClip(); return; }
        ClipBounds(clip, out Vector2 min, out Vector2 max);
        list.SetClip(min, max);
    }

    /// <summary>The world box left by a clip chain: the intersection of the masks' world bounds (measured once per submission).</summary>
    bool ClipBounds(int clip, out Vector2 min, out Vector2 max)
    {
        while (mClipBoxes.Count < mClips.Count) mClipBoxes.Add(default);
        ClipBox box = mClipBoxes[clip];
        if (box.Submit == mSubmits)
        {
            min = box.Min;
            max = box.Max;
            return true;
        }
        MeasureClip(clip, out min, out max);
        mClipBoxes[clip] = new ClipBox { Submit = mSubmits, Min = min, Max = max };
        return true;
    }

    void MeasureClip(int clip, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MinValue);
        max = new Vector2(float.MaxValue);
        Span<Vector3> corners = stackalloc Vector3[4];
        for (int c = clip; c >= 0; c = mClips[c].Parent)
        {
            RectMask mask = mClips[c].Mask;
            if (!mask) continue;
            mask.RectTransform.GetWorldCorners(corners);
            min = Vector2.Max(min, BoxMin(corners));
            max = Vector2.Min(max, BoxMax(corners));
        }
        max = Vector2.Max(min, max);
    }

    static bool OutsideClip(Graphic g, Vector2 clipMin, Vector2 clipMax)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        g.RectTransform.GetWorldCorners(corners);
        Vector2 lo = BoxMin(corners), hi = BoxMax(corners);
        return hi.X < clipMin.X || hi.Y < clipMin.Y || lo.X > clipMax.X || lo.Y > clipMax.Y;
    }

    static Vector2 BoxMin(Span<Vector3> c) => Vector2.Min(Vector2.Min(c[0].XY(), c[1].XY()), Vector2.Min(c[2].XY(), c[3].XY()));
    static Vector2 BoxMax(Span<Vector3> c) => Vector2.Max(Vector2.Max(c[0].XY(), c[1].XY()), Vector2.Max(c[2].XY(), c[3].XY()));

    void EmitQuads(DrawList list, in SortingKey key)
    {
        List<UIQuad> quads = mDraw.mQuads;
        for (int i = 0; i < quads.Count; i++)
        {
            UIQuad q = quads[i];
            list.Begin(key, q.Texture, null, 4, 6, out Span<RenderVertex> v, out Span<int> idx);
            v[0] = new RenderVertex(q.P0, q.Color, q.UV0);
            v[1] = new RenderVertex(q.P1, q.Color, q.UV1);
            v[2] = new RenderVertex(q.P2, q.Color, q.UV2);
            v[3] = new RenderVertex(q.P3, q.Color, q.UV3);
            idx[0] = 0; idx[1] = 1; idx[2] = 2;
            idx[3] = 0; idx[4] = 2; idx[5] = 3;
        }
    }

    void EmitTexts(DrawList list, in SortingKey key)
    {
        List<UITextRun> texts = mDraw.mTexts;
        for (int i = 0; i < texts.Count; i++)
        {
            UITextRun run = texts[i];
            if (run.Font is null) continue;
            list.DrawText(key, run.Font, run.PixelSize, run.Text, run.TextToWorld, run.Color);
        }
    }
}
