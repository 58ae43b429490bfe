namespace Kestrova.Engine.Rendering;

/// <summary>
/// The one seam between the engine's rendering and a graphics API. The render system builds sorted draw lists and
/// hands them over; render targets forward their pixel operations. The window draws with <see cref="MonoGameBackend"/>;
/// a headless run that takes a picture draws with <see cref="SoftwareBackend"/>. Without a back end (headless) nothing
/// draws and render targets keep their pixels on the CPU.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Begins a frame: the game's screen shows in <paramref name="visibleArea"/> (window pixels), <paramref name="scale"/> window pixels per screen pixel.</summary>
    void BeginFrame(PixelRect visibleArea, float scale);

    /// <summary>Clears as the camera says and draws the sorted list into the camera's target or the visible area.</summary>
    void RenderCamera(Camera camera, DrawList list, ref RenderStats stats);

    void EndFrame();

    /// <summary>Clears a target's colour (to <paramref name="color"/>) and/or depth.</summary>
    void Clear(RenderTarget target, Color color, bool colorToo, bool depth);

    /// <summary>The target's pixels as straight-alpha RGBA, rows from the top.</summary>
    PixelImage ReadPixels(RenderTarget target);

    /// <summary>The target's pixels (straight-alpha RGBA8) into a buffer of its size.</summary>
    void ReadPixels(RenderTarget target, byte[] into);

    /// <summary>Replaces the target's pixels with a straight-alpha image of its size.</summary>
    void WritePixels(RenderTarget target, PixelImage image);

    /// <summary>
    /// Draws a texture over the target in a pixel projection with the origin top left: at its own size at (0, 0), or
    /// stretched over the whole target when <paramref name="stretch"/>; alpha-blended, tinted by <paramref name="tint"/>.
    /// </summary>
    void DrawImage(RenderTarget target, Texture image, Color tint, bool stretch);

    /// <summary>
    /// Draws a straight-alpha RGBA picture as <see cref="DrawImage(RenderTarget, Texture, Color, bool)"/> draws a
    /// texture of it; the picture's pixels are taken at once (it may change as soon as this returns).
    /// </summary>
    void DrawImage(RenderTarget target, PixelImage image, Color tint, bool stretch)
    {
        using var texture = new Texture(image, "PixelImage");
        DrawImage(target, texture, tint, stretch);
    }

    void Release(RenderTarget target);

    /// <summary>The last drawn frame's visible area as straight-alpha RGBA (screenshots), or null when unavailable.</summary>
    PixelImage? ReadScreen();
}
