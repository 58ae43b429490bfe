using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Rendering;

/// <summary>
/// The scene's rendering: knows the cameras, renderers and other submitters (UI canvases), builds one sorted
/// <see cref="DrawList"/> per camera and hands it to the back end in the render phase: the window's, or the software
/// one a headless run takes pictures with. With no back end attached (headless) it draws nothing and costs nothing;
/// everything else keeps running.
/// Get it with <c>scene.GetOrAddSystem&lt;RenderSystem&gt;()</c> or <see cref="For"/>.
/// </summary>
public sealed class RenderSystem : SceneSystem
{
    readonly List<Camera> mCameras = new();
    readonly List<Camera> mCameraOrder = new();
    readonly List<Renderer> mRenderers = new();
    readonly List<IRenderSubmitter> mSubmitters = new();
    DrawList? mList;
    Font? mDefaultFont;
    string? mFontError;
    (string? Path, Task<Font> Loading)? mFontAhead;
    bool mRendering;

    public static RenderSystem For(Scene scene) => scene.GetOrAddSystem<RenderSystem>();

    /// <summary>Drawing comes after every other system's render-phase work.</summary>
    public override int Order => 1000;

    public IRenderBackend? Backend { get; private set; }
    public SortingLayers SortingLayers { get; } = new();
    public Texture WhiteTexture { get; } = Texture.CreateWhite();
    public Material DefaultMaterial { get; } = new("Sprites-Default");

    /// <summary>Colours of the backdrop around the game's visible area (a gentle gradient, top to bottom); themeable.</summary>
    public Color LetterboxTop { get; set; } = new(0.16f, 0.18f, 0.30f);
    public Color LetterboxBottom { get; set; } = new(0.08f, 0.09f, 0.16f);

    /// <summary>A font file to use instead of the system's (a setting, or --font).</summary>
    public string? FontPath { get; set; }

    /// <summary>What the last frame drew.</summary>
    public RenderStats LastFrame { get; private set; }

    public IReadOnlyList<Camera> Cameras => mCameras;
    public IReadOnlyList<Renderer> Renderers => mRenderers;

