namespace Kestrova.Engine.Audio;

/// <summary>
/// A short synthesised sound, written in content instead of a recorded file. One voice: an oscillator at
/// <see cref="frequency"/> shaped by an attack / sustain / decay envelope, bent by a pitch slide and vibrato, then
/// filtered. Further voices in <see cref="layers"/> are rendered the same way and mixed on top, each starting
/// <see cref="delay"/> seconds in. Times are seconds, frequencies Hz. A plain data class: content fills the fields.
/// </summary>
public sealed class SynthDefinition
{
    /// <summary>Oscillator shape.</summary>
    public SynthWaveform waveform = SynthWaveform.Square;

    /// <summary>Start frequency in Hz (for noise: how often a new random value is drawn).</summary>
    public float frequency = 440f;

    /// <summary>Pulse width of the square wave, 0..1 (0.5 is a plain square).</summary>
    public float dutyCycle = 0.5f;

    /// <summary>Seconds from silence to full level.</summary>
    public float attack = 0.01f;

    /// <summary>Seconds held at full level.</summary>
    public float sustain = 0.1f;

    /// <summary>Seconds from full level back to silence.</summary>
    public float decay = 0.2f;

    /// <summary>Pitch change in octaves per second (positive rises, negative falls).</summary>
    public float pitchSlide;

    /// <summary>Vibrato depth in semitones (0 = none).</summary>
    public float vibratoDepth;

    /// <summary>Vibrato speed in Hz.</summary>
    public float vibratoSpeed = 6f;

    /// <summary>Low-pass cutoff in Hz; 0 leaves the sound unfiltered.</summary>
    public float lowPass;

    /// <summary>High-pass cutoff in Hz; 0 leaves the sound unfiltered.</summary>
    public float highPass;

    /// <summary>Level of this voice, 0..1.</summary>
    public float volume = 0.5f;

    /// <summary>Seconds of silence before this voice starts (useful for layers).</summary>
    public float delay;

    /// <summary>Seed of the noise waveform, so a sound renders the same every time.</summary>
    public int seed = 1;

    /// <summary>Sample rate of the rendered clip.</summary>
    public int sampleRate = 44100;

    /// <summary>More voices mixed on top of this one (their own sample rate is ignored).</summary>
    public List<SynthDefinition> layers = new();

    /// <summary>Seconds from the start of the sound to the end of its last voice.</summary>
    public float Duration
    {
        get
        {
            float length = Math.Max(0, delay) + Math.Max(0, attack) + Math.Max(0, sustain) + Math.Max(0, decay);
            foreach (SynthDefinition layer in layers) length = Math.Max(length, layer.Duration);
            return length;
        }
    }

    /// <summary>Renders the sound into a mono clip.</summary>
    public AudioClip Render(string name = "synth") => SynthRenderer.Render(this, name);

    /// <summary>The clip with its samples made on a worker thread (this definition must not change afterwards); its first use waits for them.</summary>
    public AudioClip RenderOnWorker(string name = "synth") => SynthRenderer.RenderOnWorker(this, name);
}
