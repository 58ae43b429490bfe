/*
 * Checks how a camera turns an orthographic size, the screen's pixel size and its own position
 * into a view. Most tests call MakeCamera for a headless host with one tagged camera, then compare
 * it with numbers worked out by hand; the fit test calls the static FitSize and needs no scene,
 * and the main-camera test builds its own cameras. The host owns the scene, so each test that
 * makes one keeps it in a using until its last assert.
 */
using System.Numerics;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tests.Rendering;

public class CameraTests
{
    [Theory]
    [InlineData(20f, 10f, 16f / 9f, 5.625f)]
    [InlineData(20f, 10f, 4f / 3f, 7.5f)]
    [InlineData(10f, 20f, 16f / 9f, 10f)]
    [InlineData(9f, 16f, 9f / 16f, 8f)]   // exact fit: both sides touch
    [InlineData(9f, 10f, 9f / 16f, 8f)]   // wide box on a portrait screen: width decides
    public void Fit_size_shows_the_whole_box(float w, float h, float aspect, float expected)
    {
        // The size is half the visible height, so the larger of h / 2 and w / (2 × aspect) shows
        // the whole box. For 20×10 at 16:9 that is max(5, 5.625); for 10×20 the height wins with
        // 10.
        Assert.Equal(expected, Camera.FitSize(new Vector2(w, h), aspect), 4);
    }

    static (HeadlessHost Host, Camera Camera) MakeCamera(int width, int height, float size, Vector3 position)
    {
        var host = new HeadlessHost(new HostOptions { Width = width, Height = height });
        host.Scene.RethrowExceptions = true;
        GameObject go = host.Scene.CreateObject("Main Camera");
        go.Tag = Camera.MainCameraTag;
        go.Transform.Position = position;
        Camera camera = go.AddComponent<Camera>();
        camera.orthographicSize = size;
        return (host, camera);
    }

    [Theory]
    // screen x, screen y (pixels, top left) → world x, y on a 1080×1920 screen, size 8, camera at (2, 1)
    [InlineData(540f, 960f, 2f, 1f)]
    [InlineData(0f, 0f, -2.5f, 9f)]
    [InlineData(1080f, 1920f, 6.5f, -7f)]
    [InlineData(1080f, 0f, 6.5f, 9f)]
    [InlineData(270f, 1440f, -0.25f, -3f)]
    public void Screen_to_world_and_back(float sx, float sy, float wx, float wy)
    {
        (HeadlessHost host, Camera camera) = MakeCamera(1080, 1920, 8f, new Vector3(2f, 1f, -10f));
        using (host)
        {
            // Size 8 shows 16 units on 1920 pixels, so 120 pixels make a unit and y flips. Pixel
            // (270, 1440) is 270 left of and 480 below the centre: (2 - 2.25, 1 - 4) = (-0.25,
            // -3).
            Vector3 world = camera.ScreenToWorld(new Vector2(sx, sy));
            Assert.Equal(wx, world.X, 3);
            Assert.Equal(wy, world.Y, 3);
            Vector2 back = camera.WorldToScreen(new Vector3(wx, wy, 0f));
            Assert.Equal(sx, back.X, 2);
            Assert.Equal(sy, back.Y, 2);
        }
    }

    [Fact]
    public void Aspect_follows_the_screen_and_the_fit_uses_it()
    {
        (HeadlessHost host, Camera camera) = MakeCamera(1920, 1080, 5f, new Vector3(0f, 0f, -10f));
        using (host)
        {
            Assert.Equal(16f / 9f, camera.Aspect, 3);
            camera.FitTo(new Vector2(3f, 4f), new Vector2(20f, 10f));
            Assert.Equal(5.625f, camera.orthographicSize, 3);
            // Only x and y move to the box's centre; z keeps the -10 the camera was made with.
            Assert.Equal(new Vector3(3f, 4f, -10f), camera.Transform.Position);

            host.Scene.Screen.SetSize(1440, 1080);
            Assert.Equal(4f / 3f, camera.Aspect, 3);
        }
    }

    [Fact]
    public void A_target_gives_the_camera_its_pixel_size()
    {
        (HeadlessHost host, Camera camera) = MakeCamera(1080, 1920, 5f, Vector3.Zero);
        using (host)
        {
            camera.targetTexture = new RenderTarget(200, 100);
            Assert.Equal(200, camera.PixelWidth);
            Assert.Equal(100, camera.PixelHeight);
            // The world origin is the camera's position, so it lands in the middle of the 200×100
            // target and not of the 1080×1920 screen.
            Assert.Equal(new Vector2(100f, 50f), camera.WorldToScreen(Vector3.Zero));
        }
    }

    [Fact]
    public void Main_camera_is_the_flagged_or_tagged_enabled_one()
    {
        using var host = new HeadlessHost();
        Scene scene = host.Scene;
        Camera other = scene.CreateObject("Other").AddComponent<Camera>();
        Assert.Null(RenderSystem.For(scene).MainCamera);

        GameObject tagged = scene.CreateObject("Tagged");
        tagged.Tag = Camera.MainCameraTag;
        Camera main = tagged.AddComponent<Camera>();
        Assert.Same(main, RenderSystem.For(scene).MainCamera);

        main.Enabled = false;
        // The enabled but unmarked camera does not step in for the disabled one; it has to be
        // flagged first.
        Assert.Null(RenderSystem.For(scene).MainCamera);
        other.isMainCamera = true;
        Assert.Same(other, RenderSystem.For(scene).MainCamera);
    }
}
