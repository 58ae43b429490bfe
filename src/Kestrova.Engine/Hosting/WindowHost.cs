using System.Diagnostics;
using Kestrova.Engine.Loop;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Kestrova.Engine.Hosting;

/// <summary>
/// The real window: a thin MonoGame game whose input adapter feeds the mouse, keyboard and gamepad into the scene's
/// input; it runs the frame loop and lets the rendering system draw. 540×960 portrait by default, resizable, F11
/// toggles fullscreen. The size, position and fullscreen state of the last run are restored from the preferences
/// (unless the command line gives a size) and stored again when the window closes (unless the run stops itself after
/// a number of frames).
/// </summary>
public sealed class WindowHost : Game
{
    readonly GraphicsDeviceManager mGraphics;
    readonly GameLoop mLoop;
    readonly Stopwatch mRealClock = new();
    readonly HostOptions mOptions;
    readonly DesktopInput mInput;
    int mFramesRun;
    TimeSpan mNextHeapTrim = kHeapTrimEvery;
    WindowPlacement? mWindowed;
    static readonly TimeSpan kHeapTrimEvery = TimeSpan.FromSeconds(5);
    MonoGameBackend? mBackend;

    public WindowHost(Scene scene, HostOptions options)
    {
        StartupTimeline.Mark("window opened");
        NativeHeap.Configure();
        Scene = scene;
        Scene.Current = scene;
        mOptions = options;
        mLoop = new GameLoop(scene);
        mInput = new DesktopInput(ToggleFullscreen);
        mGraphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width > 0 ? options.Width : 540,
            PreferredBackBufferHeight = options.Height > 0 ? options.Height : 960,
            SynchronizeWithVerticalRetrace = !options.Fast,
            GraphicsProfile = GraphicsProfile.HiDef,
            // Nothing is drawn with a depth test: the window needs no depth buffer (a window-sized one is memory for nothing).
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        // Render targets and the back buffer keep their pixels when another target is bound in between.
        mGraphics.PreparingDeviceSettings += (_, e) =>
            e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Kestrova";
        Window.ClientSizeChanged += (_, _) => OnClientSizeChanged();
        Kestrova.Engine.Services.GameServices.Of(scene).Display = new WindowDisplayMode(this);
    }

    /// <summary>
    /// After the first frame is presented, logs when that was and where the start went (the start-up bench reads
    /// both), and lets collections held back for the start go on.
    /// </summary>
    protected override void EndDraw()
    {
        base.EndDraw();
        if (mFramesRun != 1) return;
        StartupTimeline.Mark("first frame presented");
        Log.Info($"First frame shown {StartupTimeline.Now:F0} ms after the start");
        StartupTimeline.Close();
        StartupCollections.Release();
    }

    /// <summary>The window's display mode as a service: the settings' fullscreen switch and F11 share it.</summary>
    sealed class WindowDisplayMode : Kestrova.Engine.Services.IDisplayMode
    {
        readonly WindowHost mHost;
        public WindowDisplayMode(WindowHost host) => mHost = host;
        public bool IsFullscreen => mHost.mGraphics.IsFullScreen;

        public void SetFullscreen(bool fullscreen)
        {
            if (fullscreen != IsFullscreen) mHost.ToggleFullscreen();
        }
    }

    public Scene Scene { get; }
    public GraphicsDevice Graphics => GraphicsDevice;

    /// <summary>The window's title bar text.</summary>
    public string Title
    {
        get => Window.Title;
        set => Window.Title = value;
    }

    /// <summary>The design aspect (width / height) the visible area keeps; the rest of the window is letterbox.</summary>
    public float DesignAspect { get; set; } = 9f / 16f;

    /// <summary>Raised once the graphics device exists, so the rendering system can attach to it.</summary>
    public event Action<WindowHost>? DeviceReady;

    /// <summary>Raised after each frame is drawn (screenshots read the back buffer here).</summary>
    public event Action<WindowHost>? FrameDrawn;

    public Microsoft.Xna.Framework.Rectangle VisibleArea { get; private set; }

    /// <summary>
    /// Bytes MonoGame allocated on the game thread in its own loop, between this host's update and draw (its event
    /// pump, presenting, and the sound dispatcher it runs before every update, which retires played blocks), for the
    /// bench to report beside the game's own.
    /// </summary>
    public long FrameworkLoopBytes { get; private set; }
    long mLeftOurCodeAt = -1;

    /// <summary>The drawing back end (null until the device exists).</summary>
    public MonoGameBackend? Backend => mBackend;

    /// <summary>Letterbox backdrop colours, top and bottom of a gentle gradient (the scene's render system holds them, so themes can set them).</summary>
    public Engine.Color LetterboxTop
    {
        get => RenderSystem.For(Scene).LetterboxTop;
        set => RenderSystem.For(Scene).LetterboxTop = value;
    }

    public Engine.Color LetterboxBottom
    {
        get => RenderSystem.For(Scene).LetterboxBottom;
        set => RenderSystem.For(Scene).LetterboxBottom = value;
    }

    /// <summary>Set when the screenshot asked for with --screenshot could not be written.</summary>
    public string? ScreenshotError { get; private set; }

