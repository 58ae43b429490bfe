using System.Numerics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.UI;

/// <summary>
/// A UI rectangle on an object, laid out inside its parent's rectangle.
/// Anchors (0..1 of the parent rectangle, min and max) give the part of the parent the rectangle follows; the pivot
/// (0..1 of the rectangle, 0 = left/bottom) is the rectangle's local origin; the anchored position is the pivot's offset
/// from the anchor reference point; the size is the parent's anchored span plus <see cref="SizeDelta"/>.
/// The anchored position is not stored beside the transform: it is read from and written to the object's local
/// position, so tweens and code that move the transform directly are never fought. When the parent rectangle or the
/// anchors change, the local position shifts so that the anchored position stays. Without a parent rectangle the
/// anchored position is the local position (a world-space canvas placed by its transform keeps that place).
/// Units are canvas units (the canvas maps them to world units); y points up.
/// </summary>
public sealed class RectTransform : Component
{
    [Setting] Vector2 anchorMin = new(0.5f, 0.5f);
    [Setting] Vector2 anchorMax = new(0.5f, 0.5f);
    [Setting] Vector2 pivot = new(0.5f, 0.5f);
    [Setting] Vector2 sizeDelta = new(100f, 100f);
    /// <summary>The anchored position content gives; applied when it changes, otherwise the transform holds it.</summary>
    [Setting] Vector2 anchoredPosition;

    bool mPlaced;                 // the content anchored position has been applied
    Vector2 mApplied;             // the value of the anchoredPosition field that was applied last
    Vector2 mReference;           // the anchor reference point the local position is currently measured from
    Vector2 mParentSize;          // the parent size the reference and size were computed with
    Transform? mCachedParent;
    RectTransform? mCachedParentRect;
    Canvas? mDrivingCanvas;          // a root canvas sets this rectangle's size and pose itself
    long mSyncedAt = -1;             // sLayoutChanges when this rectangle was last brought up to date with everything above
    long mSyncedStructure = -1;      // GameObject.sStructureChanges then
    Canvas? mTopCanvas;              // the canvas driving the topmost rectangle above then (its view may move on its own)
    internal bool mLayoutDirty;      // this rectangle and everything below it are laid out at the next pass
    internal bool mGroupsDirty;      // the layout groups on this object check their children at the next pass
    internal bool mBelowDirty;       // a rectangle below this one is marked (see the layout marks below)

    /// <summary>
    /// Counts changes to anything a rectangle's layout reads, in every scene: a setting of a rectangle written, a root
    /// canvas resized, a rectangle created, copied, switched on or off or destroyed, a canvas taking or leaving the
    /// driving of a rectangle. With <see cref="GameObject.sStructureChanges"/> (parents and components) and the view of
    /// the canvas at the top, it tells a rectangle already brought up to date that nothing above it changed since.
    /// Counted atomically, so that no change is lost when scenes run on several threads.
    /// </summary>
    internal static long sLayoutChanges;

    internal static void CountLayoutChange() => Interlocked.Increment(ref sLayoutChanges);

    /// <summary>The canvas that sets this rectangle's size and pose itself (a root screen-space canvas), if any.</summary>
    internal Canvas? DrivingCanvas
    {
        get => mDrivingCanvas;
        set
        {
            if (ReferenceEquals(mDrivingCanvas, value)) return;
            mDrivingCanvas = value;
            CountLayoutChange();
        }
    }

    // ---- settings as properties --------------------------------------------------------------------------------------

    public Vector2 AnchorMin { get => anchorMin; set { Sync(); bool changed = anchorMin != value; anchorMin = value; Changed(changed); } }
    public Vector2 AnchorMax { get => anchorMax; set { Sync(); bool changed = anchorMax != value; anchorMax = value; Changed(changed); } }

