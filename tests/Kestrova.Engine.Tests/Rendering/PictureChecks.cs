using Kestrova.Engine.Rendering;

namespace Kestrova.Engine.Tests.Rendering;

/// <summary>What the window's and the software back end's pictures of one scene are both checked for.</summary>
internal static class PictureChecks
{
    /// <summary>White glyph pixels of the scene's world text inside its label's box around screen (78, 768).</summary>
    public static void AssertTheLabelsGlyphs(PixelImage image)
    {
        int white = 0;
        for (int y = 720; y < 816; y++)
            for (int x = 20; x < 140; x++)
            {
                Color c = image.GetPixel(x, y);
                if (c.r > 0.95f && c.g > 0.95f && c.b > 0.95f) white++;
            }
        Assert.True(white > 200, $"expected the text's white glyphs near (78, 768), found {white} white pixels");
    }
}