    /// <summary>True once a screenshot file has been written.</summary>
    public bool ScreenshotWritten { get; private set; }

    /// <summary>
    /// Makes the graphics device now rather than when <see cref="Game.Run()"/> starts, so a caller can do other work
    /// (a scene building on a worker) while it is made; the window stays hidden until the first frame is shown.
    /// </summary>
    public void CreateDevice()
    {
        if (mGraphics.GraphicsDevice is null) ((IGraphicsDeviceManager)mGraphics).CreateDevice();
        StartupTimeline.Mark("device made");
    }

    protected override void Initialize()
    {
        base.Initialize();
        RestorePlacement();
        UpdateScreen();
        // The drawing surface starts at the framework's default size and takes the window's size only once a frame
        // has been swapped: one cleared swap while the window is still hidden makes the first frame shown whole.
        GraphicsDevice.Clear(new Microsoft.Xna.Framework.Color(RenderVertex.Pack(RenderSystem.For(Scene).LetterboxBottom)));
        GraphicsDevice.Present();
        mBackend = new MonoGameBackend(GraphicsDevice);
        RenderSystem renderSystem = RenderSystem.For(Scene);
        renderSystem.FontPath ??= mOptions.FontPath;
        renderSystem.AttachBackend(mBackend);
        DeviceReady?.Invoke(this);
        mRealClock.Start();
    }

    bool mResizing;

    /// <summary>The user resized the window: the back buffer follows the new client size, then the letterbox.</summary>
    void OnClientSizeChanged()
    {
        if (mResizing || mGraphics.GraphicsDevice is null) return;
        mResizing = true;
        try
        {
            Microsoft.Xna.Framework.Rectangle bounds = Window.ClientBounds;
            if (bounds.Width > 0 && bounds.Height > 0 && !mGraphics.IsFullScreen &&
                (bounds.Width != GraphicsDevice.PresentationParameters.BackBufferWidth || bounds.Height != GraphicsDevice.PresentationParameters.BackBufferHeight))
            {
                mGraphics.PreferredBackBufferWidth = bounds.Width;
                mGraphics.PreferredBackBufferHeight = bounds.Height;
                mGraphics.ApplyChanges();
            }
            UpdateScreen();
        }
        finally { mResizing = false; }
    }

    void UpdateScreen()
    {
        int w = Math.Max(1, GraphicsDevice.PresentationParameters.BackBufferWidth);
        int h = Math.Max(1, GraphicsDevice.PresentationParameters.BackBufferHeight);
        int visibleW = w, visibleH = h;
        if ((float)w / h > DesignAspect) visibleW = Math.Max(1, (int)MathF.Round(h * DesignAspect));
        else visibleH = Math.Max(1, (int)MathF.Round(w / DesignAspect));
        int offsetX = (w - visibleW) / 2, offsetY = (h - visibleH) / 2;
        VisibleArea = new Microsoft.Xna.Framework.Rectangle(offsetX, offsetY, visibleW, visibleH);
        // The game sees the design screen whatever the window's size; the window shows it scaled.
        Scene.Screen.SetSize(Screen.DesignWidth, Screen.DesignHeight, offsetX, offsetY, (float)visibleH / Screen.DesignHeight);
    }

    protected override void Update(GameTime gameTime)
    {
        EnteredOurCode();
        if (GraphicsDevice.PresentationParameters.BackBufferWidth != VisibleArea.Width + 2 * VisibleArea.X ||
            GraphicsDevice.PresentationParameters.BackBufferHeight != VisibleArea.Height + 2 * VisibleArea.Y)
            UpdateScreen();
        Input.IInputPlayback? playback = Scene.Input.Playback;
        ReadInput(playback is null ? Scene.Input : playback.LiveInput);
        float real = mOptions.Fast ? (mFramesRun + 1) * mOptions.FrameDelta : (float)mRealClock.Elapsed.TotalSeconds;
        if (playback is not null)
        {
            // A replay: its own frame times and input; the devices reach only its controls, once per update.
            for (int i = 0, n = Math.Max(1, playback.FramesPerUpdate); i < n && ReferenceEquals(Scene.Input.Playback, playback); i++)
            {
                playback.LiveInput.BeginFrame();
                mLoop.RunFrame(playback.FeedFrame(Scene.Input, Scene.Screen), real, render: false);
            }
        }
        else
        {
            // A script plays at the fixed frame step (or at its own recorded frame times), so it runs as it does headless.
            float delta = mOptions.Fast || Script is not null ? mOptions.FrameDelta : (float)gameTime.ElapsedGameTime.TotalSeconds;
            if (Script is not null) delta = Script.NextFrameTime(Scene, delta);
            Script?.FeedNextFrame(Scene);
            mLoop.RunFrame(delta, real, render: false);
        }
        // The C heap hands its free pages back every few seconds (what the driver and libraries freed stays resident otherwise).
        if (mRealClock.Elapsed >= mNextHeapTrim)
        {
            mNextHeapTrim = mRealClock.Elapsed + kHeapTrimEvery;
            NativeHeap.Trim();
        }
        int rate = Scene.Clock.TargetFrameRate;
        // Only once a frame is shown: before that, a fixed step would run frames to catch up on the time the window
        // took to appear, and the first frame would wait for them.
        if (rate > 0 && !mOptions.Fast && mFramesRun > 0)
        {
            IsFixedTimeStep = true;
            TargetElapsedTime = TimeSpan.FromSeconds(1.0 / rate);
        }
        base.Update(gameTime);
        mLeftOurCodeAt = GC.GetAllocatedBytesForCurrentThread();
    }

