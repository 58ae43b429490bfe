using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Tools;

/// <summary>
/// Development tool: saves level pictures with the gameplay layers drawn faded over them. A gameplay picture is what
/// the recording camera has drawn into its target during the preceding frames; a level picture renders the level
/// layers and blends the last gameplay picture over them at <see cref="ragdollLayerAlpha"/>.
/// </summary>
public sealed class AverageRecorder : Behaviour
{
    // ---- settings ----
    public Camera? recordingCamera;
    public int capturingGameplay;
    public int caturingLevel;
    public float ragdollLayerAlpha = 0.5f;
    public Material? modifingMaterial;

    // ---- state ----
    [NotSetting] public RenderTarget? rt;
    [NotSetting] public int counter;
    [NotSetting] public PixelImage? gameplayTexture;
    bool mGamePlayCapture = true;
    static AverageRecorder? kInstance;

    public static AverageRecorder? Instance => Singleton.Get(ref kInstance);

    protected override void OnCreated()
    {
        kInstance = this;
        EnsureTarget();
        if (rt is not null) Log.Info(rt.Width + "  " + rt.Height);
    }

    protected override void OnDestroyed()
    {
        if (recordingCamera != null && ReferenceEquals(recordingCamera.targetTexture, rt)) recordingCamera.targetTexture = null;
        rt?.Release();
        if (ReferenceEquals(kInstance, this)) kInstance = null;
    }

    // ---- operations ----

    public void StartCaptureGameplay()
    {
        if (recordingCamera != null) recordingCamera.cullingMask = capturingGameplay;
        mGamePlayCapture = true;
        EnsureTarget();
    }

    public void CaptureGameplay()
    {
        mGamePlayCapture = true;
        Save();
    }

    public void CaptureLevel()
    {
        mGamePlayCapture = false;
        if (recordingCamera != null) recordingCamera.cullingMask = caturingLevel;
        Save();
    }

    /// <summary>Takes a picture and writes it into the Screenshots folder with a running number.</summary>
    public void Save()
    {
        counter += 1;
        string? path = ScreenshotFiles.NextPath(Scene, "-" + counter);
        if (path is not null) SaveScreenshotToFile(path);
    }

    public PixelImage? SaveScreenshotToFile(string fileName)
    {
        PixelImage? image = TakeScreenShot();
        if (image is not null) ScreenshotFiles.Write(image, fileName);
        return image;
    }

    /// <summary>
    /// The picture in the recording camera's target: for a level picture the camera renders once and the last gameplay
    /// picture is blended over it; a gameplay picture becomes that picture. The target is then released and the
    /// camera gets its own output back; the next capture makes a new target.
    /// </summary>
    public PixelImage? TakeScreenShot()
    {
        if (recordingCamera == null) return null;
        EnsureTarget();
        RenderTarget target = rt!;
        if (!mGamePlayCapture)
        {
            recordingCamera.Render();
            if (gameplayTexture is not null)
            {
                Material overlay = modifingMaterial ?? new Material("Gameplay Overlay");
                Color tint = overlay.Color;
                overlay.Color = new Color(tint.r, tint.g, tint.b, ragdollLayerAlpha);
                target.DrawImage(gameplayTexture, overlay);
            }
        }
        PixelImage image = target.ReadPixels(ImageFormat.Rgba8);
        if (mGamePlayCapture) gameplayTexture = image;
        recordingCamera.targetTexture = null;
        target.Release();
        rt = null;
        return image;
    }

    // ---- helpers ----

    void EnsureTarget()
    {
        if (recordingCamera == null || rt is { IsReleased: false } || Scene is not { } scene) return;
        rt = new RenderTarget(recordingCamera.PixelWidth, recordingCamera.PixelHeight, 32, RenderSystem.For(scene), "Recording");
        recordingCamera.targetTexture = rt;
    }
}
