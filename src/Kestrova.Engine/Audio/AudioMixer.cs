namespace Kestrova.Engine.Audio;

/// <summary>
/// Mixes any number of voices into one stereo stream at <see cref="OutputRate"/>. Pitch is a plain speed factor:
/// each voice is resampled (linear interpolation) at clip rate / output rate × pitch, so there is no upper limit.
/// The sum goes through a limiter: when overlapping sounds (coins over a fanfare, bombs, purchases) would pass
/// <see cref="Ceiling"/>, the gain drops at once to keep the peak at the ceiling and recovers smoothly over
/// <see cref="ReleaseSeconds"/>, so the output never clips. Main thread only; mixing and advancing allocate nothing.
/// </summary>
internal sealed class AudioMixer
{
    public const int OutputRate = 44100;

    /// <summary>The highest sample value the mix sends out (just under full scale).</summary>
    public const float Ceiling = 0.98f;

    /// <summary>Seconds for the limiter's gain to come most of the way back after a peak.</summary>
    public const float ReleaseSeconds = 0.15f;

    static readonly float kRelease = 1f - MathF.Exp(-1f / (ReleaseSeconds * OutputRate));
    float mLimiterGain = 1f;

    readonly List<AudioVoice> mActive = new(64);
    readonly Stack<AudioVoice> mFree = new();
    int mNextId = 1;

    /// <summary>The listener volume, 0..1, applied to the whole mix.</summary>
    public float MasterVolume { get; set; } = 1f;

    public int ActiveCount => mActive.Count;

    /// <summary>The highest sample of the mix before the limiter, since the last reset (after the listener volume).</summary>
    public float PeakBeforeLimiter { get; set; }

    /// <summary>The highest sample the mix sent out, since the last reset.</summary>
    public float PeakOut { get; set; }

    public AudioVoice Start(AudioClip clip, float startTime, float volume, float pitch, bool loop)
    {
        AudioVoice voice = mFree.Count > 0 ? mFree.Pop() : new AudioVoice();
        voice.Id = mNextId++;
        if (mNextId == int.MaxValue) mNextId = 1;
        voice.Clip = clip;
        voice.Position = Math.Clamp(startTime, 0f, clip.Length) * (double)clip.SampleRate;
        voice.Volume = volume;
        voice.Pitch = pitch;
        voice.Loop = loop;
        voice.Active = true;
        mActive.Add(voice);
        return voice;
    }

    public void Stop(AudioVoice voice)
    {
        if (!voice.Active) return;
        int index = mActive.IndexOf(voice);
        if (index >= 0) Release(index);
    }

    public void StopAll()
    {
        for (int i = mActive.Count - 1; i >= 0; i--) Release(i);
    }

    /// <summary>Renders <paramref name="frames"/> stereo frames (interleaved L, R) into <paramref name="output"/>, moving every voice on.</summary>
    public void Mix(float[] output, int frames)
    {
        Array.Clear(output, 0, frames * 2);
        for (int v = mActive.Count - 1; v >= 0; v--)
        {
            if (!MixVoice(mActive[v], output, frames)) Release(v);
        }
        float master = Math.Clamp(MasterVolume, 0f, 1f);
        float gain = mLimiterGain, peakIn = PeakBeforeLimiter, peakOut = PeakOut;
        for (int f = 0; f < frames; f++)
        {
            int i = f * 2;
            float left = output[i] * master, right = output[i + 1] * master;
            float peak = MathF.Max(MathF.Abs(left), MathF.Abs(right));
            if (!float.IsFinite(peak)) { left = right = peak = 0f; }
            if (peak > peakIn) peakIn = peak;
            if (peak * gain > Ceiling) gain = Ceiling / peak;
            left *= gain;
            right *= gain;
            output[i] = left;
            output[i + 1] = right;
            float sent = MathF.Max(MathF.Abs(left), MathF.Abs(right));
            if (sent > peakOut) peakOut = sent;
            gain += (1f - gain) * kRelease;
        }
        mLimiterGain = gain;
        PeakBeforeLimiter = peakIn;
        PeakOut = peakOut;
    }

    /// <summary>Moves every voice on by <paramref name="frames"/> output frames without rendering (no sound device).</summary>
    public void Advance(int frames)
    {
        for (int v = mActive.Count - 1; v >= 0; v--)
        {
            AudioVoice voice = mActive[v];
            int length = voice.Clip.FrameCount;
            voice.Position += Step(voice) * frames;
            if (voice.Position < length) continue;
            if (voice.Loop && length > 0) voice.Position %= length;
            else Release(v);
        }
    }

    static double Step(AudioVoice voice) => (double)voice.Clip.SampleRate / OutputRate * Math.Max(0f, voice.Pitch);

    /// <summary>Adds one voice into the mix; false when it came to its end.</summary>
    static bool MixVoice(AudioVoice voice, float[] output, int frames)
    {
        AudioClip clip = voice.Clip;
        float[] samples = clip.Samples;
        int length = clip.FrameCount;
        if (length == 0) return false;
        bool stereo = clip.Channels == 2;
        double step = Step(voice);
        double position = voice.Position;
        if (position >= length)
        {
            if (!voice.Loop) return false; // seeked to the end
            position %= length;
        }
        float volume = Math.Clamp(voice.Volume, 0f, 1f);
        for (int i = 0; i < frames; i++)
        {
            int index = (int)position;
            float frac = (float)(position - index);
            int next = index + 1;
            if (next >= length) next = voice.Loop ? 0 : index;
            if (stereo)
            {
                float l = samples[index * 2] + (samples[next * 2] - samples[index * 2]) * frac;
                float r = samples[index * 2 + 1] + (samples[next * 2 + 1] - samples[index * 2 + 1]) * frac;
                output[i * 2] += l * volume;
                output[i * 2 + 1] += r * volume;
            }
            else
            {
                float s = (samples[index] + (samples[next] - samples[index]) * frac) * volume;
                output[i * 2] += s;
                output[i * 2 + 1] += s;
            }
            position += step;
            if (position >= length)
            {
                if (!voice.Loop) { voice.Position = length; return false; }
                position %= length;
            }
        }
        voice.Position = position;
        return true;
    }

    void Release(int index)
    {
        AudioVoice voice = mActive[index];
        int last = mActive.Count - 1;
        mActive[index] = mActive[last];
        mActive.RemoveAt(last);
        voice.Active = false;
        voice.Id = 0;
        voice.Clip = null!;
        mFree.Push(voice);
    }
}
