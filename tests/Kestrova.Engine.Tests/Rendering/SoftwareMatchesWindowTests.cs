/*
 * Draws one scene through WindowHost and again through HeadlessHost, saves a PNG from each and
 * compares them pixel by pixel. Build is called once per host, so both start from equal content
 * without sharing objects. ClippedSquare goes in as a render submitter instead of a component,
 * which brings clipping into the comparison. The window run comes first, because a machine that
 * cannot open one ends the test there. The pictures are then checked for size and judged by mean
 * difference and by the share of clearly different pixels.
 */
using System.Numerics;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Xunit.Abstractions;

namespace Kestrova.Engine.Tests.Rendering;

/// <summary>
/// One scene drawn by the window (under Xvfb in CI) and by the software back end headless comes out the same to
/// antialiasing: a gradient sky, outlined text, additive glows of three strengths, a half-transparent sprite and a
/// clipped draw, in a window wider than the screen's aspect. Without a display it fails under CI and elsewhere says
/// that it did not run.
/// </summary>
[Collection(WindowCollection.Name)]
public class SoftwareMatchesWindowTests(ITestOutputHelper output)
{
    /// <summary>Draws a square over the whole screen, clipped to a world rectangle.</summary>
    sealed class ClippedSquare(Texture texture, Vector2 clipMin, Vector2 clipMax) : IRenderSubmitter
    {
        public int RenderLayer => 0;
        public bool IsRenderable => true;

        public void Submit(DrawList list)
        {
            // The clip applies to draws recorded after it, so it must be set before the quad and
            // cleared afterwards, or later submitters' draws would be cut to this rectangle too.
            list.SetClip(clipMin, clipMax);
            list.DrawQuad(list.Key(null, -1), texture, null, Matrix4x4.Identity, new Vector2(-20f, -20f), new Vector2(20f, 20f),
                new Vector4(0f, 0f, 1f, 1f), new Color(1f, 1f, 1f, 0.5f));
            list.ClearClip();
        }
    }

    /// <summary>
    /// Everything here must be deterministic, since the two pictures come from two separate calls.
    /// A random or time-based value would show up as a difference between the back ends.
    /// </summary>
    static Scene Build()
    {
        var scene = new Scene("SoftwareMatchesWindow") { RethrowExceptions = true };
        GameObject cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = 5f;
        camera.backgroundColor = new Color(0.2f, 0.4f, 0.8f);
        camera.backgroundGradient = true;
        camera.backgroundColorBottom = new Color(0.9f, 0.8f, 0.3f);

        TextMesh label = scene.CreateObject("Label").AddComponent<TextMesh>();
        label.Transform.Position = new Vector3(0f, 1f, 0f);
        label.text = "Outlined 123";
        label.characterSize = 1f;
        label.outlineWidth = 4;
        label.color = Color.white;

        var glow = new PixelImage(16, 16);
        // Alpha falls off linearly from the middle: pixel (7, 7) is about 0.71 from the centre and
        // gets 0.91, while corner pixel (0, 0) is about 10.6 away and would go negative without
        // the Max.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                glow.SetPixel(x, y, new Color(1f, 0.6f, 0.2f, MathF.Max(0f, 1f - Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(8f, 8f)) / 8f)));
        var additive = new Material("Glow") { BlendMode = BlendMode.Additive };
        var glowTexture = new Texture(glow, "glow");
        for (int i = 0; i < 3; i++)
        {
            GameObject spot = scene.CreateObject("Glow " + i);
            spot.Transform.Position = new Vector3(-2f + i * 2f, -2f, 0f);
            SpriteRenderer renderer = spot.AddComponent<SpriteRenderer>();
            renderer.sprite = Sprite.Create(glowTexture, pixelsPerUnit: 8f);
            // The strengths come to 0.3, 0.65 and 1.0, so an error in how alpha scales additive
            // light shows at more than one level.
            renderer.color = new Color(1f, 1f, 1f, 0.3f + 0.35f * i);
            renderer.sharedMaterial = additive;
        }

        var green = new PixelImage(4, 4);
        green.Fill(new Color(0.1f, 0.8f, 0.3f, 0.6f));
        GameObject square = scene.CreateObject("Square");
        square.Transform.Position = new Vector3(1.5f, 3f, 0f);
        // The turn of 0.4 radians, about 23 degrees, gives slanted edges, where the two back ends
        // may differ in antialiasing.
        square.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        square.AddComponent<SpriteRenderer>().sprite = Sprite.Create(new Texture(green, "green"), pixelsPerUnit: 2f);

        var red = new PixelImage(2, 2);
        red.Fill(new Color(1f, 0.2f, 0.1f));
        // At 96 pixels per unit (960 rows over 10 units) the clip leaves a strip 192 by 96 pixels
        // of the 40-unit quad.
        RenderSystem.For(scene).AddSubmitter(new ClippedSquare(new Texture(red, "red"), new Vector2(-2.5f, -4.5f), new Vector2(-0.5f, -3.5f)));
        return scene;
    }

