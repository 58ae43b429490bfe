/*
 * Drives a scrolling list with simulated pointer and wheel input and checks what ScrollHelper and
 * ButtonScrollRectDrag report. ListFixture builds the camera, canvas, list and helper, and logs
 * each callback as a string in Events, so tests can check both which events came and in what
 * order. Its Down, Move and Up methods take heights in canvas units, feed the matching screen
 * position and step one frame. Tests clear Events when an earlier phase would blur the result.
 */
using System.Numerics;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;
using Kestrova.Menus;

namespace Kestrova.Tests.Menus;

public class ScrollHelperTests
{
    /// <summary>A 400×600 list of 20 entries (pitch 150) with its helper beside it; entry 1 is a button that forwards drags.</summary>
    sealed class ListFixture : IDisposable
    {
        public readonly HeadlessHost Host = new(new HostOptions { Width = 1080, Height = 1920 });
        public readonly ScrollRect Scroll;
        public readonly ScrollHelper Helper;
        public readonly ButtonScrollRectDrag Entry;
        public readonly Button EntryButton;
        public readonly List<string> Events = new();
        /// <summary>
        /// Kept for its ScaleFactor, which Screen needs to turn canvas units into pixels.
        /// </summary>
        readonly Canvas mCanvas;

        public ListFixture()
        {
            Scene scene = Host.Scene;
            scene.RethrowExceptions = true;
            GameObject cam = scene.CreateObject("Camera");
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>().isMainCamera = true;
            GameObject canvasObject = scene.CreateObject("Canvas");
            canvasObject.AddComponent<RectTransform>();
            canvasObject.AddComponent<CanvasScaler>();
            mCanvas = canvasObject.AddComponent<Canvas>();
            canvasObject.AddComponent<GraphicRaycaster>();

            GameObject view = Rect("List", canvasObject.Transform, new Vector2(400, 600));
            view.AddComponent<Image>();
            view.AddComponent<RectMask>();
            Scroll = view.AddComponent<ScrollRect>();
            Scroll.horizontal = false;
            GameObject contentObject = Rect("Content", view.Transform, Vector2.Zero);
            RectTransform content = contentObject.GetComponent<RectTransform>()!;
            // Anchored to the top edge with the pivot at the top, so AnchoredY is 0 at the start
            // of the list and grows as the list scrolls down.
            content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            content.Pivot = new Vector2(0.5f, 1);
            VerticalLayoutGroup layout = contentObject.AddComponent<VerticalLayoutGroup>();
            // 100 high entries plus 50 spacing give the pitch of 150. Twenty entries take 20 * 100
            // + 19 * 50 = 2950, far more than the 600 in view, so there is room to scroll.
            layout.spacing = 50;
            layout.fitContainer = true;
            layout.childAlignment = TextAnchor.UpperCenter;
            for (int i = 0; i < 20; i++) Rect("Entry " + i, content.Transform, new Vector2(300, 100)).AddComponent<Image>();
            Scroll.content = content;

            // Created outside the scene and attached to the canvas only after its fields and
            // listeners are set, so hooks that run on joining the scene find them filled in.
            var helperObject = new GameObject("Helper");
            Helper = helperObject.AddComponent<ScrollHelper>();
            Helper.scrollRect = Scroll;
            Helper.movingRect = content;
            Helper.onScrolling.AddListener(() => Events.Add("scrolling"));
            Helper.onFinishedScrolling.AddListener(() => Events.Add("finished"));
            // The speed is rounded to a whole number, which lets a release at rest be compared as
            // exactly "slow 0".
            Helper.onSlowMovement.AddListener(v => Events.Add($"slow {v.Y:0}"));
            helperObject.Transform.SetParent(canvasObject.Transform, false);

            GameObject entry = content.Transform.GetChild(1).GameObject; // its centre lies at canvas y 300 - 200 = 100
            entry.AddComponent<CanvasGroup>();
            EntryButton = entry.AddComponent<Button>();
            Entry = entry.AddComponent<ButtonScrollRectDrag>();
            Entry.scrollHelper = Helper;
            EntryButton.onClick.AddListener(() => Events.Add("click"));
            Entry.onClick.AddListener(() => Events.Add("entry click"));
            // Lets the layout place the entries before a test points at them.
            Host.Step(2);
        }

        GameObject Rect(string name, Transform parent, Vector2 size)
        {
            GameObject go = Host.Scene.CreateObject(name, parent);
            go.AddComponent<RectTransform>().SizeDelta = size;
            return go;
        }

