namespace Kestrova.Engine.Audio;

/// <summary>One clip being played by the mixer. Voices are pooled: a source keeps the id it was given to tell its voice from a reused one.</summary>
internal sealed class AudioVoice
{
    public int Id;
    public AudioClip Clip = null!;

    /// <summary>Read position in frames of the clip (fractional: pitch resamples).</summary>
    public double Position;

    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool Active;

    public float Time => (float)(Position / Clip.SampleRate);
}
