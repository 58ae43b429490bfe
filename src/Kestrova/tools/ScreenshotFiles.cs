using System.Globalization;
using Kestrova.Engine;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;
using Kestrova.Engine.Storage;

namespace Kestrova.Tools;

/// <summary>
/// Where the development tools write their pictures: the data folder's screenshots folder (the user's pictures folder
/// on a desktop, else "Screenshots" beside the data folder), file names made here from the local time (never from
/// outside input), and never an existing file overwritten.
/// </summary>
public static class ScreenshotFiles
{
    public const string kTimeFormat = "yyyy-MM-dd_HH-mm-ss";

    /// <summary>
    /// A free path "Screenshot_&lt;time&gt;&lt;suffix&gt;.png" in the Screenshots folder (created when missing); a name taken
    /// already gets "_2", "_3", ... Null, with a logged reason, when the scene has no data folder.
    /// </summary>
    public static string? NextPath(Scene? scene, string suffix = "")
    {
        DataFolder? data = scene is null ? null : GameServices.Of(scene).Data;
        if (data is null)
        {
            Log.Warning("Screenshots: no data folder is set, the picture is not saved.");
            return null;
        }
        string folder = DataFolder.Ensure(data.ScreenshotsFolder);
        string stem = "Screenshot_" + DateTime.Now.ToString(kTimeFormat, CultureInfo.InvariantCulture) + suffix;
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, stem + "_" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        return path;
    }

    /// <summary>Writes the picture as PNG; a file error is logged, not thrown. True when written.</summary>
    public static bool Write(PixelImage image, string path)
    {
        try
        {
            image.SavePng(path);
            Log.Info("Screenshot saved: " + path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Renders a camera once into a fresh target of its pixel size (32-bit depth) and returns the pixels; the camera
    /// gets its own output back and the fresh target is released.
    /// </summary>
    public static PixelImage Capture(Camera camera, ImageFormat format)
    {
        RenderTarget? previous = camera.targetTexture;
        var target = new RenderTarget(camera.PixelWidth, camera.PixelHeight, 32, RenderSystem.For(camera.Scene!), "Screenshot");
        try
        {
            camera.targetTexture = target;
            camera.Render();
            return target.ReadPixels(format);
        }
        finally
        {
            camera.targetTexture = previous;
            target.Release();
        }
    }
}