        /// <summary>
        /// Canvas heights count upwards from the centre, screen heights downwards from the top. At
        /// scale factor 1 on the 1920 high screen, canvas y 75 becomes 960 - 75 = 885.
        /// </summary>
        Vector2 Screen(float canvasY)
        {
            float f = mCanvas.ScaleFactor;
            return new Vector2(Host.Scene.Screen.Width * 0.5f, Host.Scene.Screen.Height * 0.5f - canvasY * f);
        }

        /// <summary>
        /// Each pointer change gets a frame of its own, so a press, a move and a release are not
        /// merged into one.
        /// </summary>
        public void Down(float y) { Host.Scene.Input.FeedPointerDown(Screen(y)); Host.Step(); }
        public void Move(float y) { Host.Scene.Input.FeedPointerMove(Screen(y)); Host.Step(); }
        public void Up(float y) { Host.Scene.Input.FeedPointerUp(Screen(y)); Host.Step(); }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_tap_on_an_entry_clicks_it_and_a_drag_from_it_scrolls_the_list_without_a_click()
    {
        using var f = new ListFixture();
        // Entry 1 covers canvas y 50 to 150, so 75 lies on it.
        f.Down(75);
        f.Up(75);
        Assert.Contains("click", f.Events);
        Assert.Contains("entry click", f.Events);
        Assert.DoesNotContain("scrolling", f.Events);

        f.Events.Clear();
        f.Down(75);
        // Five moves of 40 go from 75 to 275. The 200 units leave room for a drag threshold before
        // the list follows, so the check below asks for more than 100.
        for (int i = 1; i <= 5; i++) f.Move(75 + 40 * i);
        f.Up(275);
        Assert.DoesNotContain("click", f.Events);
        Assert.DoesNotContain("entry click", f.Events);
        Assert.Contains("scrolling", f.Events);
        Assert.True(f.Scroll.content!.AnchoredY > 100f, $"the list scrolled: {f.Scroll.content.AnchoredY}");
        Assert.True(f.Entry.GetComponent<CanvasGroup>()!.blocksRaycasts, "the entry takes the pointer again after the drag");
    }

    [Fact]
    public void Slow_movement_is_reported_once_per_release_and_never_while_the_list_is_held()
    {
        using var f = new ListFixture();
        f.Down(-200);
        // The drag starts at y -200, on entry 3, which has no button and no drag forwarding, and
        // ends at -20.
        for (int i = 1; i <= 6; i++) f.Move(-200 + 30 * i);
        // A held list that stops moving has neither finished nor slowed down; both reports wait
        // for the release.
        for (int i = 0; i < 30; i++) f.Move(-20); // held still
        int finished = f.Events.IndexOf("finished");
        Assert.Equal(-1, finished);
        Assert.DoesNotContain(f.Events, e => e.StartsWith("slow", StringComparison.Ordinal));
        f.Up(-20);
        // Long enough for the glide after the release to die down, and for a second report to show
        // up if there were one.
        f.Host.Step(300);
        Assert.Single(f.Events, e => e.StartsWith("slow", StringComparison.Ordinal));
        Assert.True(f.Events.FindIndex(e => e.StartsWith("slow", StringComparison.Ordinal)) > f.Events.IndexOf("finished"), string.Join(", ", f.Events));
    }

    [Fact]
    public void A_release_at_rest_reports_slow_movement_with_no_movement_before_the_release()
    {
        using var f = new ListFixture();
        var data = new PointerEventData(f.Host.Scene.GetOrAddSystem<UISystem>());
        // The handlers are called directly with no host step between them, so the list cannot move
        // before the release.
        f.Helper.OnBeginDrag(data);
        f.Helper.OnScroll(new Vector2(0, 1)); // a scroll event without movement
        // Drops whatever the start of the drag and the scroll event logged, leaving just the
        // events of the release.
        f.Events.Clear();
        f.Helper.OnEndDrag(data);
        // At rest the slow report comes before the finished one; after a real drag it comes later.
        Assert.Equal(["slow 0", "finished"], f.Events);
    }

    [Fact]
    public void Every_wheel_step_over_an_entry_scrolls_the_list_and_counts_as_a_finished_scroll()
    {
        using var f = new ListFixture();
        f.Scroll.scrollSensitivity = 10; // three steps keep the entry under the pointer
        // The wheel acts on what lies under the pointer, so the pointer is first put on the centre
        // of entry 1. The step has to reach the list from there.
        f.Move(100);
        for (int i = 0; i < 3; i++)
        {
            f.Host.Scene.Input.FeedScroll(-1);
            f.Host.Step();
        }
        Assert.Equal(3, f.Events.Count(e => e == "finished"));
        Assert.True(f.Scroll.content!.AnchoredY > 0f);
    }
}
