using Kestrova.Engine.Audio;

namespace Kestrova.Pooling;

/// <summary>The one call every component uses for a sound effect: plays a clip once through the registered pool.</summary>
public static class AudioPoolHelper
{
    /// <summary>Nothing without a clip or without a registered pool.</summary>
    public static void Play(AudioClip? audioClip, float volume = 1f, float pitch = 1f)
    {
        if (audioClip is null) return;
        AudioPool? pool = AudioPool.Instance;
        if (pool != null) pool.Play(audioClip, volume, pitch);
    }
}
