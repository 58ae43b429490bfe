/*
 * Checks how VectorArt turns shapes into pixels, by rasterising small pictures and sampling a few
 * of them. Sizes are in units, with the origin at the pivot and y up, while pixels count from the
 * top left with y down, so each sample position is converted by hand. Later tests cover the errors
 * for bad art, and textures that draw their pixels only when asked, through ITexturePixels.
 * BrokenPixels stands in there for a source that fails.
 */
using System.Numerics;
using Kestrova.Engine;
using Kestrova.Engine.Rendering;

namespace Kestrova.Engine.Tests.Rendering;

public class VectorArtTests
{
    /// <summary>
    /// Compares each channel on its own, alpha included. The default tolerance of 0.02 is about 5
    /// steps of 255, which leaves room for rounding to bytes.
    /// </summary>
    static void AssertNear(Color expected, Color actual, float tolerance = 0.02f)
    {
        Assert.True(MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance &&
                    MathF.Abs(expected.b - actual.b) <= tolerance && MathF.Abs(expected.a - actual.a) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(1f, 1f, 64f, 64, 64)]
    [InlineData(2f, 0.5f, 100f, 200, 50)]
    [InlineData(0.33f, 0.33f, 100f, 33, 33)]
    public void Rasterises_to_size_times_pixels_per_unit(float w, float h, float ppu, int expectedW, int expectedH)
    {
        var art = new VectorArt { size = new Vector2(w, h), pixelsPerUnit = ppu };
        art.shapes.Add(new VectorShape { kind = VectorShapeKind.RoundedBox, size = new Vector2(w, h), cornerRadius = 0.1f, fill = Color.red });

        Sprite sprite = art.Rasterize();

        // Each side is units times pixels per unit: 2 × 0.5 units at 100 give 200 × 50 pixels.
        Assert.Equal(expectedW, sprite.Texture.Width);
        Assert.Equal(expectedH, sprite.Texture.Height);
        Assert.Equal(ppu, sprite.PixelsPerUnit);
        // Compared to one decimal, so a width of 0.33 only has to round to 0.3.
        Assert.Equal(w, sprite.Size.X, 1);
    }

    [Fact]
    public void Circle_with_outline_has_its_fill_at_the_centre_outline_at_the_edge_and_clear_corners()
    {
        var fill = new Color(0.2f, 0.6f, 1f);
        var outline = new Color(0.1f, 0.1f, 0.2f);
        var art = new VectorArt { size = new Vector2(1f, 1f), pixelsPerUnit = 100f };
        art.shapes.Add(new VectorShape { kind = VectorShapeKind.Circle, radius = 0.45f, fill = fill, outlineColor = outline, outlineWidth = 0.06f });

        Texture texture = art.Rasterize().Texture;

        // The picture is 100 pixels wide, so (50, 50) is its middle, far from the 6-pixel outline.
        AssertNear(fill, texture.GetPixel(50, 50));
        AssertNear(outline, texture.GetPixel(50, 50 - 45)); // top edge of the circle, y down in pixels
        // The corner lies about 69 pixels from the centre, well outside the radius of 45 plus the
        // outline, and must be fully clear.
        Assert.Equal(0f, texture.GetPixel(1, 1).a);
    }

    [Fact]
    public void Shapes_are_placed_relative_to_the_pivot_with_y_up()
    {
        // Pivot at the bottom left: a small box at (0.25, 0.75) units sits in the upper-left quarter of the picture.
        var art = new VectorArt { size = new Vector2(1f, 1f), pixelsPerUnit = 100f, pivot = Vector2.Zero };
        art.shapes.Add(new VectorShape { kind = VectorShapeKind.RoundedBox, center = new Vector2(0.25f, 0.75f), size = new Vector2(0.2f, 0.2f), fill = Color.green });

        Texture texture = art.Rasterize().Texture;

        // Measured from the bottom left, 0.25 units is column 25 and 0.75 units up is row 100 - 75
        // = 25. With the pivot in the middle the box would be centred at row -25, outside the
        // picture.
        AssertNear(Color.green, texture.GetPixel(25, 25));
        Assert.Equal(0f, texture.GetPixel(75, 75).a);
    }

    [Fact]
    public void Vertical_gradient_runs_from_the_first_colour_at_the_top_to_the_last_at_the_bottom()
    {
        var top = new Color(1f, 0.8f, 0.2f);
        var bottom = new Color(1f, 0.3f, 0.1f);
        var art = new VectorArt { size = new Vector2(1f, 2f), pixelsPerUnit = 50f };
        art.shapes.Add(new VectorShape
        {
            kind = VectorShapeKind.RoundedBox, size = new Vector2(1f, 2f),
            gradient = new VectorGradient { colors = { top, bottom } },
        });

        Texture texture = art.Rasterize().Texture;

        AssertNear(top, texture.GetPixel(25, 0), 0.03f);
        AssertNear(bottom, texture.GetPixel(25, 99), 0.03f);
        // The picture is 100 rows high, so row 50 lies about halfway and should be the even mix,
        // (1, 0.55, 0.15).
        AssertNear(Color.Lerp(top, bottom, 0.5f), texture.GetPixel(25, 50), 0.03f);
    }

    [Fact]
    public void Half_transparent_fill_comes_back_with_straight_alpha()
    {
        var art = new VectorArt { size = new Vector2(1f, 1f), pixelsPerUnit = 20f };
        art.shapes.Add(new VectorShape { kind = VectorShapeKind.RoundedBox, size = new Vector2(1f, 1f), fill = new Color(1f, 0.5f, 0f, 0.5f) });

        Color centre = art.Rasterize().Texture.GetPixel(10, 10);

        // Colours multiplied by their alpha would read (0.5, 0.25, 0, 0.5) here, so the sample
        // tells the two forms apart.
        AssertNear(new Color(1f, 0.5f, 0f, 0.5f), centre, 0.02f);
    }

    [Fact]
    public void Path_and_polygon_shapes_fill_their_inside()
    {
        // This gives 100 × 50 pixels with the origin at (50, 25). The triangle's corners fall at
        // (5, 45), (45, 45) and (25, 5), and the square covers columns 55 to 95 and rows 5 to 45,
        // so both samples lie well inside.
        var art = new VectorArt { size = new Vector2(2f, 1f), pixelsPerUnit = 50f };
        art.shapes.Add(new VectorShape { kind = VectorShapeKind.Polygon, points = { new(-0.9f, -0.4f), new(-0.1f, -0.4f), new(-0.5f, 0.4f) }, fill = Color.red, cornerRadius = 0.05f });
        art.shapes.Add(new VectorShape { kind = VectorShapeKind.Path, path = "M 0.1 -0.4 L 0.9 -0.4 L 0.9 0.4 L 0.1 0.4 Z", fill = Color.blue });

        Texture texture = art.Rasterize().Texture;

        AssertNear(Color.red, texture.GetPixel(25, 30));
        AssertNear(Color.blue, texture.GetPixel(75, 25));
    }

    [Theory]
    [InlineData(0f, 1f, 100f)]
    [InlineData(1f, 1f, 0f)]
    [InlineData(1000f, 1f, 100f)]
    public void Bad_sizes_give_a_clear_error_naming_the_art(float w, float h, float ppu)
    {
        // No shapes are added, so the error can come only from the size or the scale.
        var art = new VectorArt { name = "coin", size = new Vector2(w, h), pixelsPerUnit = ppu };

        var error = Assert.Throws<InvalidDataException>(() => art.Rasterize());

        Assert.Contains("coin", error.Message);
    }

    [Fact]
    public void Unreadable_path_data_names_the_shape()
    {
        var art = new VectorArt { name = "mouth" };
        art.shapes.Add(new VectorShape { kind = VectorShapeKind.Path, path = "M 0 0 L banana" });

        var error = Assert.Throws<InvalidDataException>(() => art.Rasterize());

        Assert.Contains("mouth", error.Message);
        // Shapes are counted from 0 in the message, so this is the first and only one.
        Assert.Contains("shape 0", error.Message);
    }

    sealed class BrokenPixels : ITexturePixels
    {
        public int Draws;
        public PixelImage Draw(float scale)
        {
            // Counted before the throw, so failed attempts are included.
            Draws++;
            throw new InvalidDataException("the shapes are gone");
        }
    }

    [Fact]
    public void Art_drawn_on_demand_draws_nothing_before_it_is_needed_and_keeps_its_sprite_size_at_every_scale()
    {
        var art = new VectorArt { name = "box", size = new Vector2(1f, 0.5f), pixelsPerUnit = 64f, border = new Vector4(0.1f) };
        // The box is smaller than the art and leaves a clear margin, which the corner samples
        // below depend on.
        art.shapes.Add(new VectorShape { kind = VectorShapeKind.RoundedBox, size = new Vector2(0.8f, 0.4f), cornerRadius = 0.1f, fill = Color.red });
        Sprite drawn = art.Rasterize();

        // The art is passed as its own pixel source, so the texture can call it back for any
        // scale.
        Sprite onDemand = art.ToSprite((ITexturePixels)art);

        // This must be checked before anything reads Texture.Pixels, because that read makes the
        // picture.
        Assert.False(onDemand.Texture.HoldsPixels);
        Assert.True(onDemand.Texture.DrawsOnDemand);
        Assert.Equal((drawn.Rect, drawn.Size, drawn.Border, drawn.UV), (onDemand.Rect, onDemand.Size, onDemand.Border, onDemand.UV));
        Assert.Equal((64, 32), (onDemand.Texture.Width, onDemand.Texture.Height));
        // At full scale the late drawing must match the direct one byte for byte, not just nearly.
        Assert.Equal(drawn.Texture.Pixels.Data, onDemand.Texture.Pixels.Data);

        // A smaller window: half the pixels each way, the same picture over the same area.
        foreach ((float scale, int w, int h) in new[] { (0.5f, 32, 16), (0.375f, 24, 12), (1.5f, 96, 48) })
        {
            // The scale changes only the returned picture: 0.375 gives 24 × 12 pixels, while the
            // texture goes on reporting 64 × 32, so the sprite keeps its size in units.
            PixelImage scaled = onDemand.Texture.PixelsAt(scale);
            Assert.Equal((w, h), (scaled.Width, scaled.Height));
            AssertNear(Color.red, scaled.GetPixel(w / 2, h / 2));
            // Even at the smallest scale the margin is 1.2 rows and 2.4 columns, so pixel (0, 0)
            // stays outside the box.
            Assert.Equal(0f, scaled.GetPixel(0, 0).a);
            Assert.Equal((64, 32), (onDemand.Texture.Width, onDemand.Texture.Height));
        }
    }

    [Fact]
    public void A_picture_that_cannot_be_drawn_shows_as_nothing_and_says_so_once()
    {
        var broken = new BrokenPixels();
        var texture = new Texture(10, 4, broken, "broken");

        PixelImage first = texture.Pixels;
        PixelImage half = texture.PixelsAt(0.5f);

        // The failed pictures still have the size asked for, 10 × 4 and half of that, so callers
        // can use them without a null check.
        Assert.Equal((10, 4, 5, 2), (first.Width, first.Height, half.Width, half.Height));
        Assert.All(Enumerable.Range(0, 10), x => Assert.Equal(0f, first.GetPixel(x, 1).a));
        // Two pictures were asked for and each was tried once; a failure is not followed by a
        // second attempt.
        Assert.Equal(2, broken.Draws);
    }
}
