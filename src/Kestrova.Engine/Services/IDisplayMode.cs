namespace Kestrova.Engine.Services;

/// <summary>Whether the game fills the screen or sits in a window. A run without a window keeps the choice only.</summary>
public interface IDisplayMode
{
    bool IsFullscreen { get; }

    /// <summary>Fills the screen or goes back to the window; nothing when the mode is already that.</summary>
    void SetFullscreen(bool fullscreen);
}
