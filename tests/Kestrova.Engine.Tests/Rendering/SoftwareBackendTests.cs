using System.Numerics;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Xunit.Abstractions;

namespace Kestrova.Engine.Tests.Rendering;

/// <summary>
/// A headless run that asks for a picture draws it with the software back end, without a display: the same scene the
/// window test draws comes out the same (sprite where the camera says, world text, letterboxed to the design aspect,
/// a target drawn on demand, a straight-alpha round trip), clips limit draws, and the screen is drawn only for the
/// frames a picture is taken of while render targets draw every frame.
/// </summary>
public class SoftwareBackendTests(ITestOutputHelper output)
{
    static readonly Color kBackground = new(0.2f, 0.4f, 0.8f);
    static readonly Color kSprite = new(1f, 0.2f, 0.1f);

    static void AssertNear(Color expected, Color actual, float tolerance = 0.02f) =>
        Assert.True(MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance &&
                    MathF.Abs(expected.b - actual.b) <= tolerance && MathF.Abs(expected.a - actual.a) <= tolerance,
            $"expected {expected}, got {actual}");

    static Camera MainCamera(Scene scene)
    {
        GameObject cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = 5f;
        camera.backgroundColor = kBackground;
        return camera;
    }

    static Texture Solid(Color color)
    {
        var pixels = new PixelImage(10, 10);
        pixels.Fill(color);
        return new Texture(pixels, "solid");
    }

    /// <summary>Draws a red square over the whole screen, clipped to a world rectangle.</summary>
    sealed class ClippedSquare(Texture texture, Vector2 clipMin, Vector2 clipMax) : IRenderSubmitter
    {
        public int RenderLayer => 0;
        public bool IsRenderable => true;

        public void Submit(DrawList list)
        {
            list.SetClip(clipMin, clipMax);
            list.DrawQuad(list.Key(null, 0), texture, null, Matrix4x4.Identity, new Vector2(-20f, -20f), new Vector2(20f, 20f),
                new Vector4(0f, 0f, 1f, 1f), Color.white);
            list.ClearClip();
        }
    }

    [Fact]
    public void The_window_tests_scene_comes_out_as_the_window_draws_it()
    {
        var scene = new Scene("SoftwareTest") { RethrowExceptions = true };
        Camera camera = MainCamera(scene);
        GameObject spriteObject = scene.CreateObject("Square");
        spriteObject.Transform.Position = new Vector3(1f, 2f, 0f);
        spriteObject.AddComponent<SpriteRenderer>().sprite = Sprite.Create(Solid(kSprite), pixelsPerUnit: 10f); // 1×1 unit
        TextMesh label = scene.CreateObject("Label").AddComponent<TextMesh>();
        label.Transform.Position = new Vector3(-2f, -3f, 0f);
        label.text = "88";
        label.characterSize = 1f;
        label.color = Color.white;
        bool hasFont = RenderSystem.For(scene).TryGetDefaultFont() is not null;

        GameObject targetObject = scene.CreateObject("Target Camera");
        targetObject.Transform.Position = new Vector3(1f, 2f, -10f);
        Camera targetCamera = targetObject.AddComponent<Camera>();
        targetCamera.orthographicSize = 1f;
        targetCamera.backgroundColor = Color.clear;
        targetCamera.targetTexture = new RenderTarget(40, 40, system: RenderSystem.For(scene));
        targetCamera.Enabled = false; // drawn on demand only

        // A 600×960 window is wider than 9:16: the picture is its 540×960 visible area, the game's screen at half size.
        using var host = new HeadlessHost(new HostOptions { PictureWidth = 600, PictureHeight = 960 }, scene);
        host.AttachPictureBackend();
        host.Step(2);
        PixelImage image = Assert.IsType<PixelImage>(host.StepAndCapture());
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.Equal(new PixelRect(30, 0, 540, 960), host.PictureBackend!.VisibleArea);

        // Size 5 at 1920 pixels high → 192 pixels per unit, shown at half: the square covers (318..414, 240..336).
        Vector2 centre = camera.WorldToScreen(new Vector3(1f, 2f, 0f)) * 0.5f;
        Assert.Equal(new Vector2(366f, 288f), centre);
        AssertNear(kSprite, image.GetPixel(366, 288));
        AssertNear(kSprite, image.GetPixel(366 - 44, 288 - 44));
        AssertNear(kBackground, image.GetPixel(366 - 52, 288));
        AssertNear(kBackground, image.GetPixel(10, 950));

        if (!hasFont) MachineRequirement.Missing(output, "Software text check", "no system font installed (fonts-dejavu-core provides one)");
        else PictureChecks.AssertTheLabelsGlyphs(image);

        // On demand into a target: the square fills the middle half of the 40×40 target, the rest stays clear.
        PixelImage drawn = targetCamera.RenderToImage();
        AssertNear(kSprite, drawn.GetPixel(20, 20));
        AssertNear(kSprite, drawn.GetPixel(11, 28));
        Assert.Equal(0f, drawn.GetPixel(2, 2).a);

        // Written, read, encoded and decoded, half-transparent pixels keep their straight alpha (to rounding).
        var written = new PixelImage(4, 2);
        for (int i = 0; i < 8; i++) written.SetPixel(i % 4, i / 4, new Color(0.9f, 0.5f, 0.1f, (i + 1) / 8f));
        var target = new RenderTarget(4, 2, system: RenderSystem.For(scene));
        target.WritePixels(written);
        PixelImage roundTrip = PixelImage.DecodePng(target.ReadPixels().EncodePng())!;
        target.Release();
        for (int i = 0; i < 8; i++) AssertNear(written.GetPixel(i % 4, i / 4), roundTrip.GetPixel(i % 4, i / 4), 0.07f);
    }

