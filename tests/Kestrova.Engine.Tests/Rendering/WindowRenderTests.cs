using System.Numerics;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Xunit.Abstractions;

namespace Kestrova.Engine.Tests.Rendering;

/// <summary>
/// Opens the real window (under Xvfb in CI) and checks what it drew, and that the software back end draws the same
/// scene alike. Without a display it fails under CI and elsewhere says that it did not run.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowRenderTests(ITestOutputHelper output)
{
    static readonly Color kBackground = new(0.2f, 0.4f, 0.8f);
    static readonly Color kSprite = new(1f, 0.2f, 0.1f);

    /// <summary>
    /// Reads back a target with a camera drawn into it, a half-transparent picture written into another, and two
    /// pictures drawn one over the other into a third (the first changed as soon as it was drawn).
    /// </summary>
    sealed class TargetProbe : Component
    {
        public Camera? targetCamera;
        public PixelImage? drawn;
        public PixelImage? roundTrip;
        public PixelImage? written;
        public PixelImage? layered;

        protected internal override void OnFrame()
        {
            if (Time.FrameCount != 2 || !targetCamera.IsAlive()) return;
            targetCamera.Render();
            drawn = targetCamera.targetTexture!.ReadPixels();

            written = new PixelImage(4, 2);
            for (int i = 0; i < 8; i++) written.SetPixel(i % 4, i / 4, new Color(0.9f, 0.5f, 0.1f, (i + 1) / 8f));
            var target = new RenderTarget(4, 2, system: RenderSystem.For(Scene!));
            target.WritePixels(written);
            roundTrip = PixelImage.DecodePng(target.ReadPixels().EncodePng());
            target.Release();

            // 600 pixels wide and 40 high: more rows than one upload band holds.
            var pictures = new RenderTarget(600, 40, system: RenderSystem.For(Scene!));
            var picture = new PixelImage(600, 40);
            picture.Fill(new Color(0.1f, 0.8f, 0.3f));
            pictures.DrawImage(picture);
            picture.Fill(Color.clear);
            picture.SetPixel(599, 39, new Color(0.9f, 0.1f, 0.1f));
            pictures.DrawImage(picture, new Material("Half") { Color = new Color(1f, 1f, 1f, 0.5f) });
            layered = pictures.ReadPixels();
            pictures.Release();
        }
    }

    static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            reason = "no DISPLAY (run ./test.sh, which starts Xvfb)";
            return false;
        }
        return true;
    }

    [Fact]
    public void The_first_frame_shown_is_whole_from_top_to_bottom()
    {
        if (!CanOpenWindow(out string reason))
        {
            MachineRequirement.Missing(output, "Window test", reason);
            return;
        }
        string shot = Path.Combine(Path.GetTempPath(), $"kestrova-first-frame-{Guid.NewGuid():N}.png");
        var scene = new Scene("FirstFrame") { RethrowExceptions = true };
        GameObject cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        cameraObject.AddComponent<Camera>().backgroundColor = kBackground;
        var options = new HostOptions { Width = 540, Height = 960, Frames = 1, Fast = true, ScreenshotPath = shot };
        try
        {
            // As the game starts: the graphics device is made before the loop runs (while the game's scene builds).
            var window = new WindowHost(scene, options);   // not disposed: see above
            window.CreateDevice();
            window.Run();
        }
        catch (Exception ex) when (ex is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException or PlatformNotSupportedException or DllNotFoundException)
        {
            MachineRequirement.Missing(output, "Window test", $"no window could be opened ({ex.Message})");
            return;
        }
        PixelImage image = PixelImage.LoadPng(shot);
        File.Delete(shot);
        ReleaseWhileTheWindowLives(scene);
        foreach (int y in new[] { 5, 240, 479, 481, 720, 955 }) AssertNear(kBackground, image.GetPixel(270, y));
    }

    /// <summary>
    /// Frees the scene's textures and targets while its window's graphics context still exists. Left to the garbage
    /// collector, they would queue their deletion for the next window's loop, which ran it against a context that is
    /// gone and crashed the test process now and then.
    /// </summary>
    static void ReleaseWhileTheWindowLives(Scene scene) => scene.Dispose();

    /// <summary>Draws a square over the whole screen, clipped to a world rectangle.</summary>
    sealed class ClippedSquare(Texture texture, Vector2 clipMin, Vector2 clipMax) : IRenderSubmitter
    {
        public int RenderLayer => 0;
        public bool IsRenderable => true;

        public void Submit(DrawList list)
        {
            list.SetClip(clipMin, clipMax);
            list.DrawQuad(list.Key(null, -1), texture, null, Matrix4x4.Identity, new Vector2(-20f, -20f), new Vector2(20f, 20f),
                new Vector4(0f, 0f, 1f, 1f), new Color(1f, 1f, 1f, 0.5f));
            list.ClearClip();
        }
    }

    /// <summary>
    /// The window test's scene: a camera, a red square, world text, a camera drawing into a target on demand (read by
    /// the probe), a vector-art disc; and, where none of the checks look, outlined text, additive glows of three strengths, a rotated
    /// half-transparent square and a clipped draw, so the software back end's picture can be held against the window's.
    /// </summary>
    static (Scene Scene, Camera Camera, TargetProbe Probe, Sprite Disc) BuildWindowScene()
    {
        var scene = new Scene("WindowTest") { RethrowExceptions = true };

        GameObject cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = 5f;
        camera.backgroundColor = kBackground;

        var red = new PixelImage(10, 10);
        red.Fill(kSprite);
        GameObject spriteObject = scene.CreateObject("Square");
        spriteObject.Transform.Position = new Vector3(1f, 2f, 0f);
        SpriteRenderer sprite = spriteObject.AddComponent<SpriteRenderer>();
        sprite.sprite = Sprite.Create(new Texture(red, "red"), pixelsPerUnit: 10f); // 1×1 unit

        TextMesh label = scene.CreateObject("Label").AddComponent<TextMesh>();
        label.Transform.Position = new Vector3(-2f, -3f, 0f);
        label.text = "88";
        label.characterSize = 1f;
        label.color = Color.white;

        GameObject targetObject = scene.CreateObject("Target Camera");
        targetObject.Transform.Position = new Vector3(1f, 2f, -10f);
        Camera targetCamera = targetObject.AddComponent<Camera>();
        targetCamera.orthographicSize = 1f;
        targetCamera.clearFlags = CameraClearFlags.SolidColor;
        targetCamera.backgroundColor = Color.clear;
        targetCamera.targetTexture = new RenderTarget(40, 40, system: RenderSystem.For(scene));
        targetCamera.Enabled = false; // drawn on demand only
        TargetProbe probe = scene.CreateObject("Probe").AddComponent<TargetProbe>();
        probe.targetCamera = targetCamera;

        // Vector art drawn on demand: a disc 1 unit across at 100 pixels per unit, around world (-1.5, 3).
        var art = new VectorArt { name = "disc", size = new Vector2(1f, 1f), pixelsPerUnit = 100f };
        art.shapes.Add(new VectorShape { kind = VectorShapeKind.Circle, radius = 0.5f, fill = kSprite });
        Sprite disc = art.ToSprite((ITexturePixels)art);
        GameObject discObject = scene.CreateObject("Disc");
        discObject.Transform.Position = new Vector3(-1.5f, 3f, 0f);
        discObject.AddComponent<SpriteRenderer>().sprite = disc;

        TextMesh outlined = scene.CreateObject("Outlined").AddComponent<TextMesh>();
        outlined.Transform.Position = new Vector3(0f, -1.3f, 0f);
        outlined.text = "Outlined 123";
        outlined.characterSize = 0.7f;
        outlined.outlineWidth = 4;
        outlined.color = new Color(1f, 0.9f, 0.5f);
        var glow = new PixelImage(16, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                glow.SetPixel(x, y, new Color(1f, 0.6f, 0.2f, MathF.Max(0f, 1f - Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(8f, 8f)) / 8f)));
        var additive = new Material("Glow") { BlendMode = BlendMode.Additive };
        var glowTexture = new Texture(glow, "glow");
        for (int i = 0; i < 3; i++)
        {
            GameObject spot = scene.CreateObject("Glow " + i);
            spot.Transform.Position = new Vector3(-2f + i * 2f, -0.5f, 0f);
            SpriteRenderer renderer = spot.AddComponent<SpriteRenderer>();
            renderer.sprite = Sprite.Create(glowTexture, pixelsPerUnit: 8f);
            renderer.color = new Color(1f, 1f, 1f, 0.3f + 0.35f * i);
            renderer.sharedMaterial = additive;
        }
        var green = new PixelImage(4, 4);
        green.Fill(new Color(0.1f, 0.8f, 0.3f, 0.6f));
        GameObject tilted = scene.CreateObject("Tilted");
        tilted.Transform.Position = new Vector3(2f, -3.2f, 0f);
        tilted.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        tilted.AddComponent<SpriteRenderer>().sprite = Sprite.Create(new Texture(green, "green"), pixelsPerUnit: 2.5f);
        RenderSystem.For(scene).AddSubmitter(new ClippedSquare(new Texture(red, "clipped"), new Vector2(-2.5f, -4.5f), new Vector2(-0.5f, -3.6f)));
        return (scene, camera, probe, disc);
    }

    [Fact]
    public void Window_draws_a_sprite_where_the_camera_says_and_the_screenshot_shows_it()
    {
        if (!CanOpenWindow(out string reason))
        {
            MachineRequirement.Missing(output, "Window test", reason);
            return;
        }

        string shot = Path.Combine(Path.GetTempPath(), $"kestrova-window-{Guid.NewGuid():N}.png");
        (Scene scene, Camera camera, TargetProbe probe, Sprite disc) = BuildWindowScene();
        bool hasFont = RenderSystem.For(scene).TryGetDefaultFont() is not null;

        // 600×960 is wider than 9:16, so the visible area is 540×960 with 30-pixel bars left and right.
        var options = new HostOptions { Width = 600, Height = 960, Frames = 4, Fast = true, ScreenshotPath = shot };
        try
        {
            // Not disposed: after a MonoGame game is disposed the process cannot open another window (other window
            // tests in this process would crash); the window goes away with the test process.
            var host = new WindowHost(scene, options);
            host.Run();
        }
        catch (Exception ex) when (ex is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException or PlatformNotSupportedException or DllNotFoundException)
        {
            MachineRequirement.Missing(output, "Window test", $"no window could be opened ({ex.Message})");
            return;
        }

        Assert.True(File.Exists(shot), "the screenshot was not written");
        PixelImage image = PixelImage.LoadPng(shot);
        File.Delete(shot);
        Assert.Equal(540, image.Width);
        Assert.Equal(960, image.Height);

        // Visible area 540×960, size 5 → 96 pixels per unit; the square covers world (0.5..1.5, 1.5..2.5).
        // The game sees the 1080×1920 design screen; the window shows it at half size.
        Assert.Equal(0.5f, scene.Screen.Scale);
        Vector2 centre = camera.WorldToScreen(new Vector3(1f, 2f, 0f)) * scene.Screen.Scale;
        Assert.Equal(new Vector2(366f, 288f), centre);
        AssertNear(kSprite, image.GetPixel(366, 288));
        AssertNear(kSprite, image.GetPixel(366 - 44, 288 - 44));
        AssertNear(kBackground, image.GetPixel(366 - 52, 288));
        AssertNear(kBackground, image.GetPixel(10, 950));

        // The window shows the design screen at half size, so the disc's 100×100 picture went to the GPU as 50×50
        // and let go of its CPU pixels; the sprite kept its size (1 unit, 96 window pixels across around (126, 192)).
        Assert.Equal(0.5f, disc.Texture.PixelScale);
        Assert.False(disc.Texture.HoldsPixels);
        Assert.Equal(new Vector2(1f, 1f), disc.Size);
        AssertNear(kSprite, image.GetPixel(126, 192));
        AssertNear(kSprite, image.GetPixel(126 + 42, 192));
        AssertNear(kBackground, image.GetPixel(126 + 54, 192));
        AssertNear(kBackground, image.GetPixel(126 + 40, 192 - 40));

        // World text: white glyph pixels inside the label's box around world (-2, -3), i.e. screen (78, 768).
        if (!hasFont) MachineRequirement.Missing(output, "Window text check", "no system font installed (fonts-dejavu-core provides one)");
        else PictureChecks.AssertTheLabelsGlyphs(image);

        // On-demand render into a target: the square fills the middle half of the 40×40 target, the rest is clear (the
        // clipped draw's clip lies wholly outside this camera's view, so it shows nowhere in it).
        Assert.NotNull(probe.drawn);
        AssertNear(kSprite, probe.drawn!.GetPixel(20, 20));
        AssertNear(kSprite, probe.drawn.GetPixel(11, 28));
        Assert.Equal(0f, probe.drawn.GetPixel(2, 2).a);

        // GPU target write → read → PNG → decode keeps straight alpha (to rounding of the premultiplied store).
        Assert.NotNull(probe.roundTrip);
        for (int i = 0; i < 8; i++)
            AssertNear(probe.written!.GetPixel(i % 4, i / 4), probe.roundTrip!.GetPixel(i % 4, i / 4), 0.07f);

        // Pictures drawn into a target show as they were when drawn, every row of them: the first whole, the second
        // (changed to all clear but one red pixel) over it at half opacity.
        Assert.NotNull(probe.layered);
        AssertNear(new Color(0.1f, 0.8f, 0.3f), probe.layered!.GetPixel(0, 0));
        AssertNear(new Color(0.1f, 0.8f, 0.3f), probe.layered.GetPixel(598, 39));
        AssertNear(new Color(0.5f, 0.45f, 0.2f), probe.layered.GetPixel(599, 39));

        // The same scene drawn headless by the software back end, in a window of the same size, looks the same.
        // (In this process, not in another window: one more window per test process is one too many for the display.)
        string drawn = Path.Combine(Path.GetTempPath(), $"kestrova-software-{Guid.NewGuid():N}.png");
        using (var headless = new HeadlessHost(new HostOptions { PictureWidth = 600, PictureHeight = 960, Frames = 4, ScreenshotPath = drawn }, BuildWindowScene().Scene))
            headless.Run();
        PixelImage software = PixelImage.LoadPng(drawn);
        File.Delete(drawn);
        Assert.Equal((image.Width, image.Height), (software.Width, software.Height));
        long sum = 0;
        int differing = 0;
        for (int i = 0; i < image.Data.Length; i += 4)
        {
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(image.Data[i + c] - software.Data[i + c]));
            sum += d;
            if (d > 48) differing++;
        }
        double mean = (double)sum / (image.Width * image.Height), share = 100.0 * differing / (image.Width * image.Height);
        output.WriteLine($"window vs software: mean difference {mean:0.00} of 255, {share:0.00}% of pixels differ by more than 48");
        if (mean >= 1.0 || share >= 0.5)
        {
            string both = Path.Combine(Path.GetTempPath(), $"kestrova-window-vs-software-{Guid.NewGuid():N}.png");
            image.SavePng(Path.ChangeExtension(both, ".window.png"));
            software.SavePng(Path.ChangeExtension(both, ".software.png"));
            Assert.Fail($"the software picture differs from the window's (mean {mean:0.00}, {share:0.00}% differing): see {Path.ChangeExtension(both, ".window.png")} and {Path.ChangeExtension(both, ".software.png")}");
        }
        ReleaseWhileTheWindowLives(scene);
    }

    static void AssertNear(Color expected, Color actual, float tolerance = 0.02f)
    {
        Assert.True(MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance &&
                    MathF.Abs(expected.b - actual.b) <= tolerance && MathF.Abs(expected.a - actual.a) <= tolerance,
            $"expected {expected}, got {actual}");
    }
}
