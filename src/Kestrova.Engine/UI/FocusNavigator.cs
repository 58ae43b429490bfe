using System.Numerics;
using Kestrova.Engine.Input;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.UI;

/// <summary>
/// Plays every screen without a mouse: a visible focus that the arrows, the d-pad or the left stick move to the
/// nearest control in that direction (Tab and Shift+Tab go through them in reading order), Enter or the gamepad's
/// south button presses the focused control as a click would (press, release, click), and the back key (Escape, the
/// east button) is left to whoever listens for it.
///
/// Which controls: buttons and other interactable selectables, and anything with a click handler, that the pointer
/// could reach now, that is, a press at the control's centre would land on it (a dialog's backdrop hides the screen
/// under it). An entry of a scrolling list that is scrolled out of view counts while its list can be reached and the
/// entry lies within the list's content (as far as the list scrolls); focusing it scrolls it into view.
///
/// When: the UI system calls <see cref="Update"/> in the input phase, after the pointer's events. The focus appears
/// with the first navigation key and hides when the pointer moves or presses. While something in play claims the
/// directions (<see cref="InputState.DirectionsClaimed"/>: a launcher aiming with the arrows), the arrows, the d-pad,
/// the stick and the south button are left to it; Tab and Enter still work. The focus is drawn as a rounded ring over
/// the control, inside its canvas, so it shows above the control and moves and fades with it.
/// </summary>
public sealed class FocusNavigator
{
    /// <summary>Stick travel (0..1) that counts as a push in a direction, and the travel it must fall under to push again.</summary>
    public const float StickPush = 0.6f;
    public const float StickRelease = 0.3f;

    /// <summary>Canvas units the ring stands out around the control.</summary>
    public const float RingPadding = 16f;

    readonly UISystem mUI;
    readonly List<GameObject> mCandidates = new();
    readonly List<Vector2> mCentres = new();
    PointerEventData? mPress;
    GameObject? mFocused;
    GameObject? mRing;
    Image? mRingImage;
    Sprite? mRingSprite;
    bool mVisible;
    bool mStickPushed;

    internal FocusNavigator(UISystem ui) => mUI = ui;

    /// <summary>Turn off to leave the keys and gamepad alone (the focus hides).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The control that has the visible focus, or null when no focus is shown.</summary>
    public GameObject? Focused => mVisible && mFocused.IsAlive() ? mFocused : null;

    /// <summary>Whether the focus is shown.</summary>
    public bool IsVisible => Focused.IsAlive();

    // ---- the frame -------------------------------------------------------------------------------------------------

    internal void Update()
    {
        Scene scene = mUI.Scene;
        InputState input = scene.Input;
        if (!Enabled)
        {
            Hide();
            return;
        }
        if (input.PointerPressed || input.PointerDelta != Vector2.Zero || input.ScrollDelta != 0f) Hide();
        if (mVisible && (!mFocused.IsAlive() || !mFocused || !IsReachable(mFocused, out _))) Hide();

        bool claimed = input.DirectionsClaimed;
        Vector2 direction = claimed ? Vector2.Zero : ReadDirection(input);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        bool tab = input.GetKeyDown(Key.Tab);
        bool submit = input.GetKeyDown(Key.Enter) || (!claimed && input.GetButtonDown(GamepadButton.South));

        if (direction != Vector2.Zero || tab)
        {
            Collect();
            if (!mVisible) ShowFirst();
            else if (tab) Step(shift ? -1 : 1);
            else MoveTowards(direction);
        }
        else if (submit)
        {
            if (Focused is { } focused) Press(focused);
            else
            {
                Collect();
                ShowFirst();
            }
        }
        UpdateRing(scene);
    }

    /// <summary>Gives the focus to a control and shows it (tests and menus that open with a default choice).</summary>
    public void Focus(GameObject control)
    {
        mFocused = control;
        mVisible = true;
        Reveal(control);
        UpdateRing(mUI.Scene);
    }

