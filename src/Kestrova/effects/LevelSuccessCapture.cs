using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;
using Kestrova.Engine.Storage;

namespace Kestrova.Effects;

/// <summary>
/// Builds the picture of a won level with a second camera: a snapshot of the level's background and of its objects
/// when it starts, ghost copies of the moving ragdolls piled up every <see cref="capturingTimeDistance"/> seconds of
/// real time while it is played, and at the end the three layers laid over each other (background, faded ghosts,
/// objects). Afterwards the recording camera draws the share card of the level-finished panel.
/// </summary>
public sealed class LevelSuccessCapture : Behaviour
{
    // ---- settings ----
    /// <summary>The game camera; the recording camera takes its orthographic size (and sky).</summary>
    public Camera? mainCamera;
    /// <summary>Draws every capture; also renders the share card.</summary>
    public Camera? recordingCamera;
    /// <summary>Layers of the moving gameplay (the ragdolls).</summary>
    public int capturingGameplay;
    /// <summary>Layers of the level's objects.</summary>
    public int caturingLevel;
    /// <summary>Layers of the level's background.</summary>
    public int caturingLevelBackground;
    /// <summary>Layers of the share card.</summary>
    public int caturingShareLayout;
    /// <summary>Opacity of the ghost layer in the final picture.</summary>
    public float ragdollLayerAlpha = 0.5f;
    /// <summary>Seconds of real time between two ghost renders.</summary>
    public float capturingTimeDistance = 0.2f;
    /// <summary>Draws the ghost layer back at reduced opacity; its colour is set here. A plain one is used when unset.</summary>
    public Material? modifingMaterial;

    // ---- state ----
    [NotSetting] public PixelImage? backgroundTexture;
    [NotSetting] public PixelImage? levelTexture;
    [NotSetting] public PixelImage? gameplayTexture;
    [NotSetting] public PixelImage? combinedTexture;
    [NotSetting] public RenderTarget? rt;
    public float mLastCapture = float.NegativeInfinity;
    bool mCapturingGameplay;
    int mGatedRenders;
    Texture? mCombinedPicture;
    // The pictures this capture read from a target known to be blank (without a graphics device nothing is drawn, so
    // every picture is): they are all transparent still, as no one else writes into the pictures a capture makes. A
    // blank picture needs no clearing when read into again and changes nothing when drawn.
    readonly List<PixelImage> mBlankPictures = new(4);
    static LevelSuccessCapture? kInstance;

    // ---- properties ----

    public static LevelSuccessCapture? Instance => Singleton.Get(ref kInstance);

    /// <summary>True between <see cref="StartCaptureGameplay"/> and <see cref="StopCaptureGameplay"/>.</summary>
    public bool IsCapturingGameplay => mCapturingGameplay;

    /// <summary>How many frames the gate has let the recording camera draw since creation.</summary>
    public int GatedRenderCount => mGatedRenders;

