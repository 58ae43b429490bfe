/*
 * Runs a UI screen in a real window and judges it by recorded scroll motion and by pixels of a
 * screenshot. The outer test starts dotnet test on this same assembly with an environment variable
 * set and a filter naming WindowScreen, then reads the child's log and exit code. WindowScreen
 * does the work in that child: it builds the screen, plays a scripted drag, and checks the list's
 * coasting and the colours at known places. The variable decides which of the two tests acts in a
 * process, so neither repeats the other's work.
 */
using System.Numerics;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Input;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;
using Xunit.Abstractions;

namespace Kestrova.Engine.Tests.UI;

/// <summary>
/// Opens the real window (under Xvfb in CI) with a small UI screen. A process holds one game window in its life, so
/// the window runs in a test process of its own. Without a display it fails under CI and elsewhere says that it did
/// not run.
/// </summary>
public class UIWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// These colours are used both to build the screen and to check the screenshot, so changing one
    /// keeps the two in step.
    /// </summary>
    static readonly Color kPanel = new(1f, 0.98f, 0.92f);
    static readonly Color kButton = new(0.2f, 0.75f, 0.35f);
    static readonly Color kFill = new(1f, 0.6f, 0.1f);

    /// <summary>Watches the list while the script drags it.</summary>
    sealed class ScrollProbe : Component
    {
        /// <summary>
        /// Must be assigned before the host runs, since OnFrame dereferences it and its content
        /// without a check.
        /// </summary>
        public ScrollRect? scroll;
        public readonly List<float> positions = new();
        public readonly List<float> speeds = new();
        /// <summary>
        /// Adds one entry to both lists per call, so the same index in positions and speeds belongs
        /// to the same frame.
        /// </summary>
        protected internal override void OnFrame()
        {
            positions.Add(scroll!.content!.AnchoredPosition.Y);
            speeds.Add(scroll.Velocity.Y);
        }
    }

    /// <summary>
    /// Its presence, not its value, marks the child process.
    /// </summary>
    const string ChildVariable = "KESTROVA_UI_WINDOW_CHILD";

    [Fact]
    public async Task A_screen_with_a_button_a_slider_and_a_long_list_draws_and_the_list_coasts_after_a_drag()
    {
        if (Environment.GetEnvironmentVariable(ChildVariable) is not null) return; // this is the child run
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            MachineRequirement.Missing(output, "UI window test", "no DISPLAY (run ./test.sh, which starts Xvfb)");
            return;
        }
        string assembly = typeof(UIWindowTests).Assembly.Location;
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The ~ operator matches by substring, so Class.WindowScreen selects the inner test and
        // leaves this one out of the child run.
        foreach (string arg in new[] { "test", assembly, "--nologo", "--filter", $"FullyQualifiedName~{nameof(UIWindowTests)}.{nameof(WindowScreen)}" })
            start.ArgumentList.Add(arg);
        start.Environment[ChildVariable] = "1";
        using var child = System.Diagnostics.Process.Start(start)!;
        // Both pipes are drained while the child runs. Waiting for exit first could hang, because
        // a child blocks once a redirected pipe's buffer is full.
        Task<string> stdout = child.StandardOutput.ReadToEndAsync();
        Task<string> stderr = child.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(180));
        // On timeout the whole process tree is killed, since dotnet test starts further processes
        // that would otherwise outlive it.
        try { await child.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException) { child.Kill(entireProcessTree: true); Assert.Fail("the window run did not finish"); }
        string log = await stdout + await stderr;
        output.WriteLine(log);
        // The child reports a missing window by writing a marker and returning normally, which
        // would look like a pass here. Outside CI the marker is turned into a "did not run"
        // message instead.
        if (!MachineRequirement.UnderCI && log.Contains(MachineRequirement.DidNotRunMarker, StringComparison.Ordinal))
        {
            MachineRequirement.Missing(output, "UI window test", "the window run could not open a window (see its log above)");
            return;
        }
        Assert.True(child.ExitCode == 0, log);
        // The summary text is required as well as exit code 0, because a filter that matches
        // nothing can also end with 0.
        Assert.Contains("Passed!", log);
    }

    [Fact]
    public void WindowScreen()
    {
        if (Environment.GetEnvironmentVariable(ChildVariable) is null) return; // runs only in the child process
        // Naming a path in KESTROVA_UI_SHOT keeps the picture for inspection; otherwise a uniquely
        // named temporary file is used and deleted after loading.
        string shot = Environment.GetEnvironmentVariable("KESTROVA_UI_SHOT") ?? Path.Combine(Path.GetTempPath(), $"kestrova-ui-{Guid.NewGuid():N}.png");
        string script = Path.Combine(Path.GetTempPath(), $"kestrova-ui-{Guid.NewGuid():N}.script");
        // Drag the list up from 55% to 30% of the screen height in 8 frames, then let it coast.
        File.WriteAllText(script, "20 drag 0.5 0.55 0.5 0.3 8\n");

        var scene = new Scene("UIWindowTest") { RethrowExceptions = true };
        (ScrollRect scroll, Button button, Slider slider, Text title) = BuildScreen(scene);
        Camera camera = scene.FindFirst<Camera>()!;
        ScrollProbe probe = scene.CreateObject("Probe").AddComponent<ScrollProbe>();
        probe.scroll = scroll;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // The window is half the 1080x1920 reference in each direction. The 400 frames cover the
        // drag, the sample at index 59, and enough time for the list to come to rest.
        var options = new HostOptions { Width = 540, Height = 960, Frames = 400, Fast = true, ScreenshotPath = shot, ScriptPath = script };
        try
        {
            // The host is disposed when the try block ends, before the recorded values and the
            // screenshot are examined.
            using var host = new WindowHost(scene, options) { Script = InputScript.Load(script) };
            host.Run();
        }
        catch (Exception ex) when (ex is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException or PlatformNotSupportedException or DllNotFoundException)
        {
            MachineRequirement.Missing(null, "UI window run", $"no window could be opened ({ex.Message})");
            return;
        }
        finally { File.Delete(script); }

        // The drag moved the list up, it went on moving after the release, and it came to rest.
        int release = 29;
        float atRelease = probe.positions[release];
        // The pointer travels 0.25 of 960 pixels, which is 240 pixels or 480 canvas units; 200
        // leaves room for any distance lost at the start of the drag.
        Assert.True(atRelease > 200f, $"dragged to {atRelease}");
        float later = probe.positions[release + 30];
        Assert.True(later > atRelease + 20f, $"coasted from {atRelease} to {later}");
        // Exact zero is demanded, so the speed must be cut off at the end and not merely decay
        // towards zero.
        Assert.Equal(0f, probe.speeds[^1]);
        Assert.Equal(probe.positions[^1], probe.positions[^5]);
        // The drag begins and ends inside the list, so the button must not receive a click from
        // it.
        Assert.Equal(0, clicks);
        Assert.Equal(0.6f, slider.Value, 4);

        Assert.True(File.Exists(shot), "the screenshot was not written");
        PixelImage image = PixelImage.LoadPng(shot);
        if (Environment.GetEnvironmentVariable("KESTROVA_UI_SHOT") is null) File.Delete(shot);
        Assert.Equal(540, image.Width);
        // Canvas 1080×1920 on 540×960: half a pixel per canvas unit. Panel, button body, slider fill where placed.
        AssertNear(kPanel, image.GetPixel(60, 400));
        // The button's centre is 240 units, or 120 pixels, above the bottom. Going 100 pixels left
        // stays within its 140-pixel half width but clear of the centred label.
        AssertNear(kButton, image.GetPixel(270 - 100, 960 - 120));
        // The track starts at pixel 70 and is 400 wide, so a value of 0.6 fills it to about 310; x
        // = 150 lies well inside the fill.
        AssertNear(kFill, image.GetPixel(150, 960 - 221));
        AssertNear(camera.backgroundColor, image.GetPixel(20, 20));
        // Text shows: the title's box holds many glyph pixels.
        Assert.True(CountDark(image, 150, 60, 240, 40) > 300, "the title text is not drawn");
        Assert.Equal("UI test screen", title.text);
    }

    static int CountDark(PixelImage image, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                Color c = image.GetPixel(x, y);
                // Title text sums to 0.47 and the sky background to 2.21, so a limit of 1
                // separates glyph pixels from what lies behind them.
                if (c.r + c.g + c.b < 1.0f) n++;
            }
        return n;
    }

    /// <summary>Title, a 30-entry list on a rounded panel, a slider and a button (canvas units, 1080×1920).</summary>
    internal static (ScrollRect, Button, Slider, Text) BuildScreen(Scene scene)
    {
        GameObject cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.45f, 0.78f, 0.98f);

        GameObject canvasObject = scene.CreateObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        Transform root = canvasObject.Transform;

        // Two shapes serve the whole screen: this outlined one for the list and track, the raised
        // one for entries, fill and button. Sliced drawing lets each stretch to different sizes
        // without distorting its corners.
        Sprite panel = UIShapes.RoundedBox(36f, outline: new Color(0.25f, 0.2f, 0.3f), outlineWidth: 6f);
        Sprite raised = UIShapes.RoundedBox(30f, raised: true);

        Text title = Label(scene, root, "Title", "UI test screen", 72f, new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(1000, 120));
        title.alignment = TextAnchor.MiddleCenter;

        // The list: a sliced panel as the masked viewport.
        RectTransform view = Rect(scene, root, "List", new Vector2(0.5f, 0.5f), new Vector2(0, 180), new Vector2(900, 1100));
        Image viewImage = view.GameObject.AddComponent<Image>();
        viewImage.sprite = panel;
        viewImage.type = ImageType.Sliced;
        viewImage.color = kPanel;
        view.GameObject.AddComponent<RectMask>();
        ScrollRect scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        // Created with point anchors by the helper, then re-anchored to stretch along the top edge
        // of the viewport. With a zero size delta its width follows the list.
        RectTransform content = Rect(scene, view.Transform, "Content", new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        // A top pivot makes the anchored y start at 0 and grow as the list is dragged up, which is
        // the value the probe records.
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        VerticalLayoutGroup layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.padding = new Vector4(0, 0, 30, 30);
        layout.spacing = 20;
        // The content starts with no height and takes it from its children: 30 entries of 130 and
        // 29 gaps of 20 make 4480 units before padding. Against a viewport of 1100 that leaves the
        // test drag far from the end.
        layout.fitContainer = true;
        layout.childAlignment = TextAnchor.UpperCenter;
        scroll.content = content;
        for (int i = 0; i < 30; i++)
        {
            RectTransform entry = Rect(scene, content.Transform, "Entry " + i, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(780, 130));
            Image entryImage = entry.GameObject.AddComponent<Image>();
            entryImage.sprite = raised;
            entryImage.type = ImageType.Sliced;
            entryImage.color = i % 2 == 0 ? new Color(0.55f, 0.7f, 1f) : new Color(1f, 0.75f, 0.55f);
            Text label = Label(scene, entry.Transform, "Label", "Level " + (i + 1), 56f, new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(700, 110));
            label.alignment = TextAnchor.MiddleCenter;
            // The label takes no pointer hits, so a press on the text lands on the entry behind
            // it.
            label.raycastTarget = false;
        }

        // The slider: track, fill, handle.
        RectTransform track = Rect(scene, root, "Slider", new Vector2(0.5f, 0), new Vector2(0, 440), new Vector2(800, 48));
        Image trackImage = track.GameObject.AddComponent<Image>();
        trackImage.sprite = panel;
        trackImage.type = ImageType.Sliced;
        trackImage.color = new Color(0.9f, 0.9f, 0.95f);
        Slider slider = track.GameObject.AddComponent<Slider>();
        RectTransform fill = Rect(scene, track.Transform, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fill.Pivot = new Vector2(0, 0.5f);
        Image fillImage = fill.GameObject.AddComponent<Image>();
        fillImage.sprite = raised;
        fillImage.type = ImageType.Sliced;
        fillImage.color = kFill;
        fillImage.raycastTarget = false;
        slider.fillRect = fill;
        slider.Value = 0.6f;

        // The button.
        RectTransform buttonRect = Rect(scene, root, "Button", new Vector2(0.5f, 0), new Vector2(0, 240), new Vector2(560, 160));
        Image buttonImage = buttonRect.GameObject.AddComponent<Image>();
        buttonImage.sprite = raised;
        buttonImage.type = ImageType.Sliced;
        buttonImage.color = kButton;
        Button button = buttonRect.GameObject.AddComponent<Button>();
        Text buttonLabel = Label(scene, buttonRect.Transform, "Label", "Play", 72f, new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(500, 140));
        buttonLabel.alignment = TextAnchor.MiddleCenter;
        buttonLabel.color = Color.white;
        buttonLabel.raycastTarget = false;
        return (scroll, button, slider, title);
    }

    /// <summary>
    /// Both anchors get the same point, so the size delta is the rectangle's actual size and the
    /// position is measured from that point of the parent.
    /// </summary>
    static RectTransform Rect(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        RectTransform rect = scene.CreateObject(name, parent).AddComponent<RectTransform>();
        rect.SetAnchors(anchor, anchor);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>
    /// The dark default colour is what CountDark looks for in the title; a caller wanting another
    /// colour sets it afterwards, as the button label does.
    /// </summary>
    static Text Label(Scene scene, Transform parent, string name, string value, float size, Vector2 anchor, Vector2 position, Vector2 box)
    {
        RectTransform rect = Rect(scene, parent, name, anchor, position, box);
        Text text = rect.GameObject.AddComponent<Text>();
        text.text = value;
        text.fontSize = size;
        text.color = new Color(0.15f, 0.12f, 0.2f);
        return text;
    }

    /// <summary>
    /// Compares red, green and blue but not alpha. The default tolerance of 0.04 is about 10 steps
    /// of 255, enough for rounding and slight shading.
    /// </summary>
    static void AssertNear(Color expected, Color actual, float tolerance = 0.04f)
    {
        Assert.True(MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance &&
                    MathF.Abs(expected.b - actual.b) <= tolerance, $"expected {expected}, got {actual}");
    }
}
