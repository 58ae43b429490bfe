/*
 * Runs the capture component through CaptureLevel, StartCaptureGameplay, StopCaptureGameplay and
 * Combine in a headless scene and checks camera state, texture sizes and pixels between the calls.
 * Each test builds its own Rig, so no state passes from one test to another. Because no camera
 * paints anything here, the tests write ghost pixels themselves and swap in their own background
 * and level snapshots. Such a swap has to come after CaptureLevel, which makes fresh snapshots,
 * and before Combine, which reads them.
 */
using System.Numerics;
using Kestrova.Effects;
using Kestrova.Engine;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Tests.Effects;

/// <summary>
/// The capture of a won level headless: the render gate on real time, the fading and layering of the three pictures
/// (the render target's pixels live on the CPU, so a test can stand in for what the camera would have drawn) and a
/// fresh start for every level.
/// </summary>
public class LevelSuccessCaptureTests
{
    sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public readonly Camera Main;
        public readonly Camera Recording;
        public readonly LevelSuccessCapture Capture;

        /// <summary>
        /// The capture object is assembled outside the scene and added last, so that the component
        /// already has its cameras and masks when the scene takes it up.
        /// </summary>
        public Rig()
        {
            Host.Scene.RethrowExceptions = true;
            GameObject mainObject = Host.Scene.CreateObject("Main Camera");
            // Position and size differ from those of the recording camera, so a test can tell that
            // the recording camera has taken them over from the main one.
            mainObject.Transform.Position = new Vector3(3f, 4f, -10f);
            Main = mainObject.AddComponent<Camera>();
            Main.isMainCamera = true;
            Main.orthographicSize = 7.5f;

            var root = new GameObject("Capture");
            var cameraObject = new GameObject("Recording Camera");
            cameraObject.Transform.SetParent(root.Transform, false);
            cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
            Recording = cameraObject.AddComponent<Camera>();
            Capture = root.AddComponent<LevelSuccessCapture>();
            Capture.mainCamera = Main;
            Capture.recordingCamera = Recording;
            // The four masks are different single bits, so the recording camera's cullingMask
            // shows which stage set it last: bit 8 after StartCaptureGameplay, bit 18 after
            // Combine.
            Capture.capturingGameplay = 1 << 8;
            Capture.caturingLevel = 1 << 9;
            Capture.caturingLevelBackground = 1 << 0;
            Capture.caturingShareLayout = 1 << 18;
            Host.Scene.Add(root);
        }

        /// <summary>
        /// Needs a capture whose target already exists. Pixels that a test leaves unset stay
        /// transparent, so lower layers show through them.
        /// </summary>
        public PixelImage Blank() => new(Capture.rt!.Width, Capture.rt.Height);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void While_gathering_ghosts_the_camera_draws_once_every_fifth_of_a_second_of_real_time_whatever_the_time_scale(float timeScale)
    {
        var rig = new Rig();
        rig.Host.Scene.Clock.TimeScale = timeScale;
        rig.Capture.StartCaptureGameplay();
        var drawn = new List<float>();
        // At 60 steps a second, 180 steps make 3 seconds. A time scale of 0 stops game time but
        // not RealTime, so both cases must give the same result.
        for (int i = 0; i < 180; i++)
        {
            rig.Host.Step();
            // The gate works by switching the camera on for single frames, so an enabled camera
            // after a step counts as one drawing.
            if (rig.Recording.Enabled) drawn.Add(rig.Host.Scene.Clock.RealTime);
        }

        // 3 s / 0.2 s gives 15 drawings; one more or less is allowed for where the first one
        // falls.
        Assert.InRange(drawn.Count, 14, 16); // 3 s of real time
        for (int i = 1; i < drawn.Count; i++) Assert.True(drawn[i] - drawn[i - 1] >= 0.2f - 1e-4f, $"renders {drawn[i - 1]} and {drawn[i]} are too close");
        Assert.Equal(new Vector2(3f, 4f), new Vector2(rig.Recording.Transform.Position.X, rig.Recording.Transform.Position.Y));
        Assert.Equal(7.5f, rig.Recording.orthographicSize);

        rig.Capture.StopCaptureGameplay();
        // The count is read after the stop, so a single gated render during the next 60 steps
        // would make the comparison fail.
        int gated = rig.Capture.GatedRenderCount;
        rig.Host.StepSeconds(1f);
        Assert.Equal(gated, rig.Capture.GatedRenderCount);
        Assert.False(rig.Recording.Enabled, "an idle recording camera never draws");
    }

    [Fact]
    public void Background_objects_and_ghosts_are_the_same_size_after_the_window_changed_size()
    {
        var rig = new Rig();                               // the shared target is made at the first screen size
        rig.Host.Scene.Screen.SetSize(540, 960);           // the window then shows a smaller visible area
        // The snapshots are made after the resize but must match the target, since Combine lays
        // the pictures over each other pixel by pixel.
        rig.Capture.CaptureLevel();
        Assert.Equal((rig.Capture.rt!.Width, rig.Capture.rt.Height), (rig.Capture.backgroundTexture!.Width, rig.Capture.backgroundTexture.Height));
        Assert.Equal((rig.Capture.rt.Width, rig.Capture.rt.Height), (rig.Capture.levelTexture!.Width, rig.Capture.levelTexture.Height));
    }

