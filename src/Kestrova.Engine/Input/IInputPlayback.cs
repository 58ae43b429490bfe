namespace Kestrova.Engine.Input;

/// <summary>
/// A recorded run that drives the frames instead of the devices and the host's clock (a replay). While one is set on
/// <see cref="InputState.Playback"/>, a host feeds what the devices do into <see cref="LiveInput"/> (only the playback's
/// own controls read it), runs <see cref="FramesPerUpdate"/> frames per update, and before each frame lets the
/// playback feed that frame's input and tell its length.
/// </summary>
public interface IInputPlayback
{
    /// <summary>The player's own pointer and keys while the playback runs.</summary>
    InputState LiveInput { get; }

    /// <summary>Frames run per window update: 1 at normal speed, 2 at double speed.</summary>
    int FramesPerUpdate { get; }

    /// <summary>Feeds the input of the coming frame and returns its length in seconds.</summary>
    float FeedFrame(InputState input, Screen screen);
}
