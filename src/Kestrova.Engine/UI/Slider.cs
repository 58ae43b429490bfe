/*
 * Turns presses and drags into a stored number and shows it by moving anchors. Pointer input goes
 * through SetFromPointer to a 0..1 position along the track, then NormalizedValue and Value, and
 * ends in Set, which clamps, stores, redraws and notifies in that order. SetValueWithoutNotify
 * joins the same path but leaves the event out. OnCreated clamps and redraws directly, so start-up
 * raises no event.
 */
using System.Numerics;
using Kestrova.Engine.Events;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (0..1 by default) set by pressing or dragging
/// along its track. The fill rectangle's anchors and the handle's anchors follow the value. A change of value raises
/// <see cref="onValueChanged"/> with the new value (setting the same value raises nothing).
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    [Setting] float value;
    public GameEvent<float> onValueChanged = new();

    public float Value
    {
        // In this getter value is the field; in the setters it is the incoming argument, so other
        // code writes this.value.
        get => wholeNumbers ? MathF.Round(value) : value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // Equal bounds leave no span to divide by, so the position reads as 0.
        get => Mathf.Approximately(minValue, maxValue) ? 0f : Mathf.InverseLerp(minValue, maxValue, Value);
        set => Value = Mathf.Lerp(minValue, maxValue, value);
    }

    public GameEvent<float> OnValueChanged => onValueChanged;

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    protected internal override void OnCreated()
    {
        base.OnCreated();
        this.value = Clamp(this.value);
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsActiveAndEnabled && IsInteractable()) SetFromPointer(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable()) SetFromPointer(eventData.Position);
    }

    void Set(float newValue, bool notify)
    {
        float clamped = Clamp(newValue);
        // An equal value still redraws, because the range, direction and rectangle fields can
        // change without running any code here.
        if (clamped == this.value) { UpdateVisuals(); return; }
        this.value = clamped;
        UpdateVisuals();
        // Invoked last, so listeners already see the new value and anchors.
        if (notify) onValueChanged.Invoke(Value);
    }

    float Clamp(float v)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        // NaN and both infinities become the lower bound, so a NaN never reaches the equality test
        // in Set, where it would always count as a change.
        v = float.IsFinite(v) ? Mathf.Clamp(v, lo, hi) : lo;
        return wholeNumbers ? MathF.Round(v) : v;
    }

    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    int AxisIndex => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    void SetFromPointer(Vector2 screen)
    {
        // The fill's parent is preferred as track, then the handle's, then the slider's own
        // rectangle.
        RectTransform track = (fillRect.IsAlive() ? fillRect.ParentRect : null) ?? (handleRect.IsAlive() ? handleRect.ParentRect : null)
                              ?? UIUtility.EnsureRect(GameObject);
        Canvas? canvas = GetComponentInParent<Canvas>();
        if (!canvas.IsAlive() || !canvas.ScreenToWorld(screen, out Vector3 world)) return;
        Vector2 local = track.WorldToLocal(world);
        Rect r = track.Rect;
        // With XMin -100 and width 200, a local X of 50 gives 0.75; RightToLeft turns that into
        // 0.25.
        float n = AxisIndex == 0
            ? (r.Width > 0 ? (local.X - r.XMin) / r.Width : 0)
            : (r.Height > 0 ? (local.Y - r.YMin) / r.Height : 0);
        n = Mathf.Clamp01(n);
        NormalizedValue = Reversed ? 1 - n : n;
    }

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (Reversed) n = 1 - n;
        bool horizontalAxis = AxisIndex == 0;
        if (fillRect.IsAlive())
        {
            // The fill grows from the far edge: a normalized 0.25 makes n 0.75, so it spans 0.75
            // to 1.
            if (Reversed)
                fillRect.SetAnchors(horizontalAxis ? new Vector2(n, 0) : new Vector2(0, n), Vector2.One);
            else
                fillRect.SetAnchors(Vector2.Zero, horizontalAxis ? new Vector2(n, 1) : new Vector2(1, n));
        }
        if (handleRect.IsAlive())
        {
            if (horizontalAxis) handleRect.SetAnchors(new Vector2(n, 0), new Vector2(n, 1));
            else handleRect.SetAnchors(new Vector2(0, n), new Vector2(1, n));
        }
    }
}