    [Fact]
    public void The_software_back_end_draws_what_the_window_draws()
    {
        // Either display variable is enough to go on; only when both are null or empty is the
        // window not tried.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            MachineRequirement.Missing(output, "Window test", "no DISPLAY (run ./test.sh, which starts Xvfb)");
            return;
        }
        Scene windowScene = Build();
        // There is no return here: if Missing does not fail the test, the rest of the scene is
        // still compared.
        if (RenderSystem.For(windowScene).TryGetDefaultFont() is null)
            MachineRequirement.Missing(output, "Software text check", "no system font installed (fonts-dejavu-core provides one)");
        // A fresh GUID in each name keeps runs that share the temp folder from overwriting each
        // other's pictures.
        string windowShot = Path.Combine(Path.GetTempPath(), $"kestrova-window-{Guid.NewGuid():N}.png");
        string softwareShot = Path.Combine(Path.GetTempPath(), $"kestrova-software-{Guid.NewGuid():N}.png");
        try
        {
            // Not disposed: after a MonoGame game is disposed the process cannot open another window.
            new WindowHost(windowScene, new HostOptions { Width = 600, Height = 960, Frames = 3, Fast = true, ScreenshotPath = windowShot }).Run();
        }
        catch (Exception ex) when (ex is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException or PlatformNotSupportedException or DllNotFoundException)
        {
            MachineRequirement.Missing(output, "Window test", $"no window could be opened ({ex.Message})");
            return;
        }
        // Same size and frame count as the window run, so neither can cause a difference. The
        // picture is loaded only once the host has been disposed.
        using (var host = new HeadlessHost(new HostOptions { PictureWidth = 600, PictureHeight = 960, Frames = 3, ScreenshotPath = softwareShot }, Build()))
            host.Run();

        PixelImage window = PixelImage.LoadPng(windowShot), software = PixelImage.LoadPng(softwareShot);
        // The screen's aspect is 9:16, so 960 rows allow 960 × 9 / 16 = 540 columns; the other 60
        // of the 600 are bars, which the screenshot leaves out.
        Assert.Equal((540, 960), (window.Width, window.Height));
        Assert.Equal((window.Width, window.Height), (software.Width, software.Height));
        long sum = 0;
        int differing = 0;
        // Four bytes make a pixel. Its difference is the largest of the first three channels, so
        // an error in one colour is not averaged away, and the fourth byte, alpha, is not
        // compared.
        for (int i = 0; i < window.Data.Length; i += 4)
        {
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(window.Data[i + c] - software.Data[i + c]));
            sum += d;
            if (d > 48) differing++;
        }
        double mean = (double)sum / (window.Width * window.Height), share = 100.0 * differing / (window.Width * window.Height);
        output.WriteLine($"window vs software: mean difference {mean:0.00} of 255, {share:0.00}% of pixels differ by more than 48");
        // Two limits catch two kinds of error: the mean finds a slight shift over the whole
        // picture, the share finds a small area that is badly wrong. Of 518,400 pixels, fewer than
        // 2,592 may differ by more than 48.
        Assert.True(mean < 1.0 && share < 0.5,
            $"the software picture differs from the window's (mean {mean:0.00}, {share:0.00}% differing): see {windowShot} and {softwareShot}");
        // Deleted only after the assertion has passed, so a failure leaves both pictures at the
        // paths its message names.
        File.Delete(windowShot);
        File.Delete(softwareShot);
    }
}