    /// <summary>Sets both anchors at once (a point anchor when they are equal).</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        Sync();
        bool changed = anchorMin != min || anchorMax != max;
        anchorMin = min;
        anchorMax = max;
        Changed(changed);
    }

    /// <summary>The rectangle's local origin in normalised rectangle coordinates (0,0 lower left).</summary>
    public Vector2 Pivot { get => pivot; set { Sync(); bool changed = pivot != value; pivot = value; Changed(changed); } }

    /// <summary>Size beyond the anchored span of the parent (with point anchors: the size itself).</summary>
    public Vector2 SizeDelta { get => sizeDelta; set { Sync(); bool changed = sizeDelta != value; sizeDelta = value; Changed(changed); } }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return Transform.LocalPosition.XY() - mReference; }
        set
        {
            Sync();
            anchoredPosition = mApplied = value;
            Vector3 local = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(mReference + value, local.Z);
        }
    }

    public float AnchoredX { get => AnchoredPosition.X; set { Vector2 p = AnchoredPosition; AnchoredPosition = new Vector2(value, p.Y); } }
    public float AnchoredY { get => AnchoredPosition.Y; set { Vector2 p = AnchoredPosition; AnchoredPosition = new Vector2(p.X, value); } }

    // ---- derived ---------------------------------------------------------------------------------------------------

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 Size
    {
        get { Sync(); return SizeFor(mParentSize); }
        set
        {
            Sync();
            Vector2 delta = value - mParentSize * (anchorMax - anchorMin);
            bool changed = sizeDelta != delta;
            sizeDelta = delta;
            Changed(changed);
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rectangle in its own local space (origin at the pivot).</summary>
    public Rect Rect
    {
        get
        {
            Vector2 size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the size along one axis, keeping the other and the anchors (the height of a list, the width of a page).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Sync();
        int i = (int)axis;
        float span = (i == 0 ? mParentSize.X * (anchorMax.X - anchorMin.X) : mParentSize.Y * (anchorMax.Y - anchorMin.Y));
        Vector2 before = sizeDelta;
        if (i == 0) sizeDelta.X = size - span; else sizeDelta.Y = size - span;
        Changed(sizeDelta != before);
    }

    public void SetWidth(float width) => SetSizeWithCurrentAnchors(Axis.Horizontal, width);
    public void SetHeight(float height) => SetSizeWithCurrentAnchors(Axis.Vertical, height);

    /// <summary>The world position of the pivot (where a world object flies to reach this rectangle).</summary>
    public Vector3 Position
    {
        get { Sync(); return Transform.Position; }
        set { Sync(); Transform.Position = value; }
    }

    /// <summary>The world scale of one unit of this rectangle.</summary>
    public Vector3 WorldScale { get { Sync(); return Transform.LossyScale; } }

    /// <summary>The world position of the rectangle's centre.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(new Vector3(Rect.Center, 0));

    /// <summary>The four world corners: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        Rect r = Rect;
        Matrix4x4 m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>A world point in this rectangle's local space (x, y).</summary>
    public Vector2 WorldToLocal(Vector3 world) { Sync(); return Transform.InverseTransformPoint(world).XY(); }

    /// <summary>Whether a world point, projected onto the rectangle's plane, lies inside it.</summary>
    public bool ContainsWorldPoint(Vector3 world) => Rect.Contains(WorldToLocal(world));

    /// <summary>The parent rectangle, if the parent object has one.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            Transform? parent = Transform.Parent;
            if (!parent.IsAlive()) { mCachedParent = null; mCachedParentRect = null; return null; }
            if (parent != mCachedParent || !mCachedParentRect.IsAlive() || mCachedParentRect.mDestroyed)
            {
                mCachedParent = parent;
                mCachedParentRect = parent.GameObject.GetComponent<RectTransform>();
            }
            return mCachedParentRect;
        }
    }

    // ---- lifecycle -------------------------------------------------------------------------------------------------

    protected internal override void OnCreated()
    {
        CountLayoutChange();
        Sync();
    }

    protected internal override void OnEnable()
    {
        CountLayoutChange();
        MarkLayoutDirty();
        UISystem.OrderChanged(this);
    }

    // Switched off: the layout group above counts one child less, and what is below draws no more.
    protected internal override void OnDisable()
    {
        CountLayoutChange();
        MarkGroupsAbove(Transform);
        UISystem.OrderChanged(this);
    }

    // The children lose their parent rectangle: everything from the nearest rectangle above is laid out again.
    protected internal override void OnDestroyed()
    {
        CountLayoutChange();
        MarkLayoutDirty(Transform.Parent);
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var other = (RectTransform)source;
        anchorMin = other.anchorMin;
        anchorMax = other.anchorMax;
        pivot = other.pivot;
        sizeDelta = other.sizeDelta;
        anchoredPosition = other.anchoredPosition;
        mApplied = other.mApplied;
        mPlaced = other.mPlaced;
        mReference = other.mReference;
        mParentSize = other.mParentSize;
        CountLayoutChange();
        MarkLayoutDirty();
    }

    // ---- layout ----------------------------------------------------------------------------------------------------

    /// <summary>
    /// Brings this rectangle (and the rectangles above it) up to date with its parent and canvas. When nothing any
    /// rectangle's layout reads changed since this one was last brought up to date (no setting, canvas size, parent or
    /// component), only the canvas at the top is asked to follow its camera; the walk up is done again if that resized it.
    /// </summary>
    public void Sync()
    {
        if (mDrivingCanvas.IsAlive() && !mDrivingCanvas.mDestroyed) { mDrivingCanvas.UpdateRoot(); return; }
        if (mSyncedAt == Volatile.Read(ref sLayoutChanges) && mSyncedStructure == GameObject.sStructureChanges)
        {
            Canvas? top = mTopCanvas;
            if ((object?)top is not null) top.UpdateRoot();   // counts a change when it resizes the canvas
            if (mSyncedAt == Volatile.Read(ref sLayoutChanges)) return;
        }
        // Read before the walk: a change made while walking is seen by the next sync.
        long changes = Volatile.Read(ref sLayoutChanges), structure = GameObject.sStructureChanges;
        RectTransform? parent = ParentRect;
        if (parent.IsAlive()) parent.Sync();
        SyncWith(parent);
        mTopCanvas = !parent.IsAlive() ? null : parent.mDrivingCanvas.IsAlive() && !parent.mDrivingCanvas.mDestroyed ? parent.mDrivingCanvas : parent.mTopCanvas;
        mSyncedAt = changes;
        mSyncedStructure = structure;
    }

    /// <summary>Recomputes against an already up-to-date parent (the layout pass walks down the tree with it).</summary>
    internal void SyncWith(RectTransform? parent)
    {
        if (mDrivingCanvas.IsAlive() && !mDrivingCanvas.mDestroyed) return;
        Vector2 parentSize;
        Vector2 reference;
        if (!parent.IsAlive())
        {
            parentSize = Vector2.Zero;
            reference = Vector2.Zero;
        }
        else
        {
            Rect pr = parent.RectUnchecked;
            parentSize = pr.Size;
            reference = pr.Min + pr.Size * Vector2.Lerp(anchorMin, anchorMax, pivot);
        }

        if (!parent.IsAlive() && !mPlaced && anchoredPosition == Vector2.Zero)
        {
            // No parent rectangle and no anchored position given (a world-space canvas under a plain object): the
            // transform's own position is the anchored position.
            mPlaced = true;
            mApplied = anchoredPosition;
            mReference = Vector2.Zero;
            mParentSize = Vector2.Zero;
            return;
        }
        if (!mPlaced || anchoredPosition != mApplied)
        {
            // First placement, or content set the anchored position field (also on a copy of a placed template).
            mPlaced = true;
            mApplied = anchoredPosition;
            mReference = reference;
            mParentSize = parentSize;
            Vector3 local = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(reference + anchoredPosition, local.Z);
            return;
        }
        mParentSize = parentSize;
        if (reference != mReference)
        {
            Vector3 local = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(local.XY() - mReference + reference, local.Z);
            mReference = reference;
        }
    }

    /// <summary>The local rectangle from the last sync, without syncing (for a parent already brought up to date).</summary>
    internal Rect RectUnchecked
    {
        get
        {
            Vector2 size = SizeFor(mParentSize);
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Used by a root canvas: its rectangle is exactly the given size, measured from no parent.</summary>
    internal void SetRootSize(Vector2 size)
    {
        mPlaced = true;
        bool moved = anchorMin != anchorMax || mParentSize != Vector2.Zero || mReference != Vector2.Zero;
        if (anchorMin != anchorMax) anchorMin = anchorMax = new Vector2(0.5f, 0.5f);
        mParentSize = Vector2.Zero;
        mReference = Vector2.Zero;
        if (moved) CountLayoutChange();
        if (sizeDelta == size) return;
        sizeDelta = size;
        CountLayoutChange();
        MarkLayoutDirty();   // a resized screen lays the whole canvas out again
    }

    Vector2 SizeFor(Vector2 parentSize) => parentSize * (anchorMax - anchorMin) + sizeDelta;

    void Changed(bool changed)
    {
        if (changed) CountLayoutChange();
        // Keep the anchored position across the change: re-measure the reference and shift the local position.
        RectTransform? parent = ParentRect;
        SyncWith(parent);
        if (changed) MarkLayoutDirty();
    }

    // ---- layout marks ------------------------------------------------------------------------------------------------
    // The UI system's layout pass lays out only what these marks lead to: it goes down from a root canvas through
    // rectangles marked as having something marked below, lays out a marked rectangle with everything below it, and
    // lets a rectangle whose layout groups are marked check its children. Everything that changes what a layout
    // computes marks: a setting changed here, a root canvas resized, an object switched on or off, children added,
    // removed or reordered, a layout group switched on or asked to re-lay, a rectangle added or removed.
    internal bool IsLayoutMarked => mLayoutDirty || mGroupsDirty || mBelowDirty;

    internal void ClearLayoutMarks() => mLayoutDirty = mGroupsDirty = mBelowDirty = false;

    /// <summary>Marks this rectangle with everything below it, and the layout groups of the rectangle above (its size may count there).</summary>
    internal void MarkLayoutDirty()
    {
        mLayoutDirty = true;
        MarkGroupsAbove(Transform);
    }

    /// <summary>Marks this object's layout groups to check their children.</summary>
    internal void MarkGroupsDirty()
    {
        mGroupsDirty = true;
        MarkPathAbove(Transform);
    }

    /// <summary>Marks the nearest rectangle at or above an object with everything below it (children changed under it).</summary>
    /// <returns>Whether there was one (a UI object).</returns>
    internal static bool MarkLayoutDirty(Transform? at)
    {
        for (Transform? t = at; (object?)t is not null; t = t.Parent)
        {
            RectTransform? rect = t.GameObject.GetComponent<RectTransform>();
            if ((object?)rect is null) continue;
            rect.MarkLayoutDirty();
            return true;
        }
        return false;
    }

    /// <summary>Marks the layout groups of the nearest rectangle above an object.</summary>
    static void MarkGroupsAbove(Transform from)
    {
        for (Transform? t = from.Parent; (object?)t is not null; t = t.Parent)
        {
            RectTransform? rect = t.GameObject.GetComponent<RectTransform>();
            if ((object?)rect is null) continue;
            rect.MarkGroupsDirty();
            return;
        }
    }

    /// <summary>
    /// Marks every rectangle above as having something marked below. It stops at one already marked so: the pass clears
    /// the marks on its way down, so a rectangle marked so has its rectangles above marked too (or the pass is about to
    /// reach it).
    /// </summary>
    static void MarkPathAbove(Transform from)
    {
        for (Transform? t = from.Parent; (object?)t is not null; t = t.Parent)
        {
            RectTransform? rect = t.GameObject.GetComponent<RectTransform>();
            if ((object?)rect is null) continue;
            if (rect.mBelowDirty) return;
            rect.mBelowDirty = true;
        }
    }
}
