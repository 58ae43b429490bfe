/*
 * Builds a menu in a headless 540 by 960 scene, then plays a repeating 90-frame pointer script
 * against it and reports time and allocated bytes per frame. Run sets up the camera and canvas and
 * places the list, slider and button through Rect; its local function Frame then feeds one pointer
 * event, steps the host and builds the draw list. Warm-up and measurement both go through Frame,
 * so the measured frames repeat work that has already run.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrova.Engine;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;

namespace Kestrova.Bench;

/// <summary>
/// A menu-like UI: a masked, scrolling list of 60 entries with labels, a slider and a button, dragged and clicked by a
/// scripted pointer, with the camera's draw list built every frame (layout, hit tests, events, drawing).
/// </summary>
internal static class UIBench
{
    public static void Run()
    {
        using var host = new HeadlessHost(new HostOptions { Width = 540, Height = 960 });
        Scene scene = host.Scene;
        GameObject cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.isMainCamera = true;
        GameObject canvasObject = scene.CreateObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        Sprite rounded = UIShapes.RoundedBox(30f, raised: true);

        RectTransform view = Rect(scene, canvasObject.Transform, new Vector2(900, 1300), new Vector2(0, 100));
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<RectMask>();
        ScrollRect scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        RectTransform content = Rect(scene, view.Transform, Vector2.Zero, Vector2.Zero);
        // Anchored along the view's top edge with its pivot at its own top, so the list extends
        // downward from there. Sixty entries of 130 and 59 gaps of 20 come to 8980 units against a
        // view of 1300, which leaves plenty to scroll.
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        VerticalLayoutGroup layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 20;
        layout.fitContainer = true;
        layout.childAlignment = TextAnchor.UpperCenter;
        scroll.content = content;
        for (int i = 0; i < 60; i++)
        {
            RectTransform entry = Rect(scene, content.Transform, new Vector2(780, 130), Vector2.Zero);
            Image image = entry.GameObject.AddComponent<Image>();
            image.sprite = rounded;
            image.type = ImageType.Sliced;
            entry.GameObject.AddComponent<Button>();
            Text label = Rect(scene, entry.Transform, new Vector2(700, 110), Vector2.Zero).GameObject.AddComponent<Text>();
            label.text = "Level " + (i + 1);
            label.fontSize = 56;
            label.alignment = TextAnchor.MiddleCenter;
        }
        RectTransform track = Rect(scene, canvasObject.Transform, new Vector2(800, 48), new Vector2(0, -700));
        track.GameObject.AddComponent<Image>();
        track.GameObject.AddComponent<Slider>();
        RectTransform buttonRect = Rect(scene, canvasObject.Transform, new Vector2(560, 160), new Vector2(0, -850));
        buttonRect.GameObject.AddComponent<Image>();
        buttonRect.GameObject.AddComponent<Button>();

        RenderSystem render = RenderSystem.For(scene);
        int items = 0;
        void Frame(int i)
        {
            // One cycle presses at y = 600 on phase 0, lowers y by 8 a frame (368 on phase 29),
            // releases at 360 on phase 30, then keeps the pointer there, unpressed, through phase
            // 89.
            int phase = i % 90;
            float y = phase < 30 ? 600 - phase * 8 : 360;
            if (phase == 0) scene.Input.FeedPointerDown(new Vector2(270, 600));
            else if (phase == 30) scene.Input.FeedPointerUp(new Vector2(270, y));
            else scene.Input.FeedPointerMove(new Vector2(270, y));
            // Puts the list back at the same end 30 frames after the release, so every drag starts
            // alike instead of running further along the list each cycle.
            if (phase == 60) scroll.VerticalNormalizedPosition = 1f;
            host.Step();
            // Built after the step so that it draws this frame's layout; the count is overwritten
            // each time, and the last frame's is printed.
            items = render.BuildDrawList(camera).Count;
        }
        // 360 frames are four whole cycles, so the pointer is up when the measured loop starts
        // again at phase 0; its 3600 frames are forty cycles.
        for (int i = 0; i < 360; i++) Frame(i); // warm up
        const int frames = 3600;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame(i);
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"UI: 60 list entries with labels, slider, button; draw items per frame {items}");
        Console.WriteLine($"ns per frame (loop + UI + draw list): {watch.Elapsed.TotalNanoseconds / frames:F0}");
        Console.WriteLine($"bytes allocated per frame: {(double)allocated / frames:F1} (target 0)");
    }

    /// <summary>
    /// Callers add the graphic or control to the returned transform's object; the list content
    /// passes zeros because it sets its own anchors and size afterwards.
    /// </summary>
    static RectTransform Rect(Scene scene, Transform parent, Vector2 size, Vector2 position)
    {
        RectTransform rect = scene.CreateObject("UI", parent).AddComponent<RectTransform>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }
}