    /// <summary>The combined picture as a texture for UI images (made once per combination); null before the first.</summary>
    public Texture? CombinedPicture => combinedTexture is null ? null : mCombinedPicture ??= new Texture(combinedTexture, "Level picture");

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        kInstance = this;
        if (!recordingCamera.IsAlive()) return;
        rt = new RenderTarget(recordingCamera.PixelWidth, recordingCamera.PixelHeight, 32, Scene is { } scene ? RenderSystem.For(scene) : null, "Level capture");
        recordingCamera.targetTexture = rt;
        recordingCamera.clearFlags = CameraClearFlags.DepthOnly;
        recordingCamera.Enabled = false;
    }

    protected override void OnFrame()
    {
        if (!recordingCamera.IsAlive()) return;
        recordingCamera.Enabled = false;
        // The gate only opens while ghosts are gathered: an idle recording camera never draws, least of all onto the screen.
        if (!mCapturingGameplay || recordingCamera.targetTexture is null) return;
        float now = Time.RealTime;
        if (now < mLastCapture + capturingTimeDistance) return;
        mLastCapture = now;
        FollowMainCamera(recordingCamera);
        recordingCamera.Enabled = true;
        mGatedRenders++;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(kInstance, this)) kInstance = null;
        if (recordingCamera.IsAlive() && ReferenceEquals(recordingCamera.targetTexture, rt)) recordingCamera.targetTexture = null;
        rt?.Release();
        mCombinedPicture?.Dispose();
    }

    // ---- operations ----

    /// <summary>Snapshots the level at its start: its background (with the sky) and, transparent around them, its objects.</summary>
    public void CaptureLevel()
    {
        if (!recordingCamera.IsAlive() || rt is null) return;
        Camera camera = recordingCamera;
        mCapturingGameplay = false;
        FitTargetToWindow();
        // The shared target still holds the last level's combined picture: start from nothing.
        rt.Clear();
        camera.targetTexture = rt;
        camera.Enabled = true;
        CopyMainCamera(camera, withSky: true);
        camera.cullingMask = caturingLevelBackground;
        camera.Render();
        backgroundTexture = ReadInto(rt, backgroundTexture);
        // The objects are drawn into the same target, cleared (transparent around them), so background, objects and
        // ghosts line up; the ghosts start from a cleared target again.
        rt.Clear();
        camera.clearFlags = CameraClearFlags.DepthOnly;
        camera.cullingMask = caturingLevel;
        camera.Render();
        levelTexture = ReadInto(rt, levelTexture);
        camera.targetTexture = null;
        camera.Enabled = false;
    }

    /// <summary>Starts piling up ghost copies of the ragdolls into the shared target.</summary>
    public void StartCaptureGameplay()
    {
        if (!recordingCamera.IsAlive() || rt is null) return;
        rt.Clear();
        recordingCamera.targetTexture = rt;
        recordingCamera.clearFlags = CameraClearFlags.DepthOnly;
        recordingCamera.cullingMask = capturingGameplay;
        FollowMainCamera(recordingCamera);
        recordingCamera.Enabled = true;
        mLastCapture = float.NegativeInfinity;
        mCapturingGameplay = true;
    }

    /// <summary>Ends the ghosts: reads them back and fades them to <see cref="ragdollLayerAlpha"/>.</summary>
    public void StopCaptureGameplay()
    {
        if (!recordingCamera.IsAlive() || rt is null) return;
        mCapturingGameplay = false;
        Camera camera = recordingCamera;
        camera.targetTexture = rt;
        camera.clearFlags = CameraClearFlags.DepthOnly;
        CopyMainCamera(camera, withSky: false);
        camera.cullingMask = capturingGameplay;
        // The ghosts are read into the gameplay picture, drawn back faded (drawing takes the picture's pixels at once)
        // and the faded ghosts read over them: one picture for both.
        PixelImage ghosts = gameplayTexture = ReadInto(rt, gameplayTexture);
        rt.Clear();
        Material material = modifingMaterial ??= new Material("Ghost fade");
        material.Color = new Color(1f, 1f, 1f, ragdollLayerAlpha);
        DrawPicture(rt, ghosts, material);
        ReadInto(rt, ghosts);
        camera.Enabled = false;
    }

    /// <summary>Lays background, ghosts and objects over each other into the final picture; the camera turns to the share card.</summary>
    public void Combine()
    {
        if (!recordingCamera.IsAlive() || rt is null) return;
        rt.Clear();
        if (backgroundTexture is not null) DrawPicture(rt, backgroundTexture, null);
        if (gameplayTexture is not null) DrawPicture(rt, gameplayTexture, null);
        if (levelTexture is not null) DrawPicture(rt, levelTexture, null);
        combinedTexture = ReadInto(rt, combinedTexture);
        // The texture of the same picture shows the new pixels (its GPU copy is refreshed in place); a new picture gets a new one.
        if (mCombinedPicture is not null && ReferenceEquals(mCombinedPicture.Pixels, combinedTexture)) mCombinedPicture.Apply();
        else
        {
            mCombinedPicture?.Dispose();
            mCombinedPicture = null;
        }
        recordingCamera.cullingMask = caturingShareLayout;
    }

    /// <summary>
    /// The path of a file in the persistent data folder, the folder made when missing; null when the run keeps no
    /// files. The name comes from content, so a name that would leave the folder is refused (ArgumentException).
    /// </summary>
    public static string? CreateDataPathFileName(Scene scene, string fileName)
    {
        DataFolder? data = GameServices.Of(scene).Data;
        if (data is null) return null;
        string path = data.PathOf(fileName);
        DataFolder.Ensure(data.Root);
        return path;
    }

    // ---- helpers ----

    // The target's pixels in the picture given when it has the target's size (no new frame-sized picture), else in a new one.
    // A picture known to be blank read from a blank target is left as it is.
    PixelImage ReadInto(RenderTarget target, PixelImage? picture)
    {
        bool blank = target.IsKnownBlank;
        if (picture is null || picture.Width != target.Width || picture.Height != target.Height || picture.Format != ImageFormat.Rgba8)
            picture = target.ReadPixels(ImageFormat.Rgba8);
        else if (!(blank && IsKnownBlank(picture)))
            target.ReadPixels(picture);
        mBlankPictures.Remove(picture);
        if (blank) mBlankPictures.Add(picture);
        return picture;
    }

    bool IsKnownBlank(PixelImage picture)
    {
        for (int i = 0; i < mBlankPictures.Count; i++)
        {
            if (ReferenceEquals(mBlankPictures[i], picture)) return true;
        }
        return false;
    }

    // Draws a picture over the target; a picture known to be blank would change nothing.
    void DrawPicture(RenderTarget target, PixelImage picture, Material? material)
    {
        if (IsKnownBlank(picture)) return;
        GraphicsExtensions.DrawTexture(target, picture, material);
    }

    // The pictures are made at the size the window shows the game at (the design screen scaled to the window, never
    // larger than the screen): a smaller window keeps smaller pictures. Headless the window is the screen itself.
    void FitTargetToWindow()
    {
        Screen screen = Scene?.Screen ?? new Screen();
        float scale = Math.Clamp(screen.Scale, 0.125f, 1f);
        System.Numerics.Vector4 viewport = recordingCamera!.viewportRect;
        int width = Math.Clamp((int)MathF.Round(screen.Width * viewport.Z * scale), 1, RenderTarget.MaxSize);
        int height = Math.Clamp((int)MathF.Round(screen.Height * viewport.W * scale), 1, RenderTarget.MaxSize);
        if (rt is null || (rt.Width == width && rt.Height == height)) return;
        bool aimed = ReferenceEquals(recordingCamera.targetTexture, rt);
        rt.Release();
        rt = new RenderTarget(width, height, 32, Scene is { } scene ? RenderSystem.For(scene) : null, "Level capture");
        if (aimed) recordingCamera.targetTexture = rt;
    }

    Camera? MainCamera() => mainCamera.IsAlive() ? mainCamera : Camera.Main;

    // The recording camera frames what the game camera frames (its own z kept), so every layer lines up.
    void FollowMainCamera(Camera camera)
    {
        Camera? main = MainCamera();
        if (!main.IsAlive() || ReferenceEquals(main, camera)) return;
        System.Numerics.Vector3 p = main.Transform.Position;
        camera.Transform.Position = new System.Numerics.Vector3(p.X, p.Y, camera.Transform.Position.Z);
        camera.Transform.Rotation = main.Transform.Rotation;
        camera.orthographicSize = main.orthographicSize;
    }

    void CopyMainCamera(Camera camera, bool withSky)
    {
        Camera? main = MainCamera();
        if (!main.IsAlive()) return;
        FollowMainCamera(camera);
        if (!withSky) return;
        camera.clearFlags = main.clearFlags;
        camera.backgroundColor = main.backgroundColor;
        camera.backgroundGradient = main.backgroundGradient;
        camera.backgroundColorBottom = main.backgroundColorBottom;
    }
}
