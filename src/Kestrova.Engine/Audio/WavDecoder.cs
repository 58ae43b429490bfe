/*
 * Decode buffers the whole stream, walks the chunk list once to collect the format fields and a
 * slice of the sample bytes, and validates and converts only after the walk, so the two chunks may
 * come in either order. Unsupported or incomplete headers end in InvalidDataException, while
 * sample data that is cut short is still decoded. Write16 goes the other way, with a fixed 44-byte
 * header followed by 16-bit samples.
 */
using System.Buffers.Binary;

namespace Kestrova.Engine.Audio;

/// <summary>Reads RIFF WAVE data into float samples, checking every size against what is there.</summary>
internal static class WavDecoder
{
    const ushort kFormatPcm = 1;
    const ushort kFormatFloat = 3;
    const ushort kFormatExtensible = 0xFFFE;

    public static AudioClip Decode(Stream stream, string name)
    {
        byte[] data = ReadAll(stream);
        var span = new ReadOnlySpan<byte>(data);
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file.");

        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        ReadOnlySpan<byte> samples = default;
        bool haveFormat = false, haveData = false;
        int offset = 12;
        // Needs a full 8-byte chunk header, so a shorter tail is ignored. Unknown chunks are
        // skipped, and a repeated one replaces the earlier.
        while (offset + 8 <= span.Length)
        {
            ReadOnlySpan<byte> id = span.Slice(offset, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(offset + 4, 4));
            int body = offset + 8;
            // Compared as unsigned, so a declared size above the int range still comes down to the
            // bytes left.
            int available = (int)Math.Min(size, (uint)(span.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) throw new InvalidDataException("the format chunk is too short.");
                ReadOnlySpan<byte> fmt = span.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // The extensible layout holds the real format code in the first two bytes of its
                // subformat, at offset 24. A chunk too short for it keeps the extensible code and
                // is rejected below.
                if (format == kFormatExtensible && available >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                samples = span.Slice(body, available); // a truncated file keeps what it has
                haveData = true;
            }
            if (size > int.MaxValue) break;
            // Chunks are padded to an even length: a size of 5 moves on by 6. A sum past the int
            // range wraps negative, which ends the walk on the next line.
            offset = body + (int)size + (int)(size & 1);
            if (offset < 0) break;
        }
        if (!haveFormat) throw new InvalidDataException("no format chunk.");
        if (!haveData) throw new InvalidDataException("no data chunk.");
        if (channels is < 1 or > 2) throw new InvalidDataException($"{channels} channels; only mono and stereo are supported.");
        if (rate is < 1000 or > 384000) throw new InvalidDataException($"sample rate {rate} Hz is out of range.");

        int bytesPerSample = bits / 8;
        // This must come before the division below, since fewer than 8 bits would make
        // bytesPerSample zero.
        bool ok = (format == kFormatPcm && bits is 8 or 16 or 24 or 32) || (format == kFormatFloat && bits is 32 or 64);
        if (!ok) throw new InvalidDataException($"unsupported encoding (format {format}, {bits} bits); use integer PCM or float.");

        // Rounds down to whole frames: 10 bytes of 16-bit stereo hold 5 samples, of which 4 are
        // kept.
        int count = samples.Length / bytesPerSample / channels * channels;
        var output = new float[count];
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> s = samples.Slice(i * bytesPerSample, bytesPerSample);
            // Integers are divided by their negative full scale, so the lowest value gives exactly
            // -1 and the highest stays just under 1. 8-bit data is unsigned around 128. The 24-bit
            // shifts up and back down copy the sign bit into the top byte, so FF FF FF becomes -1
            // before scaling.
            output[i] = (format, bits) switch
            {
                (kFormatPcm, 8) => (s[0] - 128) / 128f,
                (kFormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (kFormatPcm, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (kFormatPcm, _) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (_, 32) => Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(s), -1f, 1f),
                _ => (float)Math.Clamp(BinaryPrimitives.ReadDoubleLittleEndian(s), -1.0, 1.0),
            };
        }
        return new AudioClip(name, output, rate, channels);
    }

    static byte[] ReadAll(Stream stream)
    {
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    /// <summary>Writes 16-bit PCM WAV (tools and tests).</summary>
    public static void Write16(Stream stream, AudioClip clip)
    {
        // Samples are interleaved, so this length already covers both channels.
        int dataBytes = clip.Samples.Length * 2;
        using var writer = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        // The RIFF size leaves out its own first 8 bytes: 4 for WAVE, 24 for the format chunk and
        // 8 for the data header make 36.
        writer.Write("RIFF"u8); writer.Write(36 + dataBytes); writer.Write("WAVE"u8);
        writer.Write("fmt "u8); writer.Write(16); writer.Write((short)1); writer.Write((short)clip.Channels);
        writer.Write(clip.SampleRate); writer.Write(clip.SampleRate * clip.Channels * 2); writer.Write((short)(clip.Channels * 2)); writer.Write((short)16);
        writer.Write("data"u8); writer.Write(dataBytes);
        // Scaled by 32767 where Decode divides by 32768, so 1.0 written and read back is about
        // 0.99997.
        foreach (float sample in clip.Samples) writer.Write((short)Math.Clamp(MathF.Round(sample * 32767f), -32768, 32767));
    }
}
