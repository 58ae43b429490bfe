/*
 * Checks the geometry that images emit and the lines that text labels lay out. Image tests go
 * through the Draw helper, which returns the quads for comparison with corners or areas worked out
 * by hand, and they need no host step before drawing. Text tests call Layout directly and measure
 * its lines with the label's own font. Since that needs a font on the machine, they report a
 * missing requirement and return early when none resolves.
 */
using System.Numerics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.UI;
using Xunit.Abstractions;

namespace Kestrova.Engine.Tests.UI;

public class GraphicTests(ITestOutputHelper output)
{
    /// <summary>
    /// Uses a new context for each call, so quads of successive draws never mix. No matrix is set,
    /// and the expected corners are in the rectangle's own space, with its centre at the origin.
    /// </summary>
    static List<UIQuad> Draw(Graphic graphic, float pixelsPerUnit = 1f)
    {
        var context = new UIDrawContext { PixelsPerUnit = pixelsPerUnit };
        graphic.Draw(context);
        return new List<UIQuad>(context.Quads);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_at_any_size()
    {
        using var ui = new UITestScene();
        // 40×40 pixels at 100 per unit with 10-pixel borders: corners of 10 canvas units at the reference.
        Sprite sprite = Sprite.Create(new Texture(new PixelImage(40, 40), "box"), 100f);
        sprite.Border = new Vector4(10, 10, 10, 10);
        Image image = ui.Image("Panel", null, new Vector2(300, 120));
        image.sprite = sprite;
        image.type = ImageType.Sliced;
        List<UIQuad> quads = Draw(image);
        // Three rows of three, starting at the lower left, so index 0 and index 8 are opposite
        // corners.
        Assert.Equal(9, quads.Count);
        UIQuad lowerLeft = quads[0], upperRight = quads[8];
        Assert.Equal(new Vector3(-150, -60, 0), lowerLeft.P0);
        Assert.Equal(new Vector3(-140, -50, 0), lowerLeft.P2);
        Assert.Equal(new Vector3(140, 50, 0), upperRight.P0);
        // The border takes 10 of 40 pixels, so u is 0.25; v counts down from the top, which puts
        // the inner edge of the lower border at 1 - 0.25 = 0.75.
        Assert.Equal(new Vector2(0.25f, 0.75f), lowerLeft.UV2); // the corner shows the corner texels only

        image.fillCenter = false;
        Assert.Equal(8, Draw(image).Count);
        // The borders want 10 + 10 = 20 units but only 12 exist, so each corner shrinks to 6 and
        // the lower left one ends at the centre, (0, 0).
        image.RectTransform.SizeDelta = new Vector2(12, 12); // smaller than both borders: corners shrink to fit
        image.fillCenter = true;
        List<UIQuad> small = Draw(image);
        Assert.Equal(new Vector3(0, 0, 0), small[0].P2);
    }

    // Filled images: method, origin, amount → the drawn part of a 200×100 rectangle (x and y ranges).
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, -100, -50, -50, 50)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 50, -50, 100, 50)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, -100, -50, 100, 0)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, -100, 0, 100, 50)]
    public void A_filled_image_draws_the_filled_part(FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        using var ui = new UITestScene();
        Image image = ui.Image("Bar", null, new Vector2(200, 100));
        image.type = ImageType.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = amount;
        // Origin 0 fills from the left or bottom, 1 from the right or top. A quarter of 200 is 50
        // units: x from -100 to -50 for origin 0, and 50 to 100 for origin 1.
        UIQuad quad = Assert.Single(Draw(image));
        Assert.Equal(new Vector3(x0, y0, 0), quad.P0);
        Assert.Equal(new Vector3(x1, y1, 0), quad.P2);

        // An empty bar must emit nothing at all, not a quad without width.
        image.fillAmount = 0f;
        Assert.Empty(Draw(image));
    }

    [Fact]
    public void A_radial_fill_covers_the_swept_share_of_the_rectangle()
    {
        using var ui = new UITestScene();
        Image image = ui.Image("Ring", null, new Vector2(200, 100));
        image.type = ImageType.Filled;
        image.fillMethod = FillMethod.Radial360;
        // The full rectangle is 200 × 100 = 20000. Area follows the swept angle at these
        // quarter-turn amounts even though the sides differ; an eighth of a turn from the top
        // would cover 1250, not 2500, so other amounts need their own expected areas.
        foreach ((float amount, float area) in new[] { (0.25f, 5000f), (0.5f, 10000f), (1f, 20000f) })
        {
            image.fillAmount = amount;
            float covered = 0;
            // Plain addition, so wedges that overlap would show up as too much area.
            foreach (UIQuad q in Draw(image)) covered += Area(q);
            Assert.True(MathF.Abs(covered - area) < 1f, $"{amount}: covered {covered}, expected {area}");
        }
    }

    static float Area(UIQuad q)
    {
        // Shoelace over the quad's corners (a wedge repeats its last corner).
        Vector3[] p = { q.P0, q.P1, q.P2, q.P3 };
        float sum = 0;
        // The modulo closes the outline from the last corner to the first. A repeated corner adds
        // X·Y - X·Y = 0, so triangles work too, and the absolute value below makes the winding
        // direction irrelevant.
        for (int i = 0; i < 4; i++) sum += p[i].X * p[(i + 1) % 4].Y - p[(i + 1) % 4].X * p[i].Y;
        return MathF.Abs(sum) * 0.5f;
    }

    [Fact]
    public void A_text_label_wraps_at_its_width_and_reads_back_its_text()
    {
        using var ui = new UITestScene();
        RectTransform rect = ui.Rect("Label", null, new Vector2(300, 200));
        Text label = rect.GameObject.AddComponent<Text>();
        label.SetText("Level finished in record time");
        label.fontSize = 40;
        // Checked before the font test because reading the text back needs no font.
        Assert.Equal("Level finished in record time", label.text);
        if (label.ResolvedFont is null)
        {
            MachineRequirement.Missing(output, "Text wrapping test", "no system font installed, so layout cannot be measured");
            return;
        }

        label.wrap = false;
        Assert.Equal(1, label.Layout(1f));
        label.wrap = true;
        int lines = label.Layout(1f);
        // The exact number of lines depends on the font found, so only a lower bound is fixed.
        Assert.True(lines >= 2, $"{lines} lines");
        // Joining with single spaces restores the sentence, which proves that wrapping breaks at
        // spaces and loses no word.
        Assert.Equal("Level finished in record time", string.Join(' ', label.Lines));
        Assert.Equal(lines, label.Layout(2f)); // twice the pixels: the same lines, rasterised larger
    }

    [Theory]
    [InlineData(false, 300f, 80f)]  // one line, too wide
    [InlineData(true, 300f, 60f)]   // wrapped lines, too tall
    [InlineData(false, 2000f, 200f)] // fits: stays as it is
    public void A_label_that_shrinks_to_fit_never_leaves_its_box_at_any_scale(bool wrap, float width, float height)
    {
        using var ui = new UITestScene();
        RectTransform rect = ui.Rect("Label", null, new Vector2(width, height));
        Text label = rect.GameObject.AddComponent<Text>();
        label.SetText("Reward earned - close to go on");
        label.fontSize = 60;
        label.wrap = wrap;
        label.shrinkToFit = true;
        if (label.ResolvedFont is null)
        {
            MachineRequirement.Missing(output, "Shrink-to-fit test", "no system font installed, so layout cannot be measured");
            return;
        }
        // The box is scaled along with the text: 300 × 80 units at 2.25 become 675 × 180 pixels.
        foreach (float pixelsPerUnit in new[] { 0.5f, 1f, 2.25f })
        {
            label.Layout(pixelsPerUnit);
            Font font = label.ResolvedFont!;
            // Lines must be measured at the size the layout settled on, not at the requested 60.
            float size = label.LaidPixelSize;
            float widest = label.Lines.Max(line => font.Measure(line, size).X);
            float total = font.LineHeight(size) * label.Lines.Count;
            Assert.True(widest <= width * pixelsPerUnit + 0.5f, $"{widest} px wide in {width * pixelsPerUnit}");
            // And binds tighter than or: a single line at 2 pixels or less may stick out, as
            // shrinking has practically nowhere left to go.
            Assert.True(total <= height * pixelsPerUnit + 0.5f || label.Lines.Count == 1 && size <= 2f, $"{total} px tall in {height * pixelsPerUnit}");
            // Only the roomy case keeps its full size: 30, 60 and 135 pixels at the three scales.
            if (width >= 2000f) Assert.Equal(MathF.Round(60 * pixelsPerUnit), size);
        }
    }
}
