/*
 * Both entry points fix the sample rate and frame count first, then fill one mono buffer, either
 * at once or in a task handed to the clip. RenderVoice adds the definition and then, recursively,
 * its layers into that shared buffer. Clamping comes only after the last voice, so it is the sum
 * that is limited. Oscillator, filter and noise state live inside one RenderVoice call, so voices
 * do not affect each other.
 */
namespace Kestrova.Engine.Audio;

/// <summary>Turns a <see cref="SynthDefinition"/> into samples.</summary>
internal static class SynthRenderer
{
    /// <summary>Longest sound a definition may render, so a typo in content cannot ask for hours of samples.</summary>
    const float kMaxSeconds = 30f;

    public static AudioClip Render(SynthDefinition definition, string name)
    {
        (int rate, int frames) = Size(definition);
        return new AudioClip(name, Samples(definition, rate, frames), rate, 1);
    }

    /// <summary>The clip, its samples made on a worker thread (the definition must not change afterwards); the first use of them waits.</summary>
    public static AudioClip RenderOnWorker(SynthDefinition definition, string name)
    {
        (int rate, int frames) = Size(definition);
        return new AudioClip(name, Task.Run(() => Samples(definition, rate, frames)), frames, rate);
    }

    static (int Rate, int Frames) Size(SynthDefinition definition)
    {
        int rate = Math.Clamp(definition.sampleRate, 8000, 192000);
        float duration = Math.Min(definition.Duration, kMaxSeconds);
        // At least one frame, so a definition with no length gives a single silent sample; 0.31 s
        // at 44100 Hz gives 13671.
        return (rate, Math.Max(1, (int)MathF.Round(duration * rate)));
    }

    static float[] Samples(SynthDefinition definition, int rate, int frames)
    {
        var samples = new float[frames];
        RenderVoice(definition, samples, rate, 0);
        for (int i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(samples[i], -1f, 1f);
        return samples;
    }

    static void RenderVoice(SynthDefinition voice, float[] output, int rate, int depth)
    {
        // The root is depth 0, so layers nested more than eight levels down are left out.
        if (depth > 8) return;
        float attack = Math.Max(0, voice.attack), sustain = Math.Max(0, voice.sustain), decay = Math.Max(0, voice.decay);
        int start = (int)MathF.Round(Math.Max(0, voice.delay) * rate);
        int length = (int)MathF.Round((attack + sustain + decay) * rate);
        float volume = Math.Clamp(voice.volume, 0f, 1f);
        float duty = Math.Clamp(voice.dutyCycle, 0.01f, 0.99f);
        var random = new Random(voice.seed);
        double phase = 0;
        float noiseValue = (float)(random.NextDouble() * 2 - 1);
        float lowState = 0, highState = 0, lastInput = 0;
        float dt = 1f / rate;
        // One-pole coefficients from the time constant 1 / (2π × cutoff): 1000 Hz at 44100 Hz
        // gives about 0.125 here and 0.875 for the high-pass.
        float lowAlpha = voice.lowPass > 0 ? dt / (dt + 1f / (2 * MathF.PI * voice.lowPass)) : 1f;
        float highAlpha = voice.highPass > 0 ? (1f / (2 * MathF.PI * voice.highPass)) / (dt + 1f / (2 * MathF.PI * voice.highPass)) : 0f;

        // The second bound cuts voices that run past the length cap, or past the end by a frame
        // because start and length are rounded separately.
        for (int i = 0; i < length && start + i < output.Length; i++)
        {
            float t = i * dt;
            float envelope = t < attack ? (attack > 0 ? t / attack : 1f)
                : t < attack + sustain ? 1f
                : decay > 0 ? Math.Max(0, 1f - (t - attack - sustain) / decay) : 0f;

            double frequency = voice.frequency * Math.Pow(2, voice.pitchSlide * t);
            if (voice.vibratoDepth != 0)
                frequency *= Math.Pow(2, voice.vibratoDepth / 12.0 * Math.Sin(2 * Math.PI * voice.vibratoSpeed * t));
            // At most half a cycle per sample, so the phase falls below its previous value only
            // when it wraps; the noise case relies on that to draw its next value.
            frequency = Math.Clamp(frequency, 0, rate * 0.5);

            double previous = phase;
            phase += frequency * dt;
            phase -= Math.Floor(phase);
            float value = voice.waveform switch
            {
                SynthWaveform.Square => phase < duty ? 1f : -1f,
                SynthWaveform.Saw => (float)(phase * 2 - 1),
                SynthWaveform.Sine => (float)Math.Sin(2 * Math.PI * phase),
                SynthWaveform.Triangle => (float)(phase < 0.5 ? phase * 4 - 1 : 3 - phase * 4),
                _ => phase < previous ? noiseValue = (float)(random.NextDouble() * 2 - 1) : noiseValue,
            };

            if (voice.lowPass > 0)
            {
                lowState += lowAlpha * (value - lowState);
                value = lowState;
            }
            if (voice.highPass > 0)
            {
                // Works on the already low-passed value; lastInput must take that value before it
                // is overwritten.
                highState = highAlpha * (highState + value - lastInput);
                lastInput = value;
                value = highState;
            }
            output[start + i] += value * envelope * volume;
        }

        // A layer's delay counts from the start of the whole sound, and this voice's volume and
        // envelope do not scale it.
        foreach (SynthDefinition layer in voice.layers) RenderVoice(layer, output, rate, depth + 1);
    }
}
