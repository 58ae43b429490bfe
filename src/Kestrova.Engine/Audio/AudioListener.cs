using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Audio;

/// <summary>The ear of the scene: its volume is the global volume over every source.</summary>
public sealed class AudioListener : Component
{
    /// <summary>Global volume, 0..1 (the scene's <see cref="AudioSystem.ListenerVolume"/>).</summary>
    public float Volume
    {
        get => Scene?.GetOrAddSystem<AudioSystem>().ListenerVolume ?? 1f;
        set
        {
            if (Scene is { } scene) scene.GetOrAddSystem<AudioSystem>().ListenerVolume = value;
        }
    }
}
