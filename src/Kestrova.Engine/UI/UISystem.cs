using System.Numerics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.UI;

/// <summary>
/// Runs the UI: lays out the canvases, orders their graphics for drawing and hit testing, and turns the scene's
/// pointer into UI events. Added to the scene by the first canvas.
///
/// When: in the loop's input phase, before any start, physics step or frame hook of the frame, the layout is brought
/// up to date and the pointer events of the frame are delivered (so frame hooks already see their results); the
/// layout runs again at the end of the frame, and drawing happens in the render phase.
///
/// Events: hit testing follows drawing order (higher canvases and later graphics first), skips graphics whose canvas
/// groups do not block raycasts, graphics outside a mask above them, and canvases whose raycaster is off or missing.
/// Each event goes to the nearest object, from the hit upward, with an active handler for it. The pointer-up goes to
/// the object that got the pointer-down, wherever the release happens; when a drag begins, the pressed object gets
/// its pointer-up at that moment (a list entry stops looking pressed once the list scrolls). A click is a release over
/// the same click handler with no drag. A drag begins once the pointer has moved
/// <see cref="DragThreshold"/> pixels from the press.
/// </summary>
public sealed class UISystem : SceneSystem
{
    struct Batch
    {
        public Canvas Canvas;
        public Canvas Root;
        public int Layer;
        public int Order;
        public int Sequence;
        public List<Entry> Entries;
    }

    struct Entry
    {
        public Graphic Graphic;
        public int Clip;
        public bool Hittable;
    }

    struct Clip
    {
        public RectMask Mask;
        public int Parent;
    }

    readonly List<Canvas> mCanvases = new();
    readonly List<Batch> mBatches = new();
    readonly List<List<Entry>> mEntryPool = new();
    readonly List<int> mOrder = new();
    readonly List<Clip> mClips = new();
    readonly List<GameObject> mHitPath = new();
    PointerEventData? mPointer;
    GameObject? mClickTarget;
    bool mPressActive;
    bool mOrderBuilt;
    bool mRenderPhase;
    readonly UIDrawContext mDraw = new();

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Seconds within which a second click counts as a double click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>Turn off to stop all UI pointer events (drawing goes on).</summary>
    public bool ProcessEvents { get; set; } = true;

    public override int Order => -1000;

    public PointerEventData Pointer => mPointer ??= new PointerEventData(this);

    /// <summary>The top graphic's object under the pointer this frame, if any.</summary>
    public GameObject? PointerOverObject => Pointer.PointerCurrentRaycast;

    /// <summary>The pointer is over some UI element that catches it.</summary>
    public bool IsPointerOverUI => PointerOverObject is not null && PointerOverObject;

    /// <summary>The pointer is over the given element or one of its children (the top hit decides).</summary>
    public bool IsPointerOver(GameObject element)
    {
        GameObject? hit = PointerOverObject;
        return hit is not null && hit && hit.Transform.IsChildOf(element.Transform);
    }

    public IReadOnlyList<Canvas> Canvases => mCanvases;

    internal void Register(Canvas canvas)
    {
        if (!mCanvases.Contains(canvas)) mCanvases.Add(canvas);
        mOrderBuilt = false;
    }

    internal void Unregister(Canvas canvas)
    {
        mCanvases.Remove(canvas);
        mOrderBuilt = false;
    }

    // ---- frame phases ----------------------------------------------------------------------------------------------

    protected internal override void OnInput()
    {
        mRenderPhase = false;
        UpdateLayout();
        BuildOrder();
        if (ProcessEvents && !Scene.Input.PointerCaptured) ProcessPointer();
    }

    protected internal override void OnEndOfFrame()
    {
        UpdateLayout();
        mOrderBuilt = false;
    }

    protected internal override void OnRender()
    {
        BuildOrder();
        mRenderPhase = true;
    }

    // ---- layout ----------------------------------------------------------------------------------------------------

