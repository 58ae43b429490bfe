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
/// layout runs again at the end of the frame, and drawing happens in the render phase. Each of these does only what a
/// change asks for: the layout lays out what was marked since (see <see cref="RectTransform"/>), the drawing order is
/// kept until something it depends on changes, and the pointer's hit is kept while the pointer stays and nothing
/// under it moves, so a frame in which the UI did not change costs next to nothing in it.
///
/// Events: hit testing follows drawing order (higher canvases and later graphics first), skips graphics whose canvas
/// groups do not block raycasts, graphics outside a mask above them, and canvases whose raycaster is off or missing.
/// Each event goes to the nearest object, from the hit upward, with an active handler for it. The pointer-up goes to
/// the object that got the pointer-down, wherever the release happens; when a drag begins, the pressed object gets
/// its pointer-up at that moment (a list entry stops looking pressed once the list scrolls). A click is a release over
/// the same click handler with no drag. A drag begins once the pointer has moved
/// <see cref="DragThreshold"/> pixels from the press.
/// </summary>
public sealed partial class UISystem : SceneSystem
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
        public int Group;         // the innermost canvas group above (-1: none)
        public bool Hittable;
    }

    struct Clip
    {
        public RectMask Mask;
        public int Parent;
    }

    struct ClipBox
    {
        public int Submit;        // the submission it was measured in
        public Vector2 Min, Max;
    }

    readonly List<Canvas> mCanvases = new();
    readonly List<Batch> mBatches = new();
    readonly List<List<Entry>> mEntryPool = new();
    readonly List<int> mOrder = new();
    readonly List<Clip> mClips = new();
    readonly List<ClipBox> mClipBoxes = new();
    int mSubmits;
    readonly List<GameObject> mHitPath = new();
    PointerEventData? mPointer;
    GameObject? mClickTarget;
    bool mPressActive;
    bool mOrderBuilt;     // the order was made current in this phase
    bool mOrderStale = true;
    readonly List<GroupValues> mGroupValues = new();
    readonly List<CanvasSorting> mCanvasSorting = new();
    readonly List<ControlState> mControls = new();
    int mOrderBuilds;     // counts builds of the drawing order
    int mLayoutPasses;    // counts layout passes that laid something out
    bool mRenderPhase;
    readonly UIDrawContext mDraw = new();
    FocusNavigator? mFocus;
    Action<Transform>? mOnHierarchyChanged;
    bool mLayoutAll = true;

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
    public bool IsPointerOverUI => PointerOverObject.IsAlive();

    /// <summary>The pointer is over the given element or one of its children (the top hit decides).</summary>
    public bool IsPointerOver(GameObject element)
    {
        GameObject? hit = PointerOverObject;
        return hit.IsAlive() && hit.Transform.IsChildOf(element.Transform);
    }

    public IReadOnlyList<Canvas> Canvases => mCanvases;

    /// <summary>The keyboard and gamepad focus over the controls (moved and pressed in the input phase, after the pointer).</summary>
    public FocusNavigator Focus => mFocus ??= new FocusNavigator(this);

    internal void Register(Canvas canvas)
    {
        if (!mCanvases.Contains(canvas)) mCanvases.Add(canvas);
        mOrderStale = true;
        mLayoutAll = true;
    }

    internal void Unregister(Canvas canvas)
    {
        mCanvases.Remove(canvas);
        mOrderStale = true;
        mLayoutAll = true;   // a canvas below may be a root now
    }

    // ---- lifecycle -------------------------------------------------------------------------------------------------

    protected internal override void OnAttached()
    {
        mOnHierarchyChanged ??= OnHierarchyChanged;
        Scene.HierarchyChanged += mOnHierarchyChanged;
    }

    protected internal override void OnSceneDisposed()
    {
        if (mOnHierarchyChanged is not null) Scene.HierarchyChanged -= mOnHierarchyChanged;
    }

    // Children added, removed or reordered: the parent's rectangle is laid out again with all below it.
    void OnHierarchyChanged(Transform parent)
    {
        if (RectTransform.MarkLayoutDirty(parent)) mOrderStale = true;
    }

    // ---- frame phases ----------------------------------------------------------------------------------------------

    protected internal override void OnInput()
    {
        mRenderPhase = false;
        UpdateLayout();
        mOrderBuilt = false;
        EnsureOrder();
        if (ProcessEvents && !Scene.Input.PointerCaptured)
        {
            ProcessPointer();
            Focus.Update();
        }
        else mFocus?.Hide();
    }

    protected internal override void OnEndOfFrame()
    {
        UpdateLayout();
        mOrderBuilt = false;
    }

    /// <summary>
    /// The drawing order is built when the first canvas is drawn (a headless frame, which draws nothing, builds none).
    /// </summary>
    protected internal override void OnRender()
    {
        mOrderBuilt = false;
        mRenderPhase = true;
    }
}
