/*
 * Checks what a render target holds after clears, writes and image draws, by reading its pixels
 * back. Solid supplies one-colour pictures and AssertNear compares colours with a small tolerance,
 * while tests of blankness and of PNG round trips compare exact bytes. DrawImage without a
 * material blends a picture at its own size from the top left, whereas with a material it covers
 * the whole target. Each test makes its own target, so no state passes between them.
 */
using Kestrova.Engine;
using Kestrova.Engine.Rendering;

namespace Kestrova.Engine.Tests.Rendering;

/// <summary>Headless render targets keep their pixels on the CPU; the GPU path is covered by the window test.</summary>
public class RenderTargetTests
{
    /// <summary>
    /// Channels are stored in 8 bits, so 0.25 comes back as about 0.251; a tolerance of 0.01 is a
    /// little over two of those steps.
    /// </summary>
    static void AssertNear(Color expected, Color actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance &&
                    MathF.Abs(expected.b - actual.b) <= tolerance && MathF.Abs(expected.a - actual.a) <= tolerance,
            $"expected {expected}, got {actual}");

    static PixelImage Solid(int w, int h, Color color)
    {
        var image = new PixelImage(w, h);
        image.Fill(color);
        return image;
    }

    [Theory]
    [InlineData(1, 1, ImageFormat.Rgba8)]
    [InlineData(7, 5, ImageFormat.Rgba8)]
    [InlineData(7, 5, ImageFormat.Rgb8)]
    [InlineData(3, 2, ImageFormat.Rgb8)]
    public void Filling_an_image_gives_every_pixel_the_colour_and_clear_gives_zero_bytes(int w, int h, ImageFormat format)
    {
        var image = new PixelImage(w, h, format);
        var colour = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        image.Fill(colour);
        // A single pixel set through SetPixel is the reference, so Fill is held to the same
        // rounding and the same handling of alpha in both formats.
        var one = new PixelImage(1, 1, format);
        one.SetPixel(0, 0, colour);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) Assert.Equal(one.GetPixel(0, 0), image.GetPixel(x, y));
        image.Fill(Color.clear);
        // Rgb8 stores no alpha, so a cleared pixel reads back as opaque black there and cannot
        // equal Color.clear.
        if (format == ImageFormat.Rgba8) Assert.All(image.Data, b => Assert.Equal(0, b));
        else Assert.Equal(new Color(0f, 0f, 0f, 1f), image.GetPixel(w - 1, h - 1));
    }

    [Fact]
    public void A_target_cleared_written_drawn_and_cleared_again_reads_back_what_it_holds_each_time()
    {
        using var target = new RenderTarget(3, 2);
        var into = new PixelImage(3, 2);
        // The buffer starts green so that the zeros found below prove ReadPixels overwrites it
        // even when the target is blank.
        into.Fill(Color.green);
        Assert.True(target.IsKnownBlank);
        target.ReadPixels(into);                                  // a new target reads back as nothing
        Assert.All(into.Data, b => Assert.Equal(0, b));
        target.Clear(Color.blue);
        Assert.False(target.IsKnownBlank);
        AssertNear(Color.blue, target.ReadPixels().GetPixel(2, 1));
        target.Clear();
        Assert.True(target.IsKnownBlank);
        Assert.All(target.ReadPixels().Data, b => Assert.Equal(0, b));
        // A new PixelImage is fully transparent, so the target may still count as blank after this
        // draw.
        target.DrawImage(new PixelImage(3, 2));                  // drawing nothing leaves nothing
        Assert.True(target.IsKnownBlank);
        Assert.All(target.ReadPixels().Data, b => Assert.Equal(0, b));
        target.WritePixels(Solid(3, 2, Color.red));
        Assert.False(target.IsKnownBlank);
        target.ReadPixels(into);
        AssertNear(Color.red, into.GetPixel(1, 1));
        target.Clear();
        // The 1×1 picture is not stretched: it colours (0, 0) and leaves (1, 0) clear.
        target.DrawImage(Solid(1, 1, Color.blue));
        Assert.False(target.IsKnownBlank);
        AssertNear(Color.blue, target.ReadPixels().GetPixel(0, 0));
        AssertNear(Color.clear, target.ReadPixels().GetPixel(1, 0));
    }

    [Fact]
    public void Transparent_rows_of_an_image_drawn_over_a_target_leave_it_as_it_was()
    {
        using var target = new RenderTarget(4, 3);
        target.DrawImage(Solid(4, 3, Color.red));
        var image = new PixelImage(4, 3);
        image.SetPixel(2, 1, Color.blue);   // one opaque pixel in an otherwise empty picture
        target.DrawImage(image);
        PixelImage pixels = target.ReadPixels();
        AssertNear(Color.blue, pixels.GetPixel(2, 1));
        // The three red pixels cover the empty row above the blue one, the transparent part of its
        // own row, and the empty row below.
        AssertNear(Color.red, pixels.GetPixel(2, 0));
        AssertNear(Color.red, pixels.GetPixel(0, 1));
        AssertNear(Color.red, pixels.GetPixel(3, 2));
    }

    [Fact]
    public void New_target_is_transparent_and_keeps_what_is_drawn_until_cleared()
    {
        using var target = new RenderTarget(8, 4);
        Assert.All(target.ReadPixels().Data, b => Assert.Equal(0, b));

        target.DrawImage(Solid(2, 2, Color.red));
        target.DrawImage(Solid(1, 1, Color.blue));

        PixelImage pixels = target.ReadPixels();
        AssertNear(Color.blue, pixels.GetPixel(0, 0));   // the last image lies on top, at the top left
        AssertNear(Color.red, pixels.GetPixel(1, 1));
        // (2, 0) is the first pixel to the right of the 2×2 red picture.
        AssertNear(Color.clear, pixels.GetPixel(2, 0));  // outside the images nothing changed
        target.Clear();
        AssertNear(Color.clear, target.ReadPixels().GetPixel(0, 0));
    }

    [Fact]
    public void Images_blend_over_by_their_alpha_with_straight_alpha_results()
    {
        using var target = new RenderTarget(2, 1);
        target.Clear(new Color(0f, 0f, 1f, 1f));
        target.DrawImage(Solid(1, 1, new Color(1f, 0f, 0f, 0.25f)));

        // Red at alpha 0.25 over opaque blue gives 0.25 red and 0.75 blue; the alpha is 0.25 + 1 ×
        // 0.75 = 1.
        AssertNear(new Color(0.25f, 0f, 0.75f, 1f), target.ReadPixels().GetPixel(0, 0));

        // over a transparent target a half-transparent picture keeps its colour and alpha (no darkening)
        using var empty = new RenderTarget(1, 1);
        empty.DrawImage(Solid(1, 1, new Color(0.8f, 0.6f, 0.2f, 0.5f)));
        AssertNear(new Color(0.8f, 0.6f, 0.2f, 0.5f), empty.ReadPixels().GetPixel(0, 0));
    }

    [Fact]
    public void A_material_blit_covers_the_whole_target_at_the_material_alpha()
    {
        using var target = new RenderTarget(4, 4);
        // The material's white leaves the picture's green as it is, and its alpha of 0.5 becomes
        // the alpha of the result.
        var ghosts = new Material("Ghost") { Color = new Color(1f, 1f, 1f, 0.5f) };

        target.DrawImage(Solid(2, 2, Color.green), ghosts);

        PixelImage pixels = target.ReadPixels();
        AssertNear(new Color(0f, 1f, 0f, 0.5f), pixels.GetPixel(0, 0));
        // The picture is only 2×2, so colour at (3, 3) shows that it was stretched over the 4×4
        // target.
        AssertNear(new Color(0f, 1f, 0f, 0.5f), pixels.GetPixel(3, 3));
    }

    [Fact]
    public void Read_back_round_trips_through_png_in_both_layouts()
    {
        using var target = new RenderTarget(5, 3);
        var picture = new PixelImage(5, 3);
        // Alpha runs from 1/15 to 1, so the exact comparison below covers translucent pixels too:
        // their colours must survive without being rounded through a multiplied form.
        for (int i = 0; i < 15; i++) picture.SetPixel(i % 5, i / 5, new Color(i / 15f, 1f - i / 15f, 0.5f, (i + 1) / 15f));
        target.WritePixels(picture);

        PixelImage rgba = PixelImage.DecodePng(target.ReadPixels().EncodePng())!;
        Assert.Equal(picture.Data, rgba.Data);

        var rgb = new PixelImage(5, 3, ImageFormat.Rgb8);
        target.ReadPixels(rgb);
        PixelImage decoded = PixelImage.DecodePng(rgb.EncodePng())!;
        Assert.Equal(picture.Data[0], decoded.Data[0]);
        // The decoded image has four bytes a pixel, which makes byte 3 the first pixel's alpha.
        Assert.Equal(255, decoded.Data[3]); // RGB has no alpha: opaque when read back
    }

    [Fact]
    public void Wrong_sizes_and_released_targets_are_refused_clearly()
    {
        var target = new RenderTarget(4, 4);
        // One picture has the wrong width and the next the wrong height, so both dimensions must
        // be compared.
        Assert.Throws<ArgumentException>(() => target.WritePixels(new PixelImage(3, 4)));
        Assert.Throws<ArgumentException>(() => target.ReadPixels(new PixelImage(4, 5)));
        target.Release();
        // Once released, the target refuses to be read instead of returning old pixels.
        Assert.Throws<ObjectDisposedException>(() => target.ReadPixels());
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTarget(0, 10));
    }
}
