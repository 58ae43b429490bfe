using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Kestrova.Engine.Rendering;

namespace Kestrova.Engine.Content;

/// <summary>
/// Rasterised vector art kept between starts: each picture is stored as raw pixels in a folder under a name made
/// from everything that decides its pixels (every field of the art, colours as read, the rasteriser's version) and
/// the scale it was drawn at. A start finds the pictures it drew before and rasterises only art that is new or
/// changed, or wanted at a new size. A missing, short, unreadable or damaged file (its checksum or size does not
/// match) is rasterised again and replaced; a folder that cannot be written leaves the art uncached. Never shared
/// between different content: the name is the art itself.
/// </summary>
public sealed class ArtCache
{
    const uint kMagic = 0x5452414B; // "KART"
    const int kFormat = 2;
    const int kHeaderBytes = 24; // magic, format, width, height, checksum (8)
    static readonly string kRasteriser =
        $"vector-art-{kFormat}/{typeof(SkiaSharp.SKCanvas).Assembly.GetName().Version}";

    readonly string mDirectory;
    bool mWarned;

    public ArtCache(string directory)
    {
        mDirectory = Path.GetFullPath(directory);
        // The first key made in a process costs milliseconds (the hash's and the reflection's first use, one thread at
        // a time); made once on a worker now, the first frame's pictures do not wait for it.
        Task.Run(static () => Key(new VectorArt { shapes = { new VectorShape() } }));
    }

    public string Directory => mDirectory;

    /// <summary>Pictures found in the cache and pictures rasterised (and stored) so far.</summary>
    public int Hits => mHits;
    public int Misses => mMisses;
    int mHits, mMisses;

    /// <summary>The art's sprite with its pixels at scale 1, from the cache when it was drawn before, else rasterised now and stored.</summary>
    public Sprite Get(VectorArt art) => art.ToSprite(Pixels(art, Key(art), 1f));

    /// <summary>
    /// The art's sprite with its pixels drawn only when first needed, at the scale asked for then: from the cache
    /// when drawn at that scale before, else rasterised and stored. The art is checked now (its size and paths).
    /// </summary>
    public Sprite SpriteOf(VectorArt art) => art.ToSprite(new CachedArt(this, art));

    /// <summary>A name for the art's pixels: a hash of every field that goes into drawing it.</summary>
    public static string Key(VectorArt art)
    {
        var text = new StringBuilder(kRasteriser).Append('|');
        Describe(art, text, 0);
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
        return Convert.ToHexString(hash, 0, 16).ToLowerInvariant();
    }

    /// <summary>The file name of the art's pixels at a scale (scale 1 has the art's key alone).</summary>
    public static string FileName(string key, float scale) =>
        (scale == 1f ? key : $"{key}@{scale.ToString("R", CultureInfo.InvariantCulture)}") + ".rgba";

    PixelImage Pixels(VectorArt art, string key, float scale)
    {
        (int width, int height) = art.Check();
        string path = Path.Combine(mDirectory, FileName(key, scale));
        PixelImage? image = TryRead(path, Texture.ScaledSide(width, scale), Texture.ScaledSide(height, scale));
        if (image is not null)
        {
            Interlocked.Increment(ref mHits);
            return image;
        }
        image = art.RasterizeImage(scale);
        Interlocked.Increment(ref mMisses);
        TryWrite(path, image);
        return image;
    }

    /// <summary>One art's pixels drawn through the cache; the key is made once, when first drawn.</summary>
    sealed class CachedArt(ArtCache cache, VectorArt art) : ITexturePixels
    {
        string? mKey;

        public PixelImage Draw(float scale) => cache.Pixels(art, mKey ??= Key(art), scale);
    }

    static void Describe(object? value, StringBuilder text, int depth)
    {
        if (depth > 16) throw new InvalidOperationException("vector art nests too deeply to be cached");
        switch (value)
        {
            case null: text.Append('~'); return;
            case string s: text.Append(s.Length).Append(':').Append(s); return;
            case float f: text.Append(f.ToString("R", CultureInfo.InvariantCulture)); return;
            case double d: text.Append(d.ToString("R", CultureInfo.InvariantCulture)); return;
            case Enum e: text.Append(e.ToString()); return;
            case IFormattable number when value.GetType().IsPrimitive: text.Append(number.ToString(null, CultureInfo.InvariantCulture)); return;
            case bool b: text.Append(b ? '1' : '0'); return;
            case System.Collections.IList list:
                text.Append('[').Append(list.Count);
                foreach (object? item in list) { text.Append(','); Describe(item, text, depth + 1); }
                text.Append(']');
                return;
        }
        text.Append('{');
        foreach (FieldInfo field in value.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            text.Append(field.Name).Append('=');
            Describe(field.GetValue(value), text, depth + 1);
            text.Append(';');
        }
        text.Append('}');
    }

    // The stored picture when the file is whole: the right header, the size the art has at this scale, every byte
    // there and the checksum matching; else null (the picture is drawn again).
    static PixelImage? TryRead(string path, int width, int height)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using FileStream stream = File.OpenRead(path);
            using var reader = new BinaryReader(stream);
            if (stream.Length != kHeaderBytes + 4L * width * height) return null;
            if (reader.ReadUInt32() != kMagic || reader.ReadInt32() != kFormat) return null;
            if (reader.ReadInt32() != width || reader.ReadInt32() != height) return null;
            ulong checksum = reader.ReadUInt64();
            var image = new PixelImage(width, height, ImageFormat.Rgba8);
            stream.ReadExactly(image.Data);
            return Checksum(image.Data) == checksum ? image : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    void TryWrite(string path, PixelImage image)
    {
        string temporary = path + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            System.IO.Directory.CreateDirectory(mDirectory);
            using (FileStream stream = File.Create(temporary))
            using (var writer = new BinaryWriter(stream))
            {
                writer.Write(kMagic);
                writer.Write(kFormat);
                writer.Write(image.Width);
                writer.Write(image.Height);
                writer.Write(Checksum(image.Data));
                writer.Write(image.Data);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!mWarned) Log.Warning($"Art cache: cannot store pictures in {mDirectory} ({ex.Message}); they are drawn again at the next start.");
            mWarned = true;
            try { File.Delete(temporary); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // FNV-1a over 64-bit words (and the tail bytes): cheap enough to check every picture read, and any damaged word changes it.
    static ulong Checksum(byte[] data)
    {
        const ulong prime = 1099511628211UL;
        ulong hash = 14695981039346656037UL;
        ReadOnlySpan<ulong> words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(data);
        foreach (ulong word in words) hash = (hash ^ word) * prime;
        for (int i = words.Length * 8; i < data.Length; i++) hash = (hash ^ data[i]) * prime;
        return hash;
    }
}
