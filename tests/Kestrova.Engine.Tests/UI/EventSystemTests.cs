/*
 * Drives the UI event system with simulated pointer input and checks who is hit and which events
 * follow. Raycast tests ask for the topmost element at a point, while gesture tests call Down,
 * Move and Up on the test scene and step the host after each call so that it is processed as a
 * frame of its own. Points are given in canvas units from the canvas centre, and ScreenOf turns
 * them into screen points for direct raycasts. EventRecorder sits on an element and logs what it
 * receives; other tests count calls through listeners.
 */
using System.Numerics;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;

namespace Kestrova.Engine.Tests.UI;

/// <summary>Records the pointer events an element receives, in order.</summary>
public sealed class EventRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Kept in order of arrival; the threshold test joins it with spaces and compares the whole
    /// sequence.
    /// </summary>
    public readonly List<string> events = new();
    public void OnPointerDown(PointerEventData e) => events.Add("down");
    public void OnPointerUp(PointerEventData e) => events.Add("up");
    public void OnPointerClick(PointerEventData e) => events.Add("click");
    public void OnBeginDrag(PointerEventData e) => events.Add("begin");
    /// <summary>
    /// Consecutive drags are logged as one entry, so the expected sequence does not depend on how
    /// many frames a drag lasts.
    /// </summary>
    public void OnDrag(PointerEventData e) { if (events.Count == 0 || events[^1] != "drag") events.Add("drag"); }
    public void OnEndDrag(PointerEventData e) => events.Add("end");
}

public class EventSystemTests
{
    [Fact]
    public void Hits_follow_drawing_order_and_skip_groups_that_do_not_block()
    {
        using var ui = new UITestScene();
        // Three images of the same size in the same place, created from back to front: later
        // siblings are drawn on top and so are hit first.
        Image back = ui.Image("Back", null, new Vector2(400, 400));
        Image middle = ui.Image("Middle", null, new Vector2(400, 400));
        Image front = ui.Image("Front", null, new Vector2(400, 400));
        front.color = Color.clear; // invisible, still a hit target
        ui.Host.Step();
        Assert.Same(front, ui.UI.Raycast(ui.ScreenOf(Vector2.Zero)));

        CanvasGroup group = front.GameObject.AddComponent<CanvasGroup>();
        // The group sits on the front image itself, so that image drops out of the raycast and the
        // one behind it is found.
        group.blocksRaycasts = false;
        ui.Host.Step();
        Assert.Same(middle, ui.UI.Raycast(ui.ScreenOf(Vector2.Zero)));

        // A nested canvas with a higher sorting order comes first although it is earlier in the tree.
        Canvas nested = back.GameObject.AddComponent<Canvas>();
        nested.overrideSorting = true;
        nested.sortingOrder = 5;
        // The nested canvas is hit through a raycaster of its own; the step after this one shows
        // that switching it off removes the image from the hits.
        back.GameObject.AddComponent<GraphicRaycaster>();
        ui.Host.Step();
        Assert.Same(back, ui.UI.Raycast(ui.ScreenOf(Vector2.Zero)));

        // A switched-off raycaster lets the pointer through to the canvas below.
        back.GetComponent<GraphicRaycaster>()!.Enabled = false;
        ui.Host.Step();
        Assert.Same(middle, ui.UI.Raycast(ui.ScreenOf(Vector2.Zero)));
        // The images reach only 200 units from the centre, so 300 misses them all.
        Assert.Null(ui.UI.Raycast(ui.ScreenOf(new Vector2(300, 0))));
    }

    [Fact]
    public void A_mask_stops_hits_outside_it()
    {
        using var ui = new UITestScene();
        RectTransform viewport = ui.Rect("Viewport", null, new Vector2(200, 200));
        viewport.GameObject.AddComponent<RectMask>();
        // The item spans y from -300 to 300 but the mask only -100 to 100, so y = 250 lies on the
        // item and is still no hit.
        Image inside = ui.Image("Item", viewport.Transform, new Vector2(100, 600));
        ui.Host.Step();
        Assert.Same(inside, ui.UI.Raycast(ui.ScreenOf(new Vector2(0, 50))));
        Assert.Null(ui.UI.Raycast(ui.ScreenOf(new Vector2(0, 250))));
    }

    [Theory]
    [InlineData(0f, "down up click")]
    [InlineData(6f, "down up click")]            // below the 10 px threshold (canvas factor 1)
    [InlineData(40f, "down begin up drag end")]  // a drag: the press ends as the drag begins, no click
    public void Click_or_drag_depends_on_the_threshold(float move, string expected)
    {
        using var ui = new UITestScene();
        Image target = ui.Image("Target", null, new Vector2(300, 300));
        EventRecorder recorder = target.GameObject.AddComponent<EventRecorder>();
        ui.Host.Step();
        ui.Down(Vector2.Zero);
        ui.Host.Step();
        // One jump covers the whole distance, so a move of 40 crosses the threshold within a
        // single frame.
        ui.Move(new Vector2(move, 0));
        ui.Host.Step();
        // Released where the pointer already is, so the release adds no travel of its own.
        ui.Up(new Vector2(move, 0));
        ui.Host.Step();
        Assert.Equal(expected, string.Join(' ', recorder.events));
    }