    [Fact]
    public void A_clip_limits_a_draw_to_its_world_rectangle()
    {
        var scene = new Scene("SoftwareClip") { RethrowExceptions = true };
        MainCamera(scene);
        using Texture red = Solid(kSprite);
        // World (-1..1, 0..2) at 192 pixels per unit around the centre of the 1080×1920 screen.
        RenderSystem.For(scene).AddSubmitter(new ClippedSquare(red, new Vector2(-1f, 0f), new Vector2(1f, 2f)));
        using var host = new HeadlessHost(new HostOptions(), scene);
        host.AttachPictureBackend();
        PixelImage image = Assert.IsType<PixelImage>(host.StepAndCapture());
        Assert.Equal((1080, 1920), (image.Width, image.Height));
        AssertNear(kSprite, image.GetPixel(540, 960 - 192));
        AssertNear(kSprite, image.GetPixel(540 - 190, 960 - 2));
        AssertNear(kBackground, image.GetPixel(540 - 194, 960 - 192));
        AssertNear(kBackground, image.GetPixel(540, 960 + 4));
        AssertNear(kBackground, image.GetPixel(540, 960 - 388));
    }

    [Fact]
    public void The_screen_is_drawn_only_for_the_frames_pictures_are_taken_of_while_targets_draw_every_frame()
    {
        var scene = new Scene("SoftwareFrames") { RethrowExceptions = true };
        MainCamera(scene);
        GameObject spriteObject = scene.CreateObject("Square");
        spriteObject.Transform.Position = new Vector3(0f, 0f, 0f);
        spriteObject.AddComponent<SpriteRenderer>().sprite = Sprite.Create(Solid(kSprite), pixelsPerUnit: 10f);
        GameObject targetObject = scene.CreateObject("Target Camera");
        targetObject.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera targetCamera = targetObject.AddComponent<Camera>();
        targetCamera.orthographicSize = 1f;
        targetCamera.backgroundColor = Color.green;
        targetCamera.targetTexture = new RenderTarget(8, 8, system: RenderSystem.For(scene));

        string shot = Path.Combine(Path.GetTempPath(), $"kestrova-software-{Guid.NewGuid():N}.png");
        try
        {
            using var host = new HeadlessHost(new HostOptions { Frames = 3, ScreenshotPath = shot }, scene);
            SoftwareBackend pictures = Assert.IsType<SoftwareBackend>(host.PictureBackend);
            host.Step(1);
            Assert.Null(pictures.ReadScreen()); // no picture asked for yet: the screen was not drawn
            AssertNear(kSprite, targetCamera.targetTexture.ReadPixels().GetPixel(4, 4)); // the target camera drew
            AssertNear(Color.green, targetCamera.targetTexture.ReadPixels().GetPixel(0, 0));

            Assert.Equal(0, host.Run()); // the option's frames; the last one's screen is written
            Assert.True(host.ScreenshotWritten, host.ScreenshotError);
            PixelImage picture = PixelImage.LoadPng(shot);
            AssertNear(kSprite, picture.GetPixel(540, 960));
            AssertNear(kBackground, picture.GetPixel(540, 100));
            Assert.False(pictures.DrawsScreen, "after the picture the screen is not drawn again");
            Assert.False(host.WriteScreenshot(Path.Combine(Path.GetTempPath(), "kestrova-no-such-folder-" + Guid.NewGuid().ToString("N"), "\0bad.png")));
            Assert.NotNull(host.ScreenshotError);
        }
        finally
        {
            File.Delete(shot);
        }
    }
}