    /// <summary>The enabled camera flagged as main or tagged "MainCamera" (the first such); null when none.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < mCameras.Count; i++) if (mCameras[i].isMainCamera) return mCameras[i];
            for (int i = 0; i < mCameras.Count; i++) if (mCameras[i].GameObject.CompareTag(Camera.MainCameraTag)) return mCameras[i];
            return null;
        }
    }

    /// <summary>The scene's text font: <see cref="FontPath"/>, else the system's bold sans. Throws with what was searched.</summary>
    public Font DefaultFont
    {
        get
        {
            if (mDefaultFont is not null) return mDefaultFont;
            if (mFontError is not null) throw new FontNotFoundException(mFontError);
            try
            {
                (string? Path, Task<Font> Loading)? ahead = mFontAhead;
                mFontAhead = null;
                mDefaultFont = ahead is { } a && a.Path == FontPath ? a.Loading.GetAwaiter().GetResult() : Font.Load(FontLocator.Locate(FontPath));
                return mDefaultFont;
            }
            catch (FontNotFoundException ex)
            {
                mFontError = ex.Message;
                Log.Error(ex.Message);
                throw;
            }
        }
    }

    /// <summary>
    /// Starts finding and reading the text font (<paramref name="fontPath"/>, else the system's) on a worker thread, so
    /// the first text drawn does not wait for the search. Used when <see cref="FontPath"/> is then the same.
    /// </summary>
    public void LoadFontAhead(string? fontPath)
    {
        if (mDefaultFont is not null || mFontAhead is not null) return;
        mFontAhead = (fontPath, Task.Run(() => Font.Load(FontLocator.Locate(fontPath))));
    }

    /// <summary>The default font, or null (the reason logged once) when there is none.</summary>
    public Font? TryGetDefaultFont()
    {
        if (mDefaultFont is not null) return mDefaultFont;
        if (mFontError is not null) return null;
        try { return DefaultFont; }
        catch (FontNotFoundException) { return null; }
    }

    /// <summary>Attaches (or with null detaches) the graphics back end.</summary>
    public void AttachBackend(IRenderBackend? backend) => Backend = backend;

    public void AddSubmitter(IRenderSubmitter submitter)
    {
        if (!mSubmitters.Contains(submitter)) mSubmitters.Add(submitter);
    }

    public void RemoveSubmitter(IRenderSubmitter submitter) => mSubmitters.Remove(submitter);

    internal void Register(Renderer renderer)
    {
        if (renderer.mRegisteredIndex >= 0) return;
        renderer.mRegisteredIndex = mRenderers.Count;
        mRenderers.Add(renderer);
    }

    internal void Unregister(Renderer renderer)
    {
        int index = renderer.mRegisteredIndex;
        if (index < 0 || index >= mRenderers.Count || !ReferenceEquals(mRenderers[index], renderer)) return;
        int last = mRenderers.Count - 1;
        mRenderers[index] = mRenderers[last];
        mRenderers[index].mRegisteredIndex = index;
        mRenderers.RemoveAt(last);
        renderer.mRegisteredIndex = -1;
    }

    internal void Register(Camera camera)
    {
        if (!mCameras.Contains(camera)) mCameras.Add(camera);
    }

    internal void Unregister(Camera camera) => mCameras.Remove(camera);

    /// <summary>
    /// Builds and sorts a camera's draw list without drawing it (tests, tools, statistics). The list is reused by the
    /// next build.
    /// </summary>
    public DrawList BuildDrawList(Camera camera)
    {
        DrawList list = mList ??= new DrawList(SortingLayers, WhiteTexture);
        list.Reset(camera);
        for (int i = 0; i < mRenderers.Count; i++)
        {
            Renderer renderer = mRenderers[i];
            if (!camera.Draws(renderer.GameObject.Layer) || !renderer.IsVisible) continue;
            try { renderer.Submit(list); }
            catch (Exception ex) { Scene.ReportException(ex, renderer, "Drawing"); }
        }
        for (int i = 0; i < mSubmitters.Count; i++)
        {
            IRenderSubmitter submitter = mSubmitters[i];
            if (!submitter.IsRenderable || !camera.Draws(submitter.RenderLayer)) continue;
            try { submitter.Submit(list); }
            catch (Exception ex) { Scene.ReportException(ex, submitter, "Drawing"); }
        }
        list.Sort();
        return list;
    }

    /// <summary>Draws one camera now (outside the render phase too, e.g. to capture a picture). Headless: nothing.</summary>
    public void Render(Camera camera)
    {
        if (Backend is null) return;
        bool nested = mRendering;
        mRendering = true;
        var stats = new RenderStats();
        try { RenderOne(camera, ref stats); }
        finally { mRendering = nested; }
        if (!nested) Backend.EndFrame();
    }

    protected internal override void OnRender()
    {
        if (Backend is null) return;
        var stats = new RenderStats();
        Screen screen = Scene.Screen;
        if (Backend is MonoGameBackend window)
        {
            window.LetterboxTop = LetterboxTop;
            window.LetterboxBottom = LetterboxBottom;
        }
        else if (Backend is SoftwareBackend software)
        {
            software.LetterboxTop = LetterboxTop;
            software.LetterboxBottom = LetterboxBottom;
        }
        Backend.BeginFrame(new PixelRect(screen.OffsetX, screen.OffsetY, (int)MathF.Round(screen.Width * screen.Scale), (int)MathF.Round(screen.Height * screen.Scale)), screen.Scale);
        mCameraOrder.Clear();
        for (int i = 0; i < mCameras.Count; i++) if (mCameras[i].IsActiveAndEnabled) mCameraOrder.Add(mCameras[i]);
        mCameraOrder.Sort(static (a, b) => a.depth.CompareTo(b.depth)); // cached static lambda: no allocation
        mRendering = true;
        try
        {
            for (int i = 0; i < mCameraOrder.Count; i++) RenderOne(mCameraOrder[i], ref stats);
        }
        finally { mRendering = false; }
        Backend.EndFrame();
        LastFrame = stats;
    }

    void RenderOne(Camera camera, ref RenderStats stats)
    {
        if (camera.targetTexture is { IsReleased: true }) return;
        DrawList list = BuildDrawList(camera);
        stats.Cameras++;
        stats.Items += list.Count;
        stats.Batches += list.CountBatches();
        stats.Vertices += list.VertexCount;
        Backend!.RenderCamera(camera, list, ref stats);
        list.Reset(null);
    }

    protected internal override void OnSceneDisposed()
    {
        (Backend as IDisposable)?.Dispose();
        Backend = null;
        mDefaultFont?.Dispose();
        mDefaultFont = null;
    }
}
