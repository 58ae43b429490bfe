/*
 * Checks scrolling and the row and column layouts that size scrolled content, driven by simulated
 * pointer and wheel input or by direct calls to the drag handlers. Most scrolling tests start from
 * the List helper, whose content hangs from the top of its viewport, so an anchored y of 0 shows
 * the top and larger values show entries further down. Input is fed first and takes effect in the
 * next host step, so each gesture alternates feeding and stepping. Expected positions are in
 * canvas units measured from the centre.
 */
using System.Numerics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;

namespace Kestrova.Engine.Tests.UI;

public class ScrollAndLayoutTests
{
    /// <summary>A 400×600 viewport over a vertical list of 30 entries of 100 + 50 spacing (pitch 150).</summary>
    static ScrollRect List(UITestScene ui, int entries = 30)
    {
        Image viewImage = ui.Image("Scroll", null, new Vector2(400, 600));
        viewImage.GameObject.AddComponent<RectMask>();
        ScrollRect scroll = viewImage.GameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        // The content is stretched to the viewport's width and pinned by its top edge, so growing
        // adds height downwards and leaves the first entry in place. The fitted layout supplies
        // the height: 30 entries give 30 × 100 + 29 × 50 = 4450, of which 3850 lie beyond the 600
        // high viewport.
        RectTransform content = ui.Rect("Content", viewImage.Transform, new Vector2(0, 0));
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        VerticalLayoutGroup layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 50;
        layout.fitContainer = true;
        layout.childAlignment = TextAnchor.UpperCenter;
        for (int i = 0; i < entries; i++) ui.Image("Entry " + i, content.Transform, new Vector2(300, 100));
        scroll.content = content;
        // The layout runs during this frame, so callers get content that already has its full
        // height.
        ui.Host.Step();
        return scroll;
    }

    [Fact]
    public void A_vertical_list_stacks_entries_in_creation_order_with_a_constant_pitch()
    {
        using var ui = new UITestScene();
        ScrollRect scroll = List(ui, 5);
        RectTransform content = scroll.content!;
        Assert.Equal(5 * 100 + 4 * 50, content.Size.Y, 3);
        for (int i = 0; i < 5; i++)
        {
            RectTransform entry = content.Transform.GetChild(i).GameObject.GetComponent<RectTransform>()!;
            // Measured from the content's top edge: the first centre lies half an entry (50) below
            // it, and each further one 150 lower.
            Assert.Equal(-50 - 150 * i, entry.Transform.LocalPosition.Y - content.Rect.YMax, 3);
            Assert.Equal(0, entry.Transform.LocalPosition.X, 3);
        }
    }