    /// <summary>Brings every canvas's rectangles and layout groups up to date now.</summary>
    public void UpdateLayout()
    {
        for (int i = 0; i < mCanvases.Count; i++)
        {
            Canvas canvas = mCanvases[i];
            if (!canvas || !canvas.IsRootCanvas) continue;
            canvas.UpdateRoot();
            LayoutNode(canvas.Transform, canvas.Transform.Parent?.GameObject.GetComponent<RectTransform>());
        }
    }

    static void LayoutNode(Transform t, RectTransform? parentRect)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveSelf) return;
        RectTransform? rect = go.GetComponent<RectTransform>();
        if (rect is not null)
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

    // ---- drawing order ---------------------------------------------------------------------------------------------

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

    // ---- drawing ---------------------------------------------------------------------------------------------------

    /// <summary>
    /// Puts a root canvas's graphics into a camera's draw list: each batch (the canvas, and nested canvases that sort on
    /// their own) at its sorting layer and order, its graphics in hierarchy order, clipped by the masks above them.
    /// Outside the render phase (a capture drawn from a routine) the layout and order are brought up to date first.
    /// </summary>
    internal void Submit(Canvas root, DrawList list)
    {
        if (!mRenderPhase || !mOrderBuilt)
        {
            UpdateLayout();
            BuildOrder();
        }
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

    /// <summary>The world box left by a clip chain: the intersection of the masks' world bounds.</summary>
    bool ClipBounds(int clip, out Vector2 min, out Vector2 max)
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
        return true;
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

    // ---- hit testing -----------------------------------------------------------------------------------------------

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

    // ---- pointer events --------------------------------------------------------------------------------------------

    void ProcessPointer()
    {
        Input.InputState input = Scene.Input;
        PointerEventData data = Pointer;
        data.Reset();
        data.Position = input.PointerPosition;
        data.Delta = input.PointerDelta;
        data.ScrollDelta = new Vector2(0, input.ScrollDelta);

        GameObject? hit = null;
        if (input.PointerInside || input.PointerHeld || input.PointerReleased || input.PointerPressed)
        {
            Graphic? top = Raycast(data.Position);
            if (top is not null) hit = top.GameObject;
        }
        data.PointerCurrentRaycast = hit;

        UpdateHover(data, hit);
        if (input.PointerPressed) Press(data, hit);
        if (mPressActive) UpdateDrag(data);
        if (input.PointerReleased && mPressActive) Release(data, hit);

        if (input.ScrollDelta != 0 && hit is not null)
        {
            GameObject? target = FindHandler<IScrollHandler>(hit);
            Execute<IScrollHandler>(target, data, static (h, d) => h.OnScroll(d));
        }
    }

    void UpdateHover(PointerEventData data, GameObject? hit)
    {
        GameObject? old = data.PointerEnter;
        if (old == hit) return;
        // Exit every object on the old path that is not on the new one, then enter the new ones.
        if (old is not null && old)
        {
            for (Transform? t = old.Transform; t is not null; t = t.Parent)
            {
                if (hit is not null && hit.Transform.IsChildOf(t)) break;
                Execute<IPointerExitHandler>(t.GameObject, data, static (h, d) => h.OnPointerExit(d));
            }
        }
        data.PointerEnter = hit;
        if (hit is not null)
        {
            mHitPath.Clear();
            for (Transform? t = hit.Transform; t is not null; t = t.Parent)
            {
                if (old is not null && old && old.Transform.IsChildOf(t)) break;
                mHitPath.Add(t.GameObject);
            }
            for (int i = mHitPath.Count - 1; i >= 0; i--)
                Execute<IPointerEnterHandler>(mHitPath[i], data, static (h, d) => h.OnPointerEnter(d));
            mHitPath.Clear();
        }
    }

    void Press(PointerEventData data, GameObject? hit)
    {
        if (mPressActive) Release(data, hit); // a release was missed: close the old press first
        data.PressPosition = data.Position;
        data.Dragging = false;
        data.EligibleForClick = true;
        data.UseDragThreshold = true;
        data.RawPointerPress = hit;
        mPressActive = true;

        GameObject? down = FindHandler<IPointerDownHandler>(hit);
        GameObject? click = FindHandler<IPointerClickHandler>(hit);
        mClickTarget = click;
        data.PointerPress = down ?? click;
        Execute<IPointerDownHandler>(down, data, static (h, d) => h.OnPointerDown(d));

        GameObject? drag = FindHandler<IDragHandler>(hit);
        data.PointerDrag = drag;
        Execute<IInitializePotentialDragHandler>(drag, data, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    void UpdateDrag(PointerEventData data)
    {
        GameObject? drag = data.PointerDrag;
        if (drag is null || !drag) return;
        if (!data.Dragging)
        {
            bool past = !data.UseDragThreshold || Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold;
            if (!past) return;
            data.Dragging = true;
            data.EligibleForClick = false;
            Execute<IBeginDragHandler>(drag, data, static (h, d) => h.OnBeginDrag(d));
            // A drag ends the press (the pressed element gets its release now and no click follows).
            if (data.PointerPress is not null)
            {
                Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
                data.PointerPress = null;
            }
            Execute<IDragHandler>(drag, data, static (h, d) => h.OnDrag(d));
            return;
        }
        if (data.Delta != Vector2.Zero) Execute<IDragHandler>(drag, data, static (h, d) => h.OnDrag(d));
    }

    void Release(PointerEventData data, GameObject? hit)
    {
        mPressActive = false;
        GameObject? pressed = data.PointerPress;
        Execute<IPointerUpHandler>(pressed, data, static (h, d) => h.OnPointerUp(d));
        if (data.EligibleForClick && !data.Dragging && mClickTarget is not null && mClickTarget &&
            FindHandler<IPointerClickHandler>(hit) == mClickTarget)
        {
            float now = Scene.Clock.UnscaledTime;
            data.ClickCount = now - data.ClickTime <= MultiClickTime ? data.ClickCount + 1 : 1;
            data.ClickTime = now;
            Execute<IPointerClickHandler>(mClickTarget, data, static (h, d) => h.OnPointerClick(d));
        }
        if (data.Dragging) Execute<IEndDragHandler>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
        data.Dragging = false;
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.PointerDrag = null;
        data.RawPointerPress = null;
        mClickTarget = null;
    }

    /// <summary>Whether a press is in progress (down delivered, up not yet).</summary>
    public bool IsPressing => mPressActive;

    // ---- handler lookup --------------------------------------------------------------------------------------------

    /// <summary>The nearest object, from the given one up the tree, with an active handler of the given kind.</summary>
    public static GameObject? FindHandler<T>(GameObject? start) where T : class, IEventSystemHandler
    {
        if (start is null || !start) return null;
        for (Transform? t = start.Transform; t is not null; t = t.Parent)
        {
            if (HasHandler<T>(t.GameObject)) return t.GameObject;
        }
        return null;
    }

    static bool HasHandler<T>(GameObject go) where T : class, IEventSystemHandler
    {
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T && Accepts<T>(components[i])) return true;
        }
        return false;
    }

    static bool Accepts<T>(Component c) =>
        c.IsActiveAndEnabled && (c is not IPointerEventFilter filter || filter.Accepts(typeof(T)));

    /// <summary>Sends an event to every active handler of the kind on one object; false when there was none.</summary>
    public bool Execute<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (target is null || !target) return false;
        bool any = false;
        IReadOnlyList<Component> components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is not T handler || !Accepts<T>(c)) continue;
            any = true;
            try { call(handler, data); }
            catch (Exception ex) { Scene.ReportException(ex, c, "UI event"); }
        }
        return any;
    }
}