    /// <summary>
    /// The expected size is the design size times the window scale, capped at the design size: 1080
    /// x 1920 at 0.5 gives 540 x 960, while 1.5 would give 1620 x 2880 and stays at 1080 x 1920.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 540, 960)]
    [InlineData(0.75f, 810, 1440)]
    [InlineData(1.5f, 1080, 1920)]
    public void The_pictures_are_made_at_the_size_the_window_shows_the_game_at_never_larger_than_the_screen(float windowScale, int width, int height)
    {
        var rig = new Rig();
        rig.Host.Scene.Screen.SetSize(Screen.DesignWidth, Screen.DesignHeight, 0, 0, windowScale);
        rig.Capture.CaptureLevel();
        rig.Capture.StartCaptureGameplay();

        Assert.Equal((width, height), (rig.Capture.rt!.Width, rig.Capture.rt.Height));
        Assert.Equal((width, height), (rig.Capture.backgroundTexture!.Width, rig.Capture.backgroundTexture.Height));
        Assert.Equal((width, height), (rig.Capture.levelTexture!.Width, rig.Capture.levelTexture.Height));
        Assert.Same(rig.Capture.rt, rig.Recording.targetTexture);
    }

    [Fact]
    public void The_final_picture_lays_the_faded_ghosts_between_the_background_and_the_level_objects()
    {
        var rig = new Rig();
        rig.Capture.CaptureLevel();
        // Taking the level snapshots leaves the camera detached and switched off; it gets its
        // target only when the gameplay capture starts.
        Assert.Null(rig.Recording.targetTexture);
        Assert.False(rig.Recording.Enabled);
        rig.Capture.StartCaptureGameplay();
        Assert.Same(rig.Capture.rt, rig.Recording.targetTexture);

        // What the camera would have drawn: one opaque blue ghost at (0,0) and (1,0); the level: a green object at (1,0).
        PixelImage ghosts = rig.Blank();
        ghosts.SetPixel(0, 0, new Color(0f, 0f, 1f));
        ghosts.SetPixel(1, 0, new Color(0f, 0f, 1f));
        // The ghosts must be in the target before StopCaptureGameplay, which reads them out into
        // gameplayTexture.
        rig.Capture.rt!.WritePixels(ghosts);
        PixelImage background = rig.Blank();
        background.Fill(new Color(1f, 0f, 0f));
        rig.Capture.backgroundTexture = background;
        PixelImage objects = rig.Blank();
        objects.SetPixel(1, 0, new Color(0f, 1f, 0f));
        rig.Capture.levelTexture = objects;

        rig.Capture.StopCaptureGameplay();
        // The fade happens at the stop, not in Combine: an opaque ghost with alpha 1 comes out
        // with alpha 0.5.
        Assert.Equal(0.5f, rig.Capture.gameplayTexture!.GetPixel(0, 0).a, 2);
        rig.Capture.Combine();

        PixelImage picture = rig.Capture.combinedTexture!;
        Assert.Equal((rig.Capture.rt.Width, rig.Capture.rt.Height), (picture.Width, picture.Height));
        // Half of blue over red gives 0.5 * (0, 0, 1) + 0.5 * (1, 0, 0) = (0.5, 0, 0.5). Pixel
        // (1,0) holds a ghost too, but the opaque green object covers it completely.
        AssertColor(new Color(0.5f, 0f, 0.5f), picture.GetPixel(0, 0)); // ghost at half opacity over the background
        AssertColor(new Color(0f, 1f, 0f), picture.GetPixel(1, 0));     // level objects on top of the ghosts
        AssertColor(new Color(1f, 0f, 0f), picture.GetPixel(2, 0));     // background where nothing else is
        Assert.Equal(1 << 18, rig.Recording.cullingMask);
        Assert.NotNull(rig.Capture.CombinedPicture);
    }

    [Fact]
    public void The_next_level_starts_from_an_empty_target_and_fresh_snapshots()
    {
        var rig = new Rig();
        rig.Capture.CaptureLevel();
        rig.Capture.StartCaptureGameplay();
        PixelImage ghosts = rig.Blank();
        ghosts.Fill(new Color(0f, 0f, 1f));
        rig.Capture.rt!.WritePixels(ghosts);
        rig.Capture.StopCaptureGameplay();
        rig.Capture.Combine();
        // Keeps a reference to the first result, to show later that the second run does not write
        // into the same image.
        PixelImage firstPicture = rig.Capture.combinedTexture!;

        rig.Capture.CaptureLevel();
        // Headless nothing is drawn: a snapshot that still showed the last picture would have kept it.
        Assert.Equal(0f, rig.Capture.backgroundTexture!.GetPixel(5, 5).a);
        Assert.Equal(0f, rig.Capture.levelTexture!.GetPixel(5, 5).a);
        rig.Capture.StartCaptureGameplay();
        // The target was filled with opaque blue in the first run, so an alpha of 0 shows that it
        // was emptied before new ghosts gather.
        Assert.Equal(0f, rig.Capture.rt.ReadPixels().GetPixel(5, 5).a);
        Assert.False(rig.Capture.rt.IsReleased);
        // Opaque ghosts faded to half over transparent snapshots leave an alpha of about 0.5,
        // hence the limit of 0.4.
        Assert.True(firstPicture.GetPixel(5, 5).a > 0.4f, "the last level's picture itself stays as it was");
        Assert.Equal(1 << 8, rig.Recording.cullingMask);
    }

    /// <summary>
    /// Compares to one decimal, alpha included, so that rounding in the blend does not matter: a
    /// channel of 0.498 still counts as 0.5.
    /// </summary>
    static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 1);
        Assert.Equal(expected.g, actual.g, 1);
        Assert.Equal(expected.b, actual.b, 1);
        Assert.Equal(expected.a, actual.a, 1);
    }
}