    void EnteredOurCode()
    {
        if (mLeftOurCodeAt >= 0) FrameworkLoopBytes += GC.GetAllocatedBytesForCurrentThread() - mLeftOurCodeAt;
        mLeftOurCodeAt = -1;
    }

    /// <summary>
    /// The devices are read by the input adapter into the game's input, or, while a replay plays, into its live input;
    /// while a script plays, it drives the game's pointer.
    /// </summary>
    void ReadInput(Input.InputState input) =>
        mInput.Poll(input, VisibleArea, Scene.Screen.Scale, IsActive, pointerScripted: Script is not null && input == Scene.Input);

    /// <summary>Feeds scripted input for the coming frame (the desktop program calls it when --script is given).</summary>
    public Input.InputScript? Script { get; set; }

    void ToggleFullscreen()
    {
        if (!mGraphics.IsFullScreen) mWindowed = CurrentWindowed();
        mGraphics.HardwareModeSwitch = false;
        mGraphics.ToggleFullScreen();
        UpdateScreen();
    }

    protected override void Draw(GameTime gameTime)
    {
        EnteredOurCode();
        GraphicsDevice.Viewport = new Viewport(0, 0, GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        GraphicsDevice.Clear(new Microsoft.Xna.Framework.Color(RenderVertex.Pack(LetterboxBottom)));
        IReadOnlyList<SceneSystem> systems = Scene.Systems;
        if (mFramesRun == 0) StartupTimeline.Mark("first frame run");
        for (int i = 0; i < systems.Count; i++) systems[i].OnRender();
        FrameDrawn?.Invoke(this);
        base.Draw(gameTime);
        mFramesRun++;
        bool last = mOptions.Frames > 0 && mFramesRun >= mOptions.Frames;
        if (last && mOptions.ScreenshotPath is not null) WriteScreenshot(mOptions.ScreenshotPath);
        if (last) Exit();
        mLeftOurCodeAt = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Writes the frame just drawn (the visible area) as a PNG file.</summary>
    public bool WriteScreenshot(string path)
    {
        try
        {
            PixelImage? image = mBackend?.ReadScreen();
            if (image is null)
            {
                ScreenshotError = "no frame has been drawn";
                return false;
            }
            image.SavePng(path);
            ScreenshotWritten = true;
            Log.Info($"Screenshot written to {path} ({image.Width}×{image.Height})");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            ScreenshotError = ex.Message;
            Log.Error($"Cannot write the screenshot '{path}': {ex.Message}");
            return false;
        }
    }

    // ---- placement -------------------------------------------------------------------------------------------------

    /// <summary>The window as it is now, when not fullscreen.</summary>
    WindowPlacement CurrentWindowed()
    {
        Microsoft.Xna.Framework.Rectangle bounds = Window.ClientBounds;
        return new WindowPlacement(Window.Position.X, Window.Position.Y, bounds.Width, bounds.Height, Fullscreen: false);
    }

    /// <summary>The window's placement as it would be stored now: the last windowed bounds and whether it is fullscreen.</summary>
    public WindowPlacement Placement
    {
        get
        {
            WindowPlacement windowed = mGraphics.IsFullScreen ? mWindowed ?? CurrentWindowed() : CurrentWindowed();
            return windowed with { Fullscreen = mGraphics.IsFullScreen };
        }
    }

    void RestorePlacement()
    {
        if (mOptions.Width > 0 || mOptions.Height > 0) return;
        WindowPlacement? stored = WindowPlacement.Read(Engine.Services.GameServices.Of(Scene).Preferences);
        if (stored is null) return;
        DisplayMode display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        WindowPlacement placement = stored.Value.FittedTo(display.Width, display.Height);
        mGraphics.PreferredBackBufferWidth = placement.Width;
        mGraphics.PreferredBackBufferHeight = placement.Height;
        mGraphics.ApplyChanges();
        Window.Position = new Point(placement.X, placement.Y);
        mWindowed = placement with { Fullscreen = false };
        if (placement.Fullscreen) ToggleFullscreen();
        Log.Info($"Window restored: {placement}");
    }

    void StorePlacement()
    {
        if (mOptions.Frames > 0) return;
        Storage.PreferenceStore preferences = Engine.Services.GameServices.Of(Scene).Preferences;
        Placement.Write(preferences);
        preferences.Save();
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        StorePlacement();
        Scene.Quit();
        base.OnExiting(sender, args);
    }

    protected override void OnActivated(object sender, EventArgs args)
    {
        Scene.SetAppPaused(false);
        base.OnActivated(sender, args);
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        Scene.SetAppPaused(true);
        base.OnDeactivated(sender, args);
    }
}
