/*
 * Turns the scene's pointer state into UI events once per input phase, after layout and drawing
 * order are current. ProcessPointer finds the object under the pointer, then updates hover, press,
 * drag, release and scroll in that order, all sharing one PointerEventData. mPressActive and
 * mClickTarget carry a press from frame to frame until Release clears them. Targets come from
 * FindHandler, which climbs the tree, and Execute delivers to the handlers on that one object.
 */
using System.Numerics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.UI;

/// <summary>The UI system's pointer events: hover, press, drag, release and click, sent to the nearest handler up the tree.</summary>
public sealed partial class UISystem
{
    void ProcessPointer()
    {
        Input.InputState input = Scene.Input;
        PointerEventData data = Pointer;
        data.Reset();
        data.Position = input.PointerPosition;
        data.Delta = input.PointerDelta;
        data.ScrollDelta = new Vector2(0, input.ScrollDelta);

        GameObject? hit = null;
        // A held or just released pointer is tested even outside the view; otherwise hit stays
        // null and hover exits the old path.
        if (input.PointerInside || input.PointerHeld || input.PointerReleased || input.PointerPressed)
        {
            Graphic? top = PointerRaycast(data.Position, input.PointerPressed || input.PointerReleased);
            if (top.IsAlive()) hit = top.GameObject;
        }
        data.PointerCurrentRaycast = hit;

        // Press runs before drag and release, so a press and release arriving in one frame still
        // make a click.
        UpdateHover(data, hit);
        if (input.PointerPressed) Press(data, hit);
        if (mPressActive) UpdateDrag(data);
        if (input.PointerReleased && mPressActive) Release(data, hit);

        if (input.ScrollDelta != 0 && hit.IsAlive())
        {
            GameObject? target = FindHandler<IScrollHandler>(hit);
            Execute<IScrollHandler>(target, data, static (h, d) => h.OnScroll(d));
        }
    }

    /// <summary>
    /// Moving from Panel/A to Panel/B exits A and enters B; Panel, on both paths, gets neither
    /// event.
    /// </summary>
    void UpdateHover(PointerEventData data, GameObject? hit)
    {
        GameObject? old = data.PointerEnter;
        if (old == hit) return;
        // Exit every object on the old path that is not on the new one, then enter the new ones.
        if (old.IsAlive())
        {
            for (Transform? t = old.Transform; t.IsAlive(); t = t.Parent)
            {
                if (hit.IsAlive() && hit.Transform.IsChildOf(t)) break;
                Execute<IPointerExitHandler>(t.GameObject, data, static (h, d) => h.OnPointerExit(d));
            }
        }
        // Changed between the two halves: exit handlers still see the old object here, enter
        // handlers the new one.
        data.PointerEnter = hit;
        if (hit.IsAlive())
        {
            mHitPath.Clear();
            for (Transform? t = hit.Transform; t.IsAlive(); t = t.Parent)
            {
                if (old.IsAlive() && old.Transform.IsChildOf(t)) break;
                mHitPath.Add(t.GameObject);
            }
            // The path was gathered from the hit upward, so walking it backward enters parents
            // before their children.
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
        // Set before any handler runs, so a handler that clears it during this press makes
        // UpdateDrag begin the drag without waiting for the distance.
        data.UseDragThreshold = true;
        data.RawPointerPress = hit;
        mPressActive = true;

        GameObject? down = FindHandler<IPointerDownHandler>(hit);
        GameObject? click = FindHandler<IPointerClickHandler>(hit);
        mClickTarget = click;
        // Without a down handler the click handler's object counts as pressed, and Release sends
        // it the pointer-up.
        data.PointerPress = down ?? click;
        Execute<IPointerDownHandler>(down, data, static (h, d) => h.OnPointerDown(d));

        // Looked up after the down event, so it sees what that handler changed.
        GameObject? drag = FindHandler<IDragHandler>(hit);
        data.PointerDrag = drag;
        Execute<IInitializePotentialDragHandler>(drag, data, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    void UpdateDrag(PointerEventData data)
    {
        GameObject? drag = data.PointerDrag;
        if (!drag.IsAlive() || !drag) return;
        if (!data.Dragging)
        {
            // Measured from the press, not per frame: with a threshold of 10, two moves of 6
            // pixels the same way begin the drag at 12.
            bool past = !data.UseDragThreshold || Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold;
            if (!past) return;
            data.Dragging = true;
            data.EligibleForClick = false;
            Execute<IBeginDragHandler>(drag, data, static (h, d) => h.OnBeginDrag(d));
            // A drag ends the press (the pressed element gets its release now and no click follows).
            if (data.PointerPress.IsAlive())
            {
                Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
                // Cleared so that Release does not send a second pointer-up.
                data.PointerPress = null;
            }
            // The first drag event follows the begin in the same frame; later ones come only when
            // the pointer moved.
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
        // Handlers are compared, not hits: pressing a button's label and releasing on its icon
        // still clicks the button.
        if (data.EligibleForClick && !data.Dragging && mClickTarget.IsAlive() &&
            FindHandler<IPointerClickHandler>(hit) == mClickTarget)
        {
            float now = Scene.Clock.UnscaledTime;
            // Timed from the previous click: with 0.3 s allowed, one 0.2 s later raises the count,
            // one 0.5 s later restarts it at 1.
            data.ClickCount = now - data.ClickTime <= MultiClickTime ? data.ClickCount + 1 : 1;
            data.ClickTime = now;
            Execute<IPointerClickHandler>(mClickTarget, data, static (h, d) => h.OnPointerClick(d));
        }
        // Sent before the state is cleared, so the handler still finds Dragging and PointerDrag
        // set.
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
        if (!start.IsAlive() || !start) return null;
        for (Transform? t = start.Transform; t.IsAlive(); t = t.Parent)
        {
            // The starting object itself is tried first.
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

    /// <summary>
    /// A disabled component, or one whose filter refuses this event type, does not count, so the
    /// search goes on to the parent.
    /// </summary>
    static bool Accepts<T>(Component c) =>
        c.IsActiveAndEnabled && (c is not IPointerEventFilter filter || filter.Accepts(typeof(T)));

    /// <summary>Sends an event to every active handler of the kind on one object; false when there was none.</summary>
    public bool Execute<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (!target.IsAlive() || !target) return false;
        bool any = false;
        IReadOnlyList<Component> components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is not T handler || !Accepts<T>(c)) continue;
            // Set before the call, so a handler that throws still counts as having received the
            // event.
            any = true;
            // An exception is reported against its component and goes no further, so the remaining
            // handlers and the caller's press or release bookkeeping still run.
            try { call(handler, data); }
            catch (Exception ex) { Scene.ReportException(ex, c, "UI event"); }
        }
        return any;
    }
}
