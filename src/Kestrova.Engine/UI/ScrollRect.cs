using System.Numerics;
using Kestrova.Engine.Events;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.UI;

/// <summary>
/// A scroll view: a <see cref="content"/> rectangle moved inside a <see cref="viewport"/> by dragging and the wheel.
/// The normalized position runs 0..1 on each axis: vertical 1 shows the top of the content, 0 its bottom; horizontal 0
/// shows the left end, 1 the right end. After a release the content coasts with <see cref="inertia"/>, slowing by
/// <see cref="decelerationRate"/> (the share of speed left after one second), and springs back when pulled past an end
/// (<see cref="ScrollMovementType.Elastic"/>). The drag handlers are public so other components can feed drags in:
/// a drag places the content at its start position plus the pointer's offset from where the drag began, so the same
/// event delivered twice places it once. Writing the normalized position (a tween may do so every frame) stops the
/// coasting, so the writer wins. <see cref="onValueChanged"/> reports the normalized position whenever it changes.
/// Runs on unscaled time, so it scrolls while the game is paused.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;

    /// <summary>The visible area; this object's rectangle when unset.</summary>
    public RectTransform? viewport;

    public bool horizontal = true;
    public bool vertical = true;
    public ScrollMovementType movementType = ScrollMovementType.Elastic;

    /// <summary>Seconds the content takes to spring back after being pulled past an end.</summary>
    public float elasticity = 0.1f;

    public bool inertia = true;

    /// <summary>Share of the coasting speed that remains after one second (0..1).</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Content units moved per wheel notch.</summary>
    public float scrollSensitivity = 60f;

    public GameEvent<Vector2> onValueChanged = new();

    Vector2 mVelocity;
    bool mDragging;
    bool mDragEndedThisFrame;
    Vector2 mPointerStartLocal;
    Vector2 mContentStartPosition;
    Vector2 mPrevPosition;
    bool mHasPrev;
    Vector2 mLastReported = new(float.NaN, float.NaN);
    Canvas? mCanvas;
    // What the last frame that found the content at rest inside its limits saw; while all of it stands, the next
    // frame finds the same and leaves the content where it is.
    bool mRestKnown;
    RectTransform? mRestContent, mRestViewport;
    int mRestContentStamp, mRestViewportStamp;
    long mRestLayoutAt, mRestStructureAt;
    ScrollMovementType mRestMovement;
    bool mRestHorizontal, mRestVertical;

    // ---- properties ------------------------------------------------------------------------------------------------

    public RectTransform Viewport => viewport.IsAlive() ? viewport : UIUtility.EnsureRect(GameObject);

    /// <summary>Content units per second the content is coasting with.</summary>
    public Vector2 Velocity { get => mVelocity; set => mVelocity = value; }

    public bool IsDragging => mDragging;

    /// <summary>(horizontal, vertical), each 0..1 inside the content (values outside while pulled past an end).</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    // ---- lifecycle -------------------------------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        mHasPrev = false;
        mVelocity = Vector2.Zero;
    }

    protected internal override void OnDisable()
    {
        mDragging = false;
        mVelocity = Vector2.Zero;
    }

    protected internal override void OnFrame()
    {
        RectTransform? c = content;
        if (!c.IsAlive() || !c) return;
        float dt = MathF.Min(Time.UnscaledDeltaTime, 0.1f);
        if (dt <= 0f) return;
        if (StillAtRest(c)) return;
        mRestKnown = false;
        Vector2 offset = CalculateOffset(Vector2.Zero);
        if (!mDragging && (offset != Vector2.Zero || mVelocity != Vector2.Zero))
        {
            Vector2 position = c.AnchoredPosition;
            Vector2 viewOffset = ViewToContentParent(offset);
            for (int axis = 0; axis < 2; axis++)
            {
                if (!AxisEnabled(axis)) { Set(ref mVelocity, axis, 0f); continue; }
                float v = Get(mVelocity, axis);
                float o = Get(viewOffset, axis);
                if (movementType == ScrollMovementType.Elastic && MathF.Abs(o) > 1e-4f)
                {
                    float p = Get(position, axis);
                    if (MathF.Abs(o) < 0.5f) { p += o; v = 0f; } // the last half unit: settle exactly on the end
                    else
                    {
                        p = SmoothDamp(p, p + o, ref v, elasticity, dt);
                        if (MathF.Abs(v) < 1f) v = 0f;
                    }
                    Set(ref position, axis, p);
                }
                else if (inertia)
                {
                    v *= MathF.Pow(Mathf.Clamp01(decelerationRate), dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    Set(ref position, axis, Get(position, axis) + v * dt);
                }
                else v = 0f;
                Set(ref mVelocity, axis, v);
            }
            if (movementType == ScrollMovementType.Clamped)
                position += ViewToContentParent(CalculateOffset(ContentParentToView(position - c.AnchoredPosition)));
            SetContentAnchoredPosition(position);
        }
        if ((mDragging || mDragEndedThisFrame) && inertia && mHasPrev)
        {
            Vector2 newVelocity = (c.AnchoredPosition - mPrevPosition) / dt;
            mVelocity = Vector2.Lerp(mVelocity, newVelocity, MathF.Min(1f, dt * 10f));
        }
        mDragEndedThisFrame = false;
        mPrevPosition = c.AnchoredPosition;
        mHasPrev = true;
        ReportIfChanged();
        if (!mDragging && mVelocity == Vector2.Zero && CalculateOffset(Vector2.Zero) == Vector2.Zero) RememberRest(c);
    }

    /// <summary>
    /// The content rests inside its limits, not dragged, not coasting, and nothing it and the view are measured with
    /// changed since the frame that found it so (their poses and everything above, any rectangle's layout, parents and
    /// components, the axes and movement type): this frame would move nothing and report nothing.
    /// </summary>
    bool StillAtRest(RectTransform c)
    {
        if (!mRestKnown || mDragging || mDragEndedThisFrame || mVelocity != Vector2.Zero || !mHasPrev) return false;
        RectTransform vp = Viewport;
        c.Sync();
        vp.Sync();   // the canvas follows its camera first, as measuring would make it
        return ReferenceEquals(c, mRestContent) && ReferenceEquals(vp, mRestViewport) &&
               c.Transform.mChangeStamp == mRestContentStamp && vp.Transform.mChangeStamp == mRestViewportStamp &&
               Volatile.Read(ref RectTransform.sLayoutChanges) == mRestLayoutAt && GameObject.sStructureChanges == mRestStructureAt &&
               movementType == mRestMovement && horizontal == mRestHorizontal && vertical == mRestVertical;
    }

    void RememberRest(RectTransform c)
    {
        RectTransform vp = Viewport;
        mRestKnown = true;
        mRestContent = c;
        mRestViewport = vp;
        mRestContentStamp = c.Transform.mChangeStamp;
        mRestViewportStamp = vp.Transform.mChangeStamp;
        mRestLayoutAt = Volatile.Read(ref RectTransform.sLayoutChanges);
        mRestStructureAt = GameObject.sStructureChanges;
        mRestMovement = movementType;
        mRestHorizontal = horizontal;
        mRestVertical = vertical;
    }

    // ---- pointer ---------------------------------------------------------------------------------------------------

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        mVelocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        RectTransform? c = content;
        if (!IsActiveAndEnabled || !c.IsAlive() || !c) return;
        if (!TryScreenToView(eventData.Position, out mPointerStartLocal)) return;
        mContentStartPosition = c.AnchoredPosition;
        mDragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        RectTransform? c = content;
        if (!mDragging || !IsActiveAndEnabled || !c.IsAlive() || !c) return;
        if (!TryScreenToView(eventData.Position, out Vector2 local)) return;
        Vector2 position = mContentStartPosition + ViewToContentParent(local - mPointerStartLocal);
        Vector2 current = c.AnchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (movementType != ScrollMovementType.Unrestricted)
        {
            Vector2 offset = ViewToContentParent(CalculateOffset(ContentParentToView(position - current)));
            position += offset;
            if (movementType == ScrollMovementType.Elastic)
            {
                Vector2 view = Viewport.Rect.Size;
                if (offset.X != 0) position.X -= RubberDelta(offset.X, view.X);
                if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Y);
            }
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (mDragging) mDragEndedThisFrame = true;
        mDragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        RectTransform? c = content;
        if (!IsActiveAndEnabled || !c.IsAlive() || !c) return;
        Vector2 delta = eventData.ScrollDelta;
        delta.Y = -delta.Y;
        if (vertical && !horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        Vector2 position = c.AnchoredPosition + delta * scrollSensitivity;
        if (movementType != ScrollMovementType.Unrestricted)
            position += ViewToContentParent(CalculateOffset(ContentParentToView(position - c.AnchoredPosition)));
        mVelocity = Vector2.Zero;
        SetContentAnchoredPosition(position);
    }

    /// <summary>Stops coasting and springing at once.</summary>
    public void StopMovement() => mVelocity = Vector2.Zero;

    // ---- geometry --------------------------------------------------------------------------------------------------

    float GetNormalized(int axis)
    {
        if (!TryBounds(out Rect view, out Rect bounds)) return axis == 1 ? 1f : 0f;
        float viewMin = axis == 0 ? view.XMin : view.YMin;
        float contentMin = axis == 0 ? bounds.XMin : bounds.YMin;
        float hidden = (axis == 0 ? bounds.Width - view.Width : bounds.Height - view.Height);
        if (hidden <= 1e-4f) return axis == 1 ? (contentMin > viewMin + 1e-3f ? 0f : 1f) : (viewMin > contentMin + 1e-3f ? 1f : 0f);
        return (viewMin - contentMin) / hidden;
    }

    void SetNormalized(int axis, float value)
    {
        RectTransform? c = content;
        if (!c.IsAlive() || !c || !TryBounds(out Rect view, out Rect bounds)) return;
        float hidden = axis == 0 ? bounds.Width - view.Width : bounds.Height - view.Height;
        if (hidden <= 0f || !float.IsFinite(value)) return;
        float viewMin = axis == 0 ? view.XMin : view.YMin;
        float contentMin = axis == 0 ? bounds.XMin : bounds.YMin;
        float move = viewMin - value * hidden - contentMin;
        if (MathF.Abs(move) < 1e-5f) return;
        Vector2 delta = axis == 0 ? new Vector2(move, 0) : new Vector2(0, move);
        Set(ref mVelocity, axis, 0f);
        SetContentAnchoredPosition(c.AnchoredPosition + ViewToContentParent(delta));
    }

    void SetContentAnchoredPosition(Vector2 position)
    {
        RectTransform c = content!;
        if (!horizontal) position.X = c.AnchoredPosition.X;
        if (!vertical) position.Y = c.AnchoredPosition.Y;
        if (position == c.AnchoredPosition) return;
        c.AnchoredPosition = position;
        ReportIfChanged();
    }

    void ReportIfChanged()
    {
        Vector2 now = NormalizedPosition;
        if (now == mLastReported) return;
        bool first = float.IsNaN(mLastReported.X);
        mLastReported = now;
        if (!first) onValueChanged.Invoke(now);
    }

    /// <summary>The view rectangle and the content's bounds, both in the viewport's local space.</summary>
    bool TryBounds(out Rect view, out Rect bounds)
    {
        RectTransform? c = content;
        RectTransform vp = Viewport;
        view = vp.Rect;
        if (!c.IsAlive() || !c) { bounds = default; return false; }
        Rect r = c.Rect;
        Matrix4x4 toView = c.Transform.LocalToWorld * vp.Transform.WorldToLocal;
        Vector2 a = Vector2.Transform(r.Min, toView), b = Vector2.Transform(r.Max, toView);
        Vector2 d = Vector2.Transform(new Vector2(r.XMin, r.YMax), toView), e = Vector2.Transform(new Vector2(r.XMax, r.YMin), toView);
        Vector2 min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(d, e));
        Vector2 max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(d, e));
        bounds = Rect.FromMinMax(min, max);
        return true;
    }

    /// <summary>How far the content, moved by a delta (viewport units), must move back to sit inside the limits.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == ScrollMovementType.Unrestricted) return Vector2.Zero;
        if (!TryBounds(out Rect view, out Rect bounds)) return Vector2.Zero;
        Vector2 min = bounds.Min + delta, max = bounds.Max + delta;
        Vector2 offset = Vector2.Zero;
        if (horizontal)
        {
            if (bounds.Width <= view.Width) offset.X = view.XMin - min.X;
            else if (min.X > view.XMin) offset.X = view.XMin - min.X;
            else if (max.X < view.XMax) offset.X = view.XMax - max.X;
        }
        if (vertical)
        {
            if (bounds.Height <= view.Height) offset.Y = view.YMax - max.Y;
            else if (max.Y < view.YMax) offset.Y = view.YMax - max.Y;
            else if (min.Y > view.YMin) offset.Y = view.YMin - min.Y;
        }
        if (MathF.Abs(offset.X) < 1e-4f) offset.X = 0;
        if (MathF.Abs(offset.Y) < 1e-4f) offset.Y = 0;
        return offset;
    }

    Vector2 ViewToContentParent(Vector2 delta)
    {
        Transform? parent = content!.Transform.Parent;
        Transform view = Viewport.Transform;
        if (!parent.IsAlive() || parent == view) return delta;
        Vector3 world = Vector3.TransformNormal(new Vector3(delta, 0), view.LocalToWorld);
        return Vector3.TransformNormal(world, parent.WorldToLocal).XY();
    }

    Vector2 ContentParentToView(Vector2 delta)
    {
        Transform? parent = content!.Transform.Parent;
        Transform view = Viewport.Transform;
        if (!parent.IsAlive() || parent == view) return delta;
        Vector3 world = Vector3.TransformNormal(new Vector3(delta, 0), parent.LocalToWorld);
        return Vector3.TransformNormal(world, view.WorldToLocal).XY();
    }

    bool TryScreenToView(Vector2 screen, out Vector2 local)
    {
        if (!mCanvas.IsAlive() || !mCanvas || !Transform.IsChildOf(mCanvas.Transform)) mCanvas = GetComponentInParent<Canvas>();
        if (!mCanvas.IsAlive() || !mCanvas.ScreenToWorld(screen, out Vector3 world)) { local = default; return false; }
        local = Viewport.WorldToLocal(world);
        return true;
    }

    bool AxisEnabled(int axis) => axis == 0 ? horizontal : vertical;

    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1e-3f, viewSize) + 1)) * viewSize * MathF.Sign(overStretching);

    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = 0f;
        }
        return output;
    }
}
