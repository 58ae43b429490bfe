using System.Numerics;
using Kestrova.Engine.Input;
using Kestrova.Engine.Loop;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Hosting;

/// <summary>
/// Runs the real frame loop with no window and no GPU: a fixed clock (every frame the same length, real time included),
/// a virtual screen (1080×1920 unless told otherwise) and scripted or test-fed input. Same seed, same run.
/// It draws nothing unless a picture is asked for (a screenshot path in the options, or <see cref="AttachPictureBackend"/>):
/// then the software back end draws render targets as the window would and the screen for the frames pictures are
/// taken of, so a picture looks like the window's without a display.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly GameLoop mLoop;
    float mRealTime;
    SoftwareBackend? mPictureBackend;

    public HeadlessHost(HostOptions? options = null, Scene? scene = null)
    {
        Options = options ?? new HostOptions();
        Rng.SeedAll(Options.Seed);
        Scene = scene ?? new Scene();
        Scene.Current = Scene;
        Scene.Seed = Options.Seed;
        Scene.Screen.SetSize(Options.Width > 0 ? Options.Width : 1080, Options.Height > 0 ? Options.Height : 1920);
        mLoop = new GameLoop(Scene);
        if (Options.ScriptPath is not null) Script = InputScript.Load(Options.ScriptPath);
        if (Options.ScreenshotPath is not null) AttachPictureBackend();
    }

    public HostOptions Options { get; }
    public Scene Scene { get; }
    public GameLoop Loop => mLoop;
    public InputScript? Script { get; set; }
    public long Frame => Scene.Clock.FrameCount;

    /// <summary>The software back end pictures are drawn with; null until a picture is asked for.</summary>
    public SoftwareBackend? PictureBackend => mPictureBackend;

    /// <summary>True once a screenshot file has been written.</summary>
    public bool ScreenshotWritten { get; private set; }

    /// <summary>Set when a screenshot could not be written, with the reason.</summary>
    public string? ScreenshotError { get; private set; }

    /// <summary>
    /// Runs frames on the fixed clock, feeding the script's steps for each frame first. While a playback drives the
    /// input, it feeds each frame and gives its length instead (and what the test feeds goes to its live input).
    /// </summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            float delta = Options.FrameDelta;
            if (Scene.Input.Playback is { } playback)
            {
                playback.LiveInput.BeginFrame();
                delta = playback.FeedFrame(Scene.Input, Scene.Screen);
            }
            else if (Script is not null)
            {
                delta = Script.NextFrameTime(Scene, delta);
                Script.FeedNextFrame(Scene);
            }
            mRealTime += delta;
            mLoop.RunFrame(delta, mRealTime);
        }
    }

    /// <summary>Runs frames until a condition holds or the limit is reached; true when the condition held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Runs game seconds' worth of frames.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Options.FrameDelta - 1e-4f));

    /// <summary>
    /// Runs the configured number of frames, or until the script is done when no count is given. With a screenshot
    /// path the last frame's screen is drawn and written there.
    /// </summary>
    public int Run()
    {
        if (Options.Frames > 0 && Options.ScreenshotPath is { } picture)
        {
            Step(Options.Frames - 1);
            DrawScreenThisFrame();
            Step(1);
            WriteScreenshot(picture);
        }
        else if (Options.Frames > 0) Step(Options.Frames);
        else if (Script is not null) while (!Script.IsFinished) Step();
        else Step(1);
        return 0;
    }

    // ---- pictures ---------------------------------------------------------------------------------------------------

    /// <summary>
    /// Draws with the software back end from now on, in a window of the options' picture size (the virtual screen's
    /// when none is given): render targets every frame, the screen only when asked (<see cref="DrawScreenThisFrame"/>).
    /// </summary>
    public SoftwareBackend AttachPictureBackend()
    {
        if (mPictureBackend is not null) return mPictureBackend;
        int width = Options.PictureWidth > 0 ? Options.PictureWidth : Scene.Screen.Width;
        int height = Options.PictureHeight > 0 ? Options.PictureHeight : Scene.Screen.Height;
        mPictureBackend = new SoftwareBackend(width, height) { DrawsScreen = false };
        RenderSystem system = RenderSystem.For(Scene);
        system.FontPath ??= Options.FontPath;
        system.AttachBackend(mPictureBackend);
        return mPictureBackend;
    }

    /// <summary>The screen is drawn in the render phase of the frame running now (between frames: of the next one).</summary>
    public void DrawScreenThisFrame() => AttachPictureBackend().DrawsScreen = true;

    /// <summary>
    /// Writes the screen drawn last (its visible area, opaque) as a PNG file and stops drawing the screen; false with
    /// the reason in <see cref="ScreenshotError"/> (logged) when no screen was drawn or the file cannot be written.
    /// </summary>
    public bool WriteScreenshot(string path)
    {
        try
        {
            PixelImage? image = mPictureBackend?.ReadScreen();
            if (mPictureBackend is not null) mPictureBackend.DrawsScreen = false;
            if (image is null)
            {
                ScreenshotError = "no frame has been drawn";
                Log.Error($"Cannot write the screenshot '{path}': {ScreenshotError}");
                return false;
            }
            image.SavePng(path);
            ScreenshotWritten = true;
            Log.Info($"Screenshot written to {path} ({image.Width}×{image.Height})");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            ScreenshotError = ex.Message;
            Log.Error($"Cannot write the screenshot '{path}': {ex.Message}");
            return false;
        }
    }

    /// <summary>Runs one more frame, drawing its screen, and returns the picture (null when nothing could be drawn).</summary>
    public PixelImage? StepAndCapture()
    {
        DrawScreenThisFrame();
        Step();
        PixelImage? image = mPictureBackend!.ReadScreen();
        mPictureBackend.DrawsScreen = false;
        return image;
    }

    // ---- input in normalised coordinates (0..1, origin top left) ------------------------------------------------------

    public Vector2 ToPixels(Vector2 normalised) => new(normalised.X * Scene.Screen.Width, normalised.Y * Scene.Screen.Height);

    /// <summary>Where a test's pointer and keys go: the game's input, or the live input while a playback runs.</summary>
    InputState FedInput => Scene.Input.Playback?.LiveInput ?? Scene.Input;

    public void PointerDown(float x, float y) => FedInput.FeedPointerDown(ToPixels(new Vector2(x, y)));
    public void PointerMove(float x, float y) => FedInput.FeedPointerMove(ToPixels(new Vector2(x, y)));
    public void PointerUp(float x, float y) => FedInput.FeedPointerUp(ToPixels(new Vector2(x, y)));
    public void KeyTap(Key key) => FedInput.FeedKeyTap(key);

    /// <summary>Presses, moves in a straight line over the given frames (running them) and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames)
    {
        PointerDown(from.X, from.Y);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            Vector2 p = Vector2.Lerp(from, to, (float)i / frames);
            if (i == frames) PointerUp(p.X, p.Y);
            else PointerMove(p.X, p.Y);
            Step();
        }
    }

    public void Dispose()
    {
        Scene.Quit();
        Scene.Dispose();
    }
}
