namespace Kestrova.Engine.Audio;

/// <summary>
/// A sound in memory: 32-bit float PCM in -1..1, channels interleaved. Made from a WAV or OGG file or synthesised
/// from a <see cref="SynthDefinition"/>. Clips are assets: shared, never changed after they are made.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate, int channels)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        if (sampleRate is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate out of range.");
        Name = name;
        mSamples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        FrameCount = samples.Length / channels;
    }

    /// <summary>A mono clip of <paramref name="frames"/> samples being made on a worker thread; the first use of the samples waits for them.</summary>
    internal AudioClip(string name, Task<float[]> samples, int frames, int sampleRate)
    {
        Name = name;
        mPending = samples;
        SampleRate = sampleRate;
        Channels = 1;
        FrameCount = frames;
    }

    float[]? mSamples;
    readonly Task<float[]>? mPending;

    public string Name { get; }

    /// <summary>Interleaved samples, -1..1.</summary>
    public float[] Samples => mSamples ??= mPending!.GetAwaiter().GetResult();

    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount { get; }

    /// <summary>Length in seconds at normal speed.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>Loads a .wav or .ogg file; a damaged or unsupported file throws <see cref="InvalidDataException"/> naming it.</summary>
    public static AudioClip Load(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        string extension = Path.GetExtension(path).ToLowerInvariant();
        using FileStream stream = File.OpenRead(path);
        try
        {
            return extension switch
            {
                ".wav" or ".wave" => FromWav(stream, name),
                ".ogg" or ".oga" => FromOgg(stream, name),
                _ => throw new InvalidDataException($"'{extension}' is not a sound format the engine reads (WAV or OGG)."),
            };
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"{path}: {ex.Message}", ex);
        }
    }

    /// <summary>Reads a RIFF WAVE stream: integer PCM of 8, 16, 24 or 32 bits, or 32/64-bit float; mono or stereo.</summary>
    public static AudioClip FromWav(Stream stream, string name) => WavDecoder.Decode(stream, name);

    /// <summary>Writes the clip as a 16-bit PCM wave file.</summary>
    public void WriteWav(Stream stream) => WavDecoder.Write16(stream, this);

    /// <summary>Reads an Ogg Vorbis stream (mono or stereo).</summary>
    public static AudioClip FromOgg(Stream stream, string name)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(stream, closeOnDispose: false);
            int channels = reader.Channels;
            if (channels is < 1 or > 2) throw new InvalidDataException($"{channels} channels; only mono and stereo are supported.");
            var samples = new List<float>(reader.TotalSamples > 0 ? (int)Math.Min(reader.TotalSamples * channels, 50_000_000) : 1 << 16);
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                for (int i = 0; i < read; i++) samples.Add(buffer[i]);
            }
            return new AudioClip(name, samples.ToArray(), reader.SampleRate, channels);
        }
        catch (Exception ex) when (ex is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"not a readable Ogg Vorbis stream ({ex.Message}).", ex);
        }
    }

    /// <summary>The sample of a channel at a frame.</summary>
    public float Sample(int frame, int channel) => Samples[frame * Channels + Math.Min(channel, Channels - 1)];

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz, {Channels} ch)";
}
