using Kestrova.Engine.Rendering;

namespace Kestrova.Effects;

/// <summary>Small helpers on off-screen render targets and CPU-side pictures (RGBA, 8 bits per channel).</summary>
public static class GraphicsExtensions
{
    /// <summary>
    /// Renders the camera once, now, and returns a new picture of its target. A camera without a target gets one of
    /// its own pixel size (starting transparent) with a <paramref name="renderDepth"/>-bit depth buffer, and keeps it.
    /// </summary>
    public static PixelImage RenderToTexture2D(Camera camera, int renderDepth)
    {
        if (camera.targetTexture is null || camera.targetTexture.IsReleased)
        {
            RenderSystem? system = camera.Scene is { } scene ? RenderSystem.For(scene) : null;
            camera.targetTexture = new RenderTarget(camera.PixelWidth, camera.PixelHeight, renderDepth, system, camera.GameObject.Name + " capture");
        }
        camera.Render();
        return ToTexture2D(camera.targetTexture);
    }

    /// <summary>A new picture of the target's pixels.</summary>
    public static PixelImage ToTexture2D(RenderTarget renderTexture) => renderTexture.ReadPixels(ImageFormat.Rgba8);

    /// <summary>Copies the target's pixels into an existing picture of the same size.</summary>
    public static void RenderTextureToTexture2D(PixelImage texture2D, RenderTarget renderTexture) => renderTexture.ReadPixels(texture2D);

    /// <summary>
    /// Without a material: draws the picture at its own size from the target's top left, blended by its alpha. With a
    /// material: copies it over the whole target through the material (tinted by its colour).
    /// </summary>
    public static void DrawTexture(RenderTarget renderTexture, PixelImage texture, Material? material) => renderTexture.DrawImage(texture, material);
}