    [Fact]
    public void A_slot_row_is_relaid_when_slots_are_added_or_destroyed_and_leaves_tweened_slots_alone()
    {
        using var ui = new UITestScene();
        RectTransform row = ui.Rect("Row", null, new Vector2(600, 100));
        HorizontalLayoutGroup layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.childAlignment = TextAnchor.MiddleCenter;
        layout.spacing = 10;
        var template = new GameObject("Slot");
        template.AddComponent<RectTransform>().SizeDelta = new Vector2(80, 80);
        RectTransform[] slots = new RectTransform[3];
        for (int i = 0; i < 3; i++) slots[i] = ui.Scene.Instantiate(template.GetComponent<RectTransform>()!, row.Transform);
        ui.Host.Step();
        // Three slots of 80 with 10 between, centred: centres at -90, 0, 90.
        Assert.Equal(new[] { -90f, 0f, 90f }, Array.ConvertAll(slots, s => MathF.Round(s.Transform.LocalPosition.X, 3)));

        // Neither change affects what the row lays out, so three more frames must not put the
        // slots back.
        slots[2].Transform.LocalScale = new Vector3(1.4f, 1.4f, 1);  // a pop tween on a slot
        slots[1].Transform.LocalPosition += new Vector3(0, 12, 0);     // a jump
        ui.Host.Step(3);
        Assert.Equal(12f, slots[1].Transform.LocalPosition.Y, 3);
        Assert.Equal(1.4f, slots[2].Transform.LocalScale.X);

        Component.Destroy(slots[2].GameObject);
        ui.Host.Step(2);
        // Two slots and one gap take 80 + 10 + 80 = 170, running from -85 to 85, so the centres
        // move to -45 and 45. The removal alone has to trigger this.
        Assert.Equal(-45f, slots[0].Transform.LocalPosition.X, 3);
        Assert.Equal(45f, slots[1].Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Normalized_position_round_trips_and_one_is_the_top()
    {
        using var ui = new UITestScene();
        ScrollRect scroll = List(ui);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);
        var reported = new List<Vector2>();
        scroll.onValueChanged.AddListener(reported.Add);
        foreach (float v in new[] { 0f, 0.25f, 0.5f, 0.9f, 1f })
        {
            scroll.VerticalNormalizedPosition = v;
            Assert.Equal(v, scroll.VerticalNormalizedPosition, 4);
        }
        // The loop's five values and this one each differ from the position before them, the first
        // because the list starts at 1, so six reports are expected.
        scroll.VerticalNormalizedPosition = 0f;
        // At 0 the last entry sits at the bottom of the viewport.
        RectTransform last = scroll.content!.Transform.GetChild(29).GameObject.GetComponent<RectTransform>()!;
        Span<Vector3> corners = stackalloc Vector3[4];
        last.GetWorldCorners(corners);
        // The first corner is a lower one, so its height in the viewport's space is the entry's
        // bottom edge.
        Assert.Equal(scroll.Viewport.Rect.YMin, scroll.Viewport.WorldToLocal(corners[0]).Y, 2);
        Assert.Equal(6, reported.Count);
        Assert.Equal(0f, reported[^1].Y, 4);
    }

    [Fact]
    public void A_flicked_list_coasts_slows_down_and_stops()
    {
        using var ui = new UITestScene();
        ScrollRect scroll = List(ui);
        // Drag upwards by 300 canvas units over 10 frames, then let go.
        ui.Down(new Vector2(0, -200));
        // The press gets a frame of its own before the pointer moves, so that the moves count as a
        // drag from this point.
        ui.Host.Step();
        for (int i = 1; i <= 10; i++) { ui.Move(new Vector2(0, -200 + 30 * i)); ui.Host.Step(); }
        ui.Up(new Vector2(0, 100));
        ui.Host.Step();
        float released = scroll.content!.AnchoredPosition.Y;
        Assert.True(released > 260f, $"followed the finger to {released}"); // 300 less the drag threshold's first step
        float speed = scroll.Velocity.Y;
        Assert.True(speed > 500f, $"coasting speed {speed}");

        var positions = new List<float>();
        float lastSpeed = speed;
        // The frame limit makes a list that never comes to rest fail the check after the loop
        // instead of running forever. Speed may only fall from frame to frame, with a small
        // tolerance for rounding.
        for (int frame = 0; frame < 600 && scroll.Velocity != Vector2.Zero; frame++)
        {
            ui.Host.Step();
            positions.Add(scroll.content.AnchoredPosition.Y);
            Assert.True(scroll.Velocity.Y <= lastSpeed + 1e-3f, "the list never speeds up");
            lastSpeed = scroll.Velocity.Y;
        }
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.True(positions[^1] > released + 100f, $"coasted to {positions[^1]} from {released}");
        float rest = scroll.content.AnchoredPosition.Y;
        // Compared exactly: once the velocity is zero, not even a tiny drift is allowed.
        ui.Host.Step(30);
        Assert.Equal(rest, scroll.content.AnchoredPosition.Y);
    }

    [Fact]
    public void Pulled_past_the_top_the_list_resists_and_springs_back()
    {
        using var ui = new UITestScene();
        ScrollRect scroll = List(ui);
        ui.Down(new Vector2(0, 0));
        ui.Host.Step();
        for (int i = 1; i <= 10; i++) { ui.Move(new Vector2(0, -40 * i)); ui.Host.Step(); }
        float pulled = scroll.content!.AnchoredPosition.Y;
        // The pointer travels 400 down, of which the first 40 are allowed for the drag threshold.
        // Content following it one to one would reach -360, so staying above that shows the
        // resistance, and being below 0 shows that it still gives way.
        Assert.True(pulled < 0 && pulled > -400 + 40, $"pulled to {pulled}");
        ui.Up(new Vector2(0, -400));
        ui.Host.StepSeconds(1f);
        Assert.Equal(0f, scroll.content.AnchoredPosition.Y, 2);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_drag_fed_twice_moves_the_content_once()
    {
        using var ui = new UITestScene();
        ScrollRect scroll = List(ui);
        // The handlers are called directly, without the UI's drag threshold, so the whole 120
        // counts. Every call is doubled, and adding up movement per call would give 240.
        var e = new PointerEventData(ui.UI) { Position = ui.ScreenOf(Vector2.Zero) };
        scroll.OnBeginDrag(e);
        scroll.OnBeginDrag(e);
        e.Position = ui.ScreenOf(new Vector2(0, 120));
        scroll.OnDrag(e);
        scroll.OnDrag(e);
        scroll.OnEndDrag(e);
        scroll.OnEndDrag(e);
        Assert.Equal(120f, scroll.content!.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Full_width_pages_scroll_horizontally_from_zero_at_the_left_to_one_at_the_right()
    {
        using var ui = new UITestScene();
        Image view = ui.Image("Carousel", null, new Vector2(800, 600));
        view.GameObject.AddComponent<RectMask>();
        ScrollRect scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.vertical = false;
        RectTransform content = ui.Rect("Pages", view.Transform, Vector2.Zero);
        // Anchored to the left edge and stretched over the full height, the content grows to the
        // right from its left pivot. The layout's cross-size control then gives the 100 high pages
        // the viewport's 600.
        content.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        HorizontalLayoutGroup layout = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.fitContainer = true;
        layout.controlChildCrossSize = true;
        var pages = new RectTransform[4];
        for (int i = 0; i < 4; i++)
        {
            pages[i] = ui.Image("Page " + i, content.Transform, new Vector2(100, 100)).RectTransform;
            pages[i].SetWidth(scroll.Viewport.Width); // one page fills the view
        }
        scroll.content = content;
        ui.Host.Step();
        Assert.Equal(3200f, content.Size.X, 2);
        Assert.Equal(600f, pages[2].Size.Y, 2);
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition, 4);

        for (int i = 0; i < 4; i++)
        {
            // Four pages of 800 make 3200, leaving 2400 to scroll, so each third moves the content
            // by one page of 800.
            scroll.HorizontalNormalizedPosition = i / 3f;
            ui.Host.Step();
            // Page i's centre is on the viewport's centre.
            Vector2 centre = scroll.Viewport.WorldToLocal(pages[i].WorldCenter);
            Assert.Equal(0f, centre.X, 2);
        }
    }

    [Fact]
    public void The_wheel_over_an_entry_scrolls_the_list_and_stops_at_the_top()
    {
        using var ui = new UITestScene();
        ScrollRect scroll = List(ui);
        ui.Move(new Vector2(0, 0));
        ui.Scene.Input.FeedScroll(-2f); // towards the user: further down the list
        ui.Host.Step();
        Assert.Equal(120f, scroll.content!.AnchoredPosition.Y, 3);
        // The first turn showed 60 units per wheel step (120 for 2), so 5 steps back would
        // overshoot the top by 180; the list has to stop at 0.
        ui.Scene.Input.FeedScroll(5f);
        ui.Host.Step();
        Assert.Equal(0f, scroll.content.AnchoredPosition.Y, 3);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);
    }

    /// <summary>Sits on a list entry's button and passes drags on to the list, as list companions do.</summary>
    sealed class DragForwarder : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Must be set before the first drag arrives, since the handlers use it without a check.
        /// </summary>
        public ScrollRect? target;
        /// <summary>
        /// Counts the drag events received, not the doubled calls made to the list.
        /// </summary>
        public int forwarded;
        public void OnBeginDrag(PointerEventData e) { target!.OnBeginDrag(e); target.OnBeginDrag(e); }
        public void OnDrag(PointerEventData e) { forwarded++; target!.OnDrag(e); target.OnDrag(e); } // twice: placed once
        public void OnEndDrag(PointerEventData e) { target!.OnEndDrag(e); target.OnEndDrag(e); }
    }

    [Fact]
    public void A_tap_on_an_entry_clicks_it_and_a_drag_from_it_scrolls_the_list_without_a_click()
    {
        using var ui = new UITestScene();
        ScrollRect scroll = List(ui);
        // Without inertia the content stays where the last drag step put it, so the final position
        // can be checked exactly.
        scroll.inertia = false;
        GameObject entry = scroll.content!.Transform.GetChild(1).GameObject; // centre at canvas y 300 - 200 = 100
        Button button = entry.AddComponent<Button>();
        DragForwarder forwarder = entry.AddComponent<DragForwarder>();
        forwarder.target = scroll;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Host.Step();

        // The entry covers y 50 to 150, so a press and release at 75 both land on it.
        ui.Down(new Vector2(0, 75)); ui.Host.Step(); ui.Up(new Vector2(0, 75)); ui.Host.Step();
        Assert.Equal(1, clicks);

        ui.Down(new Vector2(0, 75));
        ui.Host.Step();
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        ui.Move(new Vector2(0, 115));
        ui.Host.Step();
        Assert.Equal(SelectionState.Highlighted, button.CurrentState); // the drag ended the press; the pointer is still over it
        for (int i = 2; i <= 5; i++) { ui.Move(new Vector2(0, 75 + 40 * i)); ui.Host.Step(); }
        // The entry has moved up with the content to 210 to 310, so the release at 275 is still
        // over it. The missing click is therefore due to the drag and not to the pointer having
        // left the button.
        ui.Up(new Vector2(0, 275));
        ui.Host.Step();
        Assert.Equal(1, clicks);
        Assert.True(forwarder.forwarded >= 4);
        Assert.Equal(160f, scroll.content.AnchoredPosition.Y, 2); // 200 less the first step past the threshold
    }
}
