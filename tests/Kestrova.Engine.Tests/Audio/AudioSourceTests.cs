/*
 * Checks sound playback at three levels: the mixer rendering blocks directly, sources and the
 * audio system stepped in a headless scene, and clips written to and read from WAV and Ogg data.
 * The mixer and scene tests mostly use Constant clips, whose unchanging non-zero samples make
 * length and loudness easy to measure. RenderedFrames turns a pitch into a count of audible output
 * frames, and Frequency turns a decoded channel into hertz. The expected times and counts follow
 * from clip length divided by pitch.
 */
using System.Runtime.CompilerServices;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Hosting;

namespace Kestrova.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// Makes a mono clip of equal samples; 0.5 s at 44100 Hz gives 22050 frames. The value must not
    /// be zero where RenderedFrames is used, since that counts non-zero output.
    /// </summary>
    static AudioClip Constant(float seconds, float value = 0.5f, int rate = 44100)
    {
        var samples = new float[(int)(seconds * rate)];
        Array.Fill(samples, value);
        return new AudioClip("constant", samples, rate, 1);
    }

    /// <summary>Output frames until the voice ends, counted on what the mixer actually renders.</summary>
    static int RenderedFrames(AudioClip clip, float pitch)
    {
        var mixer = new AudioMixer();
        mixer.Start(clip, 0, 1, pitch, loop: false);
        var block = new float[512 * 2];
        int audible = 0;
        // The cap of 400 blocks (204800 frames) ends the loop even if a voice never does. The
        // slowest case, one second at pitch 0.5, needs 88200 frames or 173 blocks.
        for (int b = 0; b < 400 && (mixer.ActiveCount > 0 || b == 0); b++)
        {
            mixer.Mix(block, 512);
            for (int i = 0; i < 512; i++) if (block[i * 2] != 0) audible++;
        }
        return audible;
    }

    [Fact]
    public void Overlapping_loud_voices_go_through_the_limiter_and_never_reach_full_scale_and_quiet_ones_pass_unchanged()
    {
        var mixer = new AudioMixer();
        for (int i = 0; i < 6; i++) mixer.Start(Constant(0.5f, 0.9f), 0, 1, 1, loop: false); // a sum of 5.4
        var block = new float[512 * 2];
        float loudest = 0f;
        // 20 blocks are 10240 frames, less than half of the 22050 in each clip, so all six voices
        // sound throughout the measurement.
        for (int b = 0; b < 20; b++)
        {
            mixer.Mix(block, 512);
            foreach (float sample in block) loudest = MathF.Max(loudest, MathF.Abs(sample));
        }
        Assert.True(mixer.PeakBeforeLimiter > 5f);
        Assert.InRange(loudest, 0.9f, AudioMixer.Ceiling);
        Assert.Equal(loudest, mixer.PeakOut);

        // Once the loud part is over the gain comes back: a quiet sound a second later is as loud as it was made.
        for (int b = 0; b < 200; b++) mixer.Mix(block, 512);
        // The loud clips end about 23 blocks into the 200 above, which leaves roughly two seconds
        // of silence for the gain to recover. Index 200 below is the left sample of frame 100, as
        // the block interleaves two channels.
        mixer.Start(Constant(0.1f, 0.25f), 0, 1, 1, loop: false);
        mixer.Mix(block, 512);
        Assert.InRange(block[200], 0.2499f, 0.2501f);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(2.25f)]
    [InlineData(3.5f)]
    public void PitchIsASpeedFactorWithoutUpperLimit(float pitch)
    {
        AudioClip clip = Constant(1f);
        // One second at pitch 2.25 should give 44100 / 2.25 = 19600 frames; the two frames either
        // way allow for rounding at the end of the clip.
        Assert.InRange(RenderedFrames(clip, pitch), 44100 / pitch - 2, 44100 / pitch + 2);
    }

    [Fact]
    public void PitchAboveAnOctaveStillPlaysFaster()
    {
        AudioClip clip = Constant(1f);
        // The expected counts are 19600 and 22050, a gap of 2450. A pitch capped at 2 would make
        // them equal and fail the margin of 2000.
        Assert.True(RenderedFrames(clip, 2.25f) < RenderedFrames(clip, 2f) - 2000);
    }

    [Fact]
    public void WithoutADeviceSourcesStillRunOnUnscaledTime()
    {
        using var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        host.Scene.Clock.TimeScale = 0; // paused game: sounds still end
        AudioClip clip = Constant(1f);
        var sources = new List<AudioSource>();
        for (int i = 0; i < 40; i++)
        {
            var source = host.Scene.CreateObject($"s{i}").AddComponent<AudioSource>();
            source.Clip = clip;
            source.Pitch = i == 0 ? 2.25f : 1f;
            source.Loop = i == 1;
            sources.Add(source);
        }
        // Starts 0.75 s into the clip, so it reads 0.95 after the first 0.2 s and has run out by
        // 0.5 s.
        sources[2].Play(0.75f);
        for (int i = 0; i < sources.Count; i++) if (i != 2) sources[i].Play();

        host.StepSeconds(0.2f);
        Assert.Equal(40, host.Scene.GetSystem<AudioSystem>()!.PlayingCount);
        Assert.InRange(sources[3].Time, 0.19f, 0.21f);
        Assert.InRange(sources[2].Time, 0.94f, 0.96f);

        host.StepSeconds(0.3f);                // 0.5 s: the fast one (0.444 s) and the late start are over
        Assert.False(sources[0].IsPlaying);
        Assert.False(sources[2].IsPlaying);
        Assert.True(sources[3].IsPlaying);

        host.StepSeconds(0.6f);                // 1.1 s: only the loop goes on
        Assert.True(sources[1].IsPlaying);
        // The one-second loop has wrapped once by 1.1 s, so its time is back near 0.1.
        Assert.InRange(sources[1].Time, 0.05f, 0.15f);
        Assert.Equal(1, host.Scene.GetSystem<AudioSystem>()!.PlayingCount);

        // No step follows: switching the object off must stop the source at once, not in the next
        // frame.
        sources[1].GameObject.SetActive(false);
        Assert.False(sources[1].IsPlaying);
    }

    [Fact]
    public void SeekingToTheEndEndsTheSoundInTheMixToo()
    {
        var mixer = new AudioMixer();
        AudioClip clip = Constant(0.1f);
        AudioVoice once = mixer.Start(clip, 0, 1, 1, loop: false);
        AudioVoice looped = mixer.Start(clip, 0, 1, 1, loop: true);
        // FrameCount is one past the last frame. A single mix from there must retire the one-shot
        // voice, while the looping one carries on.
        once.Position = looped.Position = clip.FrameCount; // what setting Time to the clip length does

        mixer.Mix(new float[512 * 2], 512);

        Assert.False(once.Active);
        Assert.True(looped.Active);
    }

    [Fact]
    public void TheSoundDevicePathNeverCrashes()
    {
        // Under CI the null OpenAL driver stands in for a device; with none at all the system goes silent.
        using var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        var system = host.Scene.AddSystem(new AudioSystem(openDevice: true));
        var source = host.Scene.CreateObject("s").AddComponent<AudioSource>();
        source.Clip = new SynthDefinition().Render();
        source.Pitch = 3f;
        source.Play();
        host.Step(10);
        system.ListenerVolume = 0.5f;
        // The listener is added after the volume was set, so it must report the system's value and
        // not a default of its own. Playback itself is not asserted, because a device may be
        // missing.
        Assert.Equal(0.5f, host.Scene.CreateObject("ear").AddComponent<AudioListener>().Volume);
    }

    [Fact]
    public void WavFilesRoundTripAndDamagedOnesAreRefused()
    {
        AudioClip clip = new SynthDefinition { waveform = SynthWaveform.Sine, sampleRate = 22050 }.Render();
        var stream = new MemoryStream();
        WavDecoder.Write16(stream, clip);

        stream.Position = 0;
        AudioClip loaded = AudioClip.FromWav(stream, "again");
        Assert.Equal(clip.FrameCount, loaded.FrameCount);
        Assert.Equal(22050, loaded.SampleRate);
        // A 16-bit step is about 0.00003, so the tolerance covers roughly three steps of rounding.
        for (int i = 0; i < clip.FrameCount; i += 97) Assert.InRange(Math.Abs(clip.Samples[i] - loaded.Samples[i]), 0f, 1e-4f);

        byte[] bytes = stream.ToArray();
        // The format tag follows the 12-byte RIFF header and the 8-byte header of the format
        // chunk, which puts its low byte at offset 20.
        bytes[20] = 0x55; // format tag: neither PCM nor float
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(new MemoryStream(bytes), "bad"));
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(new MemoryStream("RIFF"u8.ToArray()), "short"));
    }

    [Fact]
    public void OggFilesDecodeWithTheirChannelsAndPitch()
    {
        // tone.ogg: 0.25 s of stereo at 22050 Hz, 440 Hz on the left and 660 Hz on the right.
        AudioClip clip = AudioClip.Load(Fixture("tone.ogg"));

        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
        Assert.InRange(clip.Length, 0.24f, 0.26f);
        // A different tone on each side exposes swapped or merged channels, which equal tones
        // would hide.
        Assert.InRange(Frequency(clip, 0), 420, 460);
        Assert.InRange(Frequency(clip, 1), 630, 690);
    }

    /// <summary>
    /// Estimates the pitch from sign changes, two per period: 440 Hz over 0.25 s gives about 220
    /// crossings, and 220 / 2 / 0.25 = 440. Zero counts as positive, and one crossing more or less
    /// moves the result by 2 Hz.
    /// </summary>
    static double Frequency(AudioClip clip, int channel)
    {
        int crossings = 0;
        for (int i = 1; i < clip.FrameCount; i++)
            if (clip.Sample(i - 1, channel) < 0 != clip.Sample(i, channel) < 0) crossings++;
        return crossings / 2.0 / clip.Length;
    }

    /// <summary>A file beside this source file (found from the build output when source paths are mapped).</summary>
    static string Fixture(string name, [CallerFilePath] string source = "")
    {
        string beside = Path.Combine(Path.GetDirectoryName(source) ?? "", name);
        if (File.Exists(beside)) return beside;
        // With mapped source paths the compiled-in path may not exist on disk, so the search
        // climbs from the build output until a parent folder contains the tests tree.
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tests", "Kestrova.Engine.Tests", "Audio", name);
            if (File.Exists(candidate)) return candidate;
        }
        // Nothing was found: the path beside the source is returned anyway, so the failure
        // surfaces when the caller loads it.
        return beside;
    }
}
