using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Audio;

/// <summary>
/// Plays a clip: volume 0..1, pitch as a speed factor (2 plays twice as fast and an octave higher; no upper limit),
/// optional loop, start from any time. Stops when disabled or destroyed. Settings are the lower-case fields content
/// fills (<c>clip</c>, <c>volume</c>, <c>pitch</c>, <c>loop</c>); code uses the properties.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [Setting] AudioClip? clip;
    [Setting] float volume = 1f;
    [Setting] float pitch = 1f;
    [Setting] bool loop;

    AudioVoice? mVoice;
    int mVoiceId;
    float mStartTime;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            Stop();
            clip = value;
        }
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (Voice is { } voice) voice.Volume = volume;
        }
    }

    /// <summary>Speed factor, 0 or more (0 holds the sound where it is).</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = float.IsNaN(value) ? 1f : Math.Max(0f, value);
            if (Voice is { } voice) voice.Pitch = pitch;
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (Voice is { } voice) voice.Loop = value;
        }
    }

    public bool IsPlaying => Voice is not null;

    /// <summary>Seconds into the clip. While stopped, setting it chooses where the next <see cref="Play()"/> starts.</summary>
    public new float Time
    {
        get => Voice is { } voice ? voice.Time : mStartTime;
        set
        {
            float length = clip?.Length ?? 0f;
            float time = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, length);
            if (Voice is { } voice) voice.Position = time * (double)voice.Clip.SampleRate;
            else mStartTime = time;
        }
    }

    AudioVoice? Voice => mVoice is not null && mVoice.Active && mVoice.Id == mVoiceId ? mVoice : null;

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroyed() => Stop();

    /// <summary>Plays the clip from <see cref="Time"/> (the start, unless it was set), restarting it if it plays.</summary>
    public void Play()
    {
        float start = Voice is not null ? 0f : mStartTime;
        Stop();
        if (clip is null || Scene is not { } scene || !IsActiveAndEnabled) return;
        mVoice = scene.GetOrAddSystem<AudioSystem>().Mixer.Start(clip, start < clip.Length ? start : 0f, volume, pitch, loop);
        mVoiceId = mVoice.Id;
    }

    /// <summary>Plays the clip from a time in seconds; a time outside the clip starts it from the beginning.</summary>
    public void Play(float fromTime)
    {
        Stop();
        mStartTime = clip is not null && fromTime >= 0 && fromTime < clip.Length ? fromTime : 0f;
        Play();
    }

    public void Stop()
    {
        if (Voice is { } voice) Scene?.GetSystem<AudioSystem>()?.Mixer.Stop(voice);
        mVoice = null;
        mStartTime = 0f;
    }
}
