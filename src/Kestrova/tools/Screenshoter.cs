using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Events;
using Kestrova.Engine.Input;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Tools;

/// <summary>
/// Development tool: saves a picture of the main camera's view into the Screenshots folder when
/// <see cref="screenshotKey"/> goes down, and raises <see cref="action"/> on <see cref="actionKey"/>.
/// </summary>
public sealed class Screenshoter : Behaviour
{
    // ---- settings ----
    public Key screenshotKey = Key.S;
    public Key actionKey = Key.A;
    public GameEvent action = new();
    /// <summary>Screenshots keep an alpha channel.</summary>
    public bool transparency;

    // ---- state ----
    static Screenshoter? kInstance;

    public static Screenshoter? Instance => Singleton.Get(ref kInstance);

    protected override void OnCreated() => kInstance = this;

    protected override void OnFrame()
    {
        if (Scene is not { } scene) return;
        if (scene.Input.GetKeyDown(screenshotKey))
        {
            string? path = ScreenshotFiles.NextPath(scene);
            if (path is not null) SaveScreenshotToFile(path);
        }
        if (scene.Input.GetKeyDown(actionKey)) action.Invoke();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(kInstance, this)) kInstance = null;
    }

    // ---- operations ----

    /// <summary>A new picture of the main camera's view (RGBA with transparency, else RGB); null without a main camera.</summary>
    public static PixelImage? TakeScreenShot()
    {
        Camera? camera = Camera.Main;
        if (camera == null)
        {
            Log.Warning("Screenshoter: no main camera to take a picture with.");
            return null;
        }
        bool alpha = Instance is { } instance && instance.transparency;
        return ScreenshotFiles.Capture(camera, alpha ? ImageFormat.Rgba8 : ImageFormat.Rgb8);
    }

    /// <summary>Takes a picture and writes it as PNG to <paramref name="fileName"/>; returns the picture.</summary>
    public static PixelImage? SaveScreenshotToFile(string fileName)
    {
        PixelImage? image = TakeScreenShot();
        if (image is not null) ScreenshotFiles.Write(image, fileName);
        return image;
    }
}
