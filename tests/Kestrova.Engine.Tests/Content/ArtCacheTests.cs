/*
 * Checks that ArtCache returns the same pixels as drawing the art directly, whether it drew them
 * now or read them from its folder. A test usually fills the folder with one cache and then opens
 * a second on it, so a hit there can come only from the file. Hits and Misses tell which way a
 * picture came, since the pixels alone cannot. The damage tests spoil the stored file in between
 * and expect a miss, correct pixels and a restored file.
 */
using System.Numerics;
using Kestrova.Engine.Content;
using Kestrova.Engine.Rendering;

namespace Kestrova.Engine.Tests.Content;

/// <summary>Rasterised art kept between starts: found again as it was drawn, drawn anew when it changed or the file is bad.</summary>
public sealed class ArtCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own folder name and
    /// starts with an empty cache.
    /// </summary>
    readonly string mFolder = Path.Combine(Path.GetTempPath(), "kestrova-art-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may not exist, as when a test put a file in its place. The
        // DirectoryNotFoundException this raises is an IOException, so it is swallowed too.
        try { Directory.Delete(mFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Builds new objects on each call, so a hit must come from equal content and not from the same
    /// instance. One by half a unit at 64 pixels per unit gives a picture of 64 by 32.
    /// </summary>
    static VectorArt Art(Color fill, float corner = 0.1f)
    {
        var art = new VectorArt { name = "box", size = new Vector2(1f, 0.5f), pixelsPerUnit = 64f, pivot = new Vector2(0.5f, 0f), border = new Vector4(0.1f) };
        art.shapes.Add(new VectorShape { kind = VectorShapeKind.RoundedBox, size = new Vector2(0.9f, 0.4f), cornerRadius = corner, fill = fill });
        return art;
    }

    [Fact]
    public void A_second_start_finds_the_picture_exactly_as_it_was_drawn_with_the_same_sprite_settings()
    {
        Sprite drawn = Art(Color.red).Rasterize();
        var first = new ArtCache(mFolder);
        Sprite stored = first.Get(Art(Color.red));
        var second = new ArtCache(mFolder);
        Sprite found = second.Get(Art(Color.red));

        // The counters belong to one cache object: the first drew and stored, the second only
        // read.
        Assert.Equal((0, 1), (first.Hits, first.Misses));
        Assert.Equal((1, 0), (second.Hits, second.Misses));
        // The freshly stored sprite and the one read back are both held against art drawn without
        // a cache. Pivot, scale, border and name must match as well as the pixels.
        foreach (Sprite s in new[] { stored, found })
        {
            Assert.Equal(drawn.Texture.Pixels.Data, s.Texture.Pixels.Data);
            Assert.Equal(drawn.Pivot, s.Pivot);
            Assert.Equal(drawn.PixelsPerUnit, s.PixelsPerUnit);
            Assert.Equal(drawn.Border, s.Border);
            Assert.Equal(drawn.Name, s.Name);
        }
    }

    [Theory]
    [InlineData("colour")]
    [InlineData("corner")]
    [InlineData("size")]
    public void Changed_art_is_drawn_anew(string change)
    {
        VectorArt changed = Art(Color.red);
        // Each case changes one property and leaves the rest equal, so a key that ignored that
        // property would fail the case by itself.
        if (change == "colour") changed.shapes[0].fill = Color.blue;
        if (change == "corner") changed.shapes[0].cornerRadius = 0.2f;
        if (change == "size") changed.size = new Vector2(1f, 0.6f);
        Assert.NotEqual(ArtCache.Key(Art(Color.red)), ArtCache.Key(changed));
        // The unchanged art is stored first, so the folder holds an entry that a too coarse key
        // would wrongly return.
        new ArtCache(mFolder).Get(Art(Color.red));
        var cache = new ArtCache(mFolder);
        Assert.Equal(changed.Rasterize().Texture.Pixels.Data, cache.Get(changed).Texture.Pixels.Data);
        Assert.Equal(1, cache.Misses);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("short")]
    [InlineData("garbage")]
    public void A_bad_cache_file_is_drawn_again_and_replaced(string damage)
    {
        new ArtCache(mFolder).Get(Art(Color.red));
        // Single also checks that one Get at one scale leaves exactly one file.
        string file = Directory.GetFiles(mFolder).Single();
        byte[] bytes = File.ReadAllBytes(file);
        // Gives a file of no bytes, one with its last ten bytes cut off, or one of the right
        // length filled with 7. The last cannot be caught by length alone.
        File.WriteAllBytes(file, damage switch { "empty" => [], "short" => bytes[..^10], _ => Enumerable.Repeat((byte)7, bytes.Length).ToArray() });

        var cache = new ArtCache(mFolder);
        Assert.Equal(Art(Color.red).Rasterize().Texture.Pixels.Data, cache.Get(Art(Color.red)).Texture.Pixels.Data);
        Assert.Equal(1, cache.Misses);
        // The rewritten file must equal the first one byte for byte, so what is stored may hold
        // nothing that varies between runs, such as a time.
        Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_leaves_the_art_drawn_but_uncached()
    {
        // A file at the folder's path makes it impossible to create the folder or write into it.
        File.WriteAllText(mFolder, "a file where the folder should be");
        try
        {
            var cache = new ArtCache(mFolder);
            Assert.Equal(Art(Color.red).Rasterize().Texture.Pixels.Data, cache.Get(Art(Color.red)).Texture.Pixels.Data);
            Assert.Equal(Art(Color.red).Rasterize().Texture.Pixels.Data, cache.Get(Art(Color.red)).Texture.Pixels.Data);
            // Both calls count as misses: with no file to read, the second Get on the same cache
            // draws again.
            Assert.Equal(2, cache.Misses);
        }
        finally { File.Delete(mFolder); }
    }

    [Fact]
    public void Art_loaded_through_the_cache_is_drawn_when_first_needed_and_each_scale_is_kept_apart()
    {
        var cache = new ArtCache(mFolder);
        Sprite sprite = cache.SpriteOf(Art(Color.red));
        // SpriteOf alone neither draws nor looks in the folder, so neither counter has moved.
        Assert.Equal((0, 0), (cache.Hits, cache.Misses));
        Assert.False(Directory.Exists(mFolder) && Directory.GetFiles(mFolder).Length > 0);

        // Each scale asked for is a lookup of its own, which gives two misses and two files.
        PixelImage half = sprite.Texture.PixelsAt(0.5f);
        PixelImage full = sprite.Texture.PixelsAt(1f);
        Assert.Equal((0, 2), (cache.Hits, cache.Misses));
        Assert.Equal(2, Directory.GetFiles(mFolder).Length);
        Assert.Equal(Art(Color.red).RasterizeImage(0.5f).Data, half.Data);
        Assert.Equal(Art(Color.red).Rasterize().Texture.Pixels.Data, full.Data);

        // A new cache asks only for the half scale and gets one hit, so the two files are told
        // apart by scale.
        var next = new ArtCache(mFolder);
        Assert.Equal(half.Data, next.SpriteOf(Art(Color.red)).Texture.PixelsAt(0.5f).Data);
        Assert.Equal((1, 0), (next.Hits, next.Misses));
    }

    [Theory]
    [InlineData("one pixel changed")]
    [InlineData("size changed")]
    public void A_file_damaged_inside_is_drawn_again(string damage)
    {
        new ArtCache(mFolder).Get(Art(Color.red));
        string file = Directory.GetFiles(mFolder).Single();
        byte[] bytes = File.ReadAllBytes(file);
        byte[] damaged = (byte[])bytes.Clone();
        // Flips a single bit near the end. Header and length stay as they were, so only a check
        // over the content can notice.
        if (damage == "one pixel changed") damaged[^5] ^= 0x40;
        else
        {
            // A header that claims another size with the length to match it.
            damaged = bytes[..^(4 * 64)];
            // One row of 64 pixels at 4 bytes each, 256 bytes, was cut off, and the number at
            // offset 12 is lowered by one to agree with it.
            BitConverter.GetBytes(BitConverter.ToInt32(bytes, 12) - 1).CopyTo(damaged, 12);
        }
        File.WriteAllBytes(file, damaged);

        var cache = new ArtCache(mFolder);
        Assert.Equal(Art(Color.red).Rasterize().Texture.Pixels.Data, cache.Get(Art(Color.red)).Texture.Pixels.Data);
        Assert.Equal((0, 1), (cache.Hits, cache.Misses));
        Assert.Equal(bytes, File.ReadAllBytes(file));
    }
}
