using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Kestrova.Engine.Rendering;

namespace Kestrova.Engine.Content;

/// <summary>
/// Rasterised vector art kept between starts: each picture is stored as raw pixels in a folder under a name made
/// from everything that decides its pixels (every field of the art, colours as read, the rasteriser's version). A
/// start finds the pictures it drew before and rasterises only art that is new or changed. A missing, short or
/// unreadable file is rasterised again; a folder that cannot be written leaves the art uncached. Never shared
/// between different content: the name is the art itself.
/// </summary>
public sealed class ArtCache
{
    const uint kMagic = 0x5452414B; // "KART"
    const int kFormat = 1;
    static readonly string kRasteriser =
        $"vector-art-{kFormat}/{typeof(SkiaSharp.SKCanvas).Assembly.GetName().Version}";

    readonly string mDirectory;
    bool mWarned;

    public ArtCache(string directory) => mDirectory = Path.GetFullPath(directory);

    public string Directory => mDirectory;

    /// <summary>Pictures found in the cache and pictures rasterised (and stored) so far.</summary>
    public int Hits { get; private set; }
    public int Misses { get; private set; }

    /// <summary>The art's sprite, from the cache when it was drawn before, else rasterised now and stored.</summary>
    public Sprite Get(VectorArt art)
    {
        string path = Path.Combine(mDirectory, Key(art) + ".rgba");
        PixelImage? image = TryRead(path);
        if (image is not null)
        {
            Hits++;
            return art.ToSprite(image);
        }
        image = art.RasterizeImage();
        Misses++;
        TryWrite(path, image);
        return art.ToSprite(image);
    }

    /// <summary>A name for the art's pixels: a hash of every field that goes into drawing it.</summary>
    public static string Key(VectorArt art)
    {
        var text = new StringBuilder(kRasteriser).Append('|');
        Describe(art, text, 0);
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
        return Convert.ToHexString(hash, 0, 16).ToLowerInvariant();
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

    static PixelImage? TryRead(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using FileStream stream = File.OpenRead(path);
            using var reader = new BinaryReader(stream);
            if (stream.Length < 16 || reader.ReadUInt32() != kMagic || reader.ReadInt32() != kFormat) return null;
            int width = reader.ReadInt32(), height = reader.ReadInt32();
            if (width < 1 || height < 1 || width > VectorArt.MaxPixels || height > VectorArt.MaxPixels) return null;
            if (stream.Length != 16L + 4L * width * height) return null;
            var image = new PixelImage(width, height, ImageFormat.Rgba8);
            stream.ReadExactly(image.Data);
            return image;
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
}