    [Fact]
    public void Up_goes_to_the_pressed_element_after_the_pointer_left_it()
    {
        using var ui = new UITestScene();
        // A full-screen surface with down/up only, and a button on top of it elsewhere.
        Image surface = ui.Image("Surface", null, new Vector2(1080, 1920));
        // Collects downs and ups alike, despite its name.
        var downs = new List<string>();
        PointerEventRelay relay = surface.GameObject.AddComponent<PointerEventRelay>();
        relay.onPointerDown.AddListener(_ => downs.Add("down"));
        relay.onPointerUp.AddListener(_ => downs.Add("up"));
        // Covers y from 550 to 650 and is created after the surface, so it lies on top there; the
        // press at y = -300 is well clear of it.
        Image buttonImage = ui.Image("Button", null, new Vector2(200, 100), new Vector2(0, 600));
        Button button = buttonImage.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Host.Step();

        ui.Down(new Vector2(0, -300));
        ui.Host.Step();
        Assert.True(ui.UI.IsPointerOver(surface.GameObject));
        // Nine moves of 100 units, a frame each, carry the held pointer from y = -300 to 600, onto
        // the button.
        for (int i = 1; i <= 9; i++) { ui.Move(new Vector2(0, -300 + i * 100)); ui.Host.Step(); }
        // What the pointer is over follows its current position, while the press still belongs to
        // the surface.
        Assert.True(ui.UI.IsPointerOver(buttonImage.GameObject));
        ui.Up(new Vector2(0, 600));
        ui.Host.Step();

        Assert.Equal(new[] { "down", "up" }, downs);
        // A click needs the press to have started on the button; releasing over it is not enough.
        Assert.Equal(0, clicks);

        // A press on the button itself blocks the surface and clicks.
        ui.Down(new Vector2(0, 600));
        ui.Host.Step();
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        ui.Up(new Vector2(0, 600));
        ui.Host.Step();
        Assert.Equal(1, clicks);
        // Still the two entries from the first gesture, so the button kept the second press from
        // the surface beneath.
        Assert.Equal(2, downs.Count);
    }

    [Fact]
    public void A_button_that_is_not_interactable_shows_it_and_does_not_click()
    {
        using var ui = new UITestScene();
        Image image = ui.Image("Button", null, new Vector2(200, 100));
        Button button = image.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        CanvasGroup group = image.GameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        ui.Host.Step();
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        // A single step is enough for the tint to equal the disabled colour exactly.
        Assert.Equal(button.disabledColor, image.Tint);
        ui.Down(Vector2.Zero); ui.Host.Step(); ui.Up(Vector2.Zero); ui.Host.Step();
        Assert.Equal(0, clicks);

        // The group is released before the button is switched off, so each of the two conditions
        // is shown to block clicks alone.
        group.interactable = true;
        button.Enabled = false; // a switched-off button behaviour takes no clicks either
        ui.Down(Vector2.Zero); ui.Host.Step(); ui.Up(Vector2.Zero); ui.Host.Step();
        Assert.Equal(0, clicks);
        button.Enabled = true;
        ui.Down(Vector2.Zero); ui.Host.Step(); ui.Up(Vector2.Zero); ui.Host.Step();
        // Exactly one: the presses made while blocked are not delivered later.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_slider_follows_the_pointer_at_once_and_reports_changes()
    {
        using var ui = new UITestScene();
        RectTransform sliderRect = ui.Rect("Slider", null, new Vector2(400, 40));
        sliderRect.GameObject.AddComponent<Image>(); // the track catches the pointer
        Slider slider = sliderRect.GameObject.AddComponent<Slider>();
        // Starts with no size; the slider gives it its width through fillRect.
        RectTransform fill = ui.Rect("Fill", sliderRect.Transform, Vector2.Zero);
        slider.fillRect = fill;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        ui.Host.Step();

        ui.Down(new Vector2(-100, 0)); // a quarter along
        ui.Host.Step();
        // The track runs from x = -200 to 200, so -100 gives 100 / 400 = 0.25 and -96 gives 104 /
        // 400 = 0.26.
        ui.Move(new Vector2(-96, 0));  // less than the drag threshold still moves a slider
        ui.Host.Step();
        ui.Up(new Vector2(-96, 0));
        ui.Host.Step();
        Assert.Equal(0.26f, slider.Value, 3);
        // Two reports only: one for the press and one for the move. The release at the same point
        // adds none. The invariant culture keeps the decimal point on machines with other
        // settings.
        Assert.Equal("0.25 0.26", string.Join(' ', values.ConvertAll(v => v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture))));
        // 0.26 of the 400-unit track.
        Assert.Equal(104f, fill.Size.X, 2);

        slider.Value = slider.Value; // unchanged: no event
        Assert.Equal(2, values.Count);
    }
}
