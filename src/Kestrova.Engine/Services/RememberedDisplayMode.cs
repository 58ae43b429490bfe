namespace Kestrova.Engine.Services;

/// <summary>The display mode of a run without a window: it remembers what was asked and changes nothing else.</summary>
public sealed class RememberedDisplayMode : IDisplayMode
{
    public bool IsFullscreen { get; private set; }

    public void SetFullscreen(bool fullscreen) => IsFullscreen = fullscreen;
}
