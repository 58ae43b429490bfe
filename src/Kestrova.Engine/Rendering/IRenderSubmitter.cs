namespace Kestrova.Engine.Rendering;

/// <summary>
/// Something that is not a <see cref="Renderer"/> but draws through the cameras, such as a UI canvas. Register it with
/// <see cref="RenderSystem.AddSubmitter"/>; for every camera whose culling mask includes <see cref="RenderLayer"/> the
/// render system calls <see cref="Submit"/> while it builds that camera's draw list.
/// </summary>
public interface IRenderSubmitter
{
    /// <summary>The object layer (0–31) tested against a camera's culling mask.</summary>
    int RenderLayer { get; }

    /// <summary>False skips the submitter this frame.</summary>
    bool IsRenderable { get; }

    void Submit(DrawList list);
}
