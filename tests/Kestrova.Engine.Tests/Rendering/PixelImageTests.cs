/*
 * Checks that PNG encoding loses no channel data, and that bytes which are no PNG give null from
 * DecodePng but an exception from Texture.FromPng.
 */
using Kestrova.Engine;
using Kestrova.Engine.Rendering;

namespace Kestrova.Engine.Tests.Rendering;

public class PixelImageTests
{
    [Theory]
    [InlineData(ImageFormat.Rgba8)]
    [InlineData(ImageFormat.Rgb8)]
    public void Png_round_trip_keeps_every_channel_exactly(ImageFormat format)
    {
        var image = new PixelImage(7, 5, format);
        for (int i = 0; i < image.Data.Length; i++) image.Data[i] = (byte)(i * 37 % 256);

        PixelImage decoded = PixelImage.DecodePng(image.EncodePng())!;

        Assert.Equal(7, decoded.Width);
        Assert.Equal(5, decoded.Height);
        // Decoding yields four bytes a pixel, so the source is converted to Rgba8 before the bytes
        // are compared.
        Assert.Equal(image.Convert(ImageFormat.Rgba8).Data, decoded.Data);
    }

    [Fact]
    public void Garbage_is_not_a_picture()
    {
        Assert.Null(PixelImage.DecodePng(new byte[] { 1, 2, 3, 4, 5 }));
        Assert.Throws<InvalidDataException>(() => Texture.FromPng(new byte[] { 9, 9, 9 }, "broken"));
    }
}