    /// <summary>Hides the focus (the control stays remembered for the next navigation key).</summary>
    public void Hide()
    {
        mVisible = false;
        if (mRing.IsAlive() && mRing.ActiveSelf) mRing.SetActive(false);
    }

    // ---- input -----------------------------------------------------------------------------------------------------

    /// <summary>This frame's direction in screen terms (y down): a key or d-pad press, or the stick pushed past <see cref="StickPush"/>.</summary>
    Vector2 ReadDirection(InputState input)
    {
        if (input.GetKeyDown(Key.Up) || input.GetButtonDown(GamepadButton.DPadUp)) return new Vector2(0, -1);
        if (input.GetKeyDown(Key.Down) || input.GetButtonDown(GamepadButton.DPadDown)) return new Vector2(0, 1);
        if (input.GetKeyDown(Key.Left) || input.GetButtonDown(GamepadButton.DPadLeft)) return new Vector2(-1, 0);
        if (input.GetKeyDown(Key.Right) || input.GetButtonDown(GamepadButton.DPadRight)) return new Vector2(1, 0);
        Vector2 stick = input.LeftStick;
        float travel = MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y));
        if (travel < StickRelease) mStickPushed = false;
        if (mStickPushed || travel < StickPush) return Vector2.Zero;
        mStickPushed = true;
        return MathF.Abs(stick.X) >= MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, -MathF.Sign(stick.Y));
    }

    // ---- candidates ------------------------------------------------------------------------------------------------

    /// <summary>Gathers the controls the focus may go to now, with their screen centres.</summary>
    void Collect()
    {
        mCandidates.Clear();
        mCentres.Clear();
        IReadOnlyList<Canvas> canvases = mUI.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas canvas = canvases[i];
            if (!canvas || !canvas.IsRootCanvas || !canvas.IsActiveAndEnabled) continue;
            Walk(canvas.Transform);
        }
    }

    void Walk(Transform t)
    {
        GameObject go = t.GameObject;
        if (!go.ActiveSelf || go == mRing) return;
        if (IsFocusable(go) && IsReachable(go, out Vector2 centre))
        {
            mCandidates.Add(go);
            mCentres.Add(centre);
        }
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
    }

    static bool IsFocusable(GameObject go)
    {
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.mDestroyed || !c.IsActiveAndEnabled) continue;
            if (c is Selectable selectable) { if (selectable.IsInteractable()) return true; }
            else if (c is IPointerClickHandler && (c is not IPointerEventFilter filter || filter.Accepts(typeof(IPointerClickHandler)))) return true;
        }
        return false;
    }

    /// <summary>A press at the control's centre would land on it, or it sits in a reachable list that can scroll to it.</summary>
    bool IsReachable(GameObject go, out Vector2 centre)
    {
        centre = default;
        if (!go.ActiveInHierarchy || !ScreenCentre(go, out centre)) return false;
        Graphic? top = mUI.Raycast(centre);
        if (top.IsAlive() && (top.Transform.IsChildOf(go.Transform) || UISystem.FindHandler<IPointerClickHandler>(top.GameObject) == go)) return true;

        Transform? above = go.Transform.Parent;
        ScrollRect? list = above.IsAlive() ? above.GameObject.GetComponentInParent<ScrollRect>() : null;
        if (!list.IsAlive() || !list.IsActiveAndEnabled) return false;
        RectTransform viewport = list.Viewport;
        Vector3 at = go.GetComponent<RectTransform>()!.WorldCenter;
        if (viewport.ContainsWorldPoint(at)) return false; // in view and covered
        // The list scrolls only as far as its content reaches: an entry beyond the content cannot be brought into view.
        if (!list.content.IsAlive() || !list.content.ContainsWorldPoint(at)) return false;
        if (!ScreenCentre(viewport.GameObject, out Vector2 listCentre)) return false;
        Graphic? overList = mUI.Raycast(listCentre);
        return overList.IsAlive() && overList.Transform.IsChildOf(list.Transform);
    }

    static bool ScreenCentre(GameObject go, out Vector2 screen)
    {
        screen = default;
        RectTransform? rect = go.GetComponent<RectTransform>();
        Canvas? canvas = go.GetComponentInParent<Canvas>();
        return rect.IsAlive() && canvas.IsAlive() && canvas.WorldToScreen(rect.WorldCenter, out screen);
    }

    // ---- moving the focus ------------------------------------------------------------------------------------------

    /// <summary>Shows the focus on the remembered control when it can still be reached, else on the first in reading order.</summary>
    void ShowFirst()
    {
        if (mCandidates.Count == 0) return;
        int index = !mFocused.IsAlive() ? -1 : mCandidates.IndexOf(mFocused);
        if (index < 0)
        {
            index = 0;
            for (int i = 1; i < mCandidates.Count; i++)
            {
                if (ReadsBefore(mCentres[i], mCentres[index])) index = i;
            }
        }
        Focus(mCandidates[index]);
    }

    /// <summary>The next (or previous) control in reading order: top to bottom, then left to right; wraps.</summary>
    void Step(int by)
    {
        int current = !mFocused.IsAlive() ? -1 : mCandidates.IndexOf(mFocused);
        if (current < 0) { ShowFirst(); return; }
        int best = -1;
        for (int i = 0; i < mCandidates.Count; i++)
        {
            if (i == current) continue;
            bool after = by > 0 ? ReadsBefore(mCentres[current], mCentres[i]) : ReadsBefore(mCentres[i], mCentres[current]);
            if (!after) continue;
            if (best < 0 || (by > 0 ? ReadsBefore(mCentres[i], mCentres[best]) : ReadsBefore(mCentres[best], mCentres[i]))) best = i;
        }
        if (best < 0)
        {
            // Wrap to the first (or last) in reading order.
            best = 0;
            for (int i = 1; i < mCandidates.Count; i++)
            {
                if (by > 0 ? ReadsBefore(mCentres[i], mCentres[best]) : ReadsBefore(mCentres[best], mCentres[i])) best = i;
            }
        }
        Focus(mCandidates[best]);
    }

    /// <summary>Rows are told apart by more than a few pixels of height; within a row, left comes first.</summary>
    static bool ReadsBefore(Vector2 a, Vector2 b) => MathF.Abs(a.Y - b.Y) > 8f ? a.Y < b.Y : a.X < b.X;

    /// <summary>The nearest control in the direction: distance along it, with sideways distance counting double.</summary>
    void MoveTowards(Vector2 direction)
    {
        int current = !mFocused.IsAlive() ? -1 : mCandidates.IndexOf(mFocused);
        if (current < 0) { ShowFirst(); return; }
        Vector2 from = mCentres[current];
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < mCandidates.Count; i++)
        {
            if (i == current) continue;
            Vector2 v = mCentres[i] - from;
            float along = Vector2.Dot(v, direction);
            if (along <= 1f) continue;
            float sideways = MathF.Abs(v.X * direction.Y - v.Y * direction.X);
            float score = along + 2f * sideways;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        if (best >= 0) Focus(mCandidates[best]);
    }

    /// <summary>Scrolls the list the control sits in so that the control is inside the list's view.</summary>
    static void Reveal(GameObject go)
    {
        Transform? above = go.Transform.Parent;
        ScrollRect? list = above.IsAlive() ? above.GameObject.GetComponentInParent<ScrollRect>() : null;
        RectTransform? rect = go.GetComponent<RectTransform>();
        if (!list.IsAlive() || !rect.IsAlive() || !list.content.IsAlive()) return;
        Span<Vector3> item = stackalloc Vector3[4];
        Span<Vector3> view = stackalloc Vector3[4];
        rect.GetWorldCorners(item);
        list.Viewport.GetWorldCorners(view);
        // Corners: lower left, upper left, upper right, lower right.
        float dx = 0f, dy = 0f;
        if (list.vertical)
        {
            if (item[1].Y > view[1].Y) dy = view[1].Y - item[1].Y;
            else if (item[0].Y < view[0].Y) dy = view[0].Y - item[0].Y;
        }
        if (list.horizontal)
        {
            if (item[0].X < view[0].X) dx = view[0].X - item[0].X;
            else if (item[2].X > view[2].X) dx = view[2].X - item[2].X;
        }
        if (dx == 0f && dy == 0f) return;
        list.StopMovement();
        // The list's content is placed by its anchored position, in its parent's units.
        RectTransform content = list.content;
        RectTransform? parent = content.ParentRect;
        Vector3 at = content.Transform.Position;
        Vector2 shift = !parent.IsAlive()
            ? new Vector2(dx, dy)
            : parent.WorldToLocal(at + new Vector3(dx, dy, 0f)) - parent.WorldToLocal(at);
        content.AnchoredPosition += shift;
    }

    // ---- pressing --------------------------------------------------------------------------------------------------

    /// <summary>Presses the control as a click at its centre does: pointer down, pointer up, click.</summary>
    void Press(GameObject go)
    {
        PointerEventData data = mPress ??= new PointerEventData(mUI);
        ScreenCentre(go, out Vector2 centre);
        data.Position = centre;
        data.PressPosition = centre;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.EligibleForClick = true;
        GameObject? down = UISystem.FindHandler<IPointerDownHandler>(go);
        GameObject? click = UISystem.FindHandler<IPointerClickHandler>(go);
        data.PointerPress = down ?? click;
        mUI.Execute<IPointerDownHandler>(down, data, static (h, d) => h.OnPointerDown(d));
        mUI.Execute<IPointerUpHandler>(down ?? click, data, static (h, d) => h.OnPointerUp(d));
        mUI.Execute<IPointerClickHandler>(click, data, static (h, d) => h.OnPointerClick(d));
        data.PointerPress = null;
        data.EligibleForClick = false;
    }

    // ---- the ring --------------------------------------------------------------------------------------------------

    void UpdateRing(Scene scene)
    {
        GameObject? focused = Focused;
        if (!focused.IsAlive())
        {
            if (mRing.IsAlive() && mRing.ActiveSelf) mRing.SetActive(false);
            return;
        }
        if (!mRing.IsAlive() || !mRing) CreateRing(scene, focused);
        GameObject ring = mRing!;
        if (ring.Transform.Parent != focused.Transform)
        {
            ring.Transform.SetParent(focused.Transform, false);
            ring.Layer = focused.Layer;
        }
        if (ring.Transform.SiblingIndex != focused.Transform.ChildCount - 1) ring.Transform.SetAsLastSibling();
        if (!ring.ActiveSelf) ring.SetActive(true);
        // A gentle pulse, on the unscaled clock so it goes on while the game is paused.
        float pulse = 0.5f + 0.5f * MathF.Sin(scene.Clock.UnscaledTime * 5f);
        mRingImage!.color = new Color(1f, 1f, 1f, 0.75f + 0.25f * pulse);
    }

    void CreateRing(Scene scene, GameObject focused)
    {
        GameObject ring = scene.CreateObject("Focus Ring", focused.Transform);
        ring.Layer = focused.Layer;
        RectTransform rect = ring.AddComponent<RectTransform>();
        rect.SetAnchors(Vector2.Zero, Vector2.One);
        rect.SizeDelta = new Vector2(2f * RingPadding, 2f * RingPadding);
        rect.AnchoredPosition = Vector2.Zero;
        ring.AddComponent<LayoutElement>().ignoreLayout = true;
        Image image = ring.AddComponent<Image>();
        image.sprite = mRingSprite ??= UIShapes.FocusRing();
        image.type = ImageType.Sliced;
        image.raycastTarget = false;
        mRing = ring;
        mRingImage = image;
    }
}
