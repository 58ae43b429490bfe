/*
 * Checks how ColorWizard fills its palette and hands colours out of it. One test drains a
 * generated palette through NextColor; the other pins the random ranges to single values and
 * builds a palette directly, so that its last colour can be calculated.
 */
using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Hosting;
using Kestrova.Menus;

namespace Kestrova.Tests.Menus;

public class ColorWizardTests
{
    [Fact]
    public void A_new_generator_starts_from_a_random_colour_and_refills_only_when_its_palette_ran_out()
    {
        using var host = new HeadlessHost();
        ColorWizard wizard = host.Scene.CreateObject("Colours").AddComponent<ColorWizard>();
        Color first = wizard.NextColor();
        Assert.NotEqual(Color.white, first);
        int left = wizard.palette.Count;
        Assert.InRange(left, 4, 18); // 5..19 colours, one taken
        // Taking the last colour leaves the palette empty; the refill waits for the following
        // NextColor call.
        for (int i = 0; i < left; i++) wizard.NextColor();
        Assert.Empty(wizard.palette);
        wizard.NextColor();
        Assert.NotEmpty(wizard.palette);
    }

    [Fact]
    public void A_full_palette_walks_once_round_the_hue_circle_and_ends_on_the_target_saturation()
    {
        using var host = new HeadlessHost();
        ColorWizard wizard = host.Scene.CreateObject("Colours").AddComponent<ColorWizard>();
        // With this chance at 0 the value stays at the start colour's 0.8, which the expected
        // colour relies on.
        wizard.changeValuePropability = 0f;
        wizard.saturationRange = new RangeFloat(0.6f, 0.6f, false);
        wizard.colorModePartRange = new RangeFloat(1f, 1f, false); // a part of the whole circle is the whole circle
        // The upper bound is exclusive, so 6 to 7 yields 6 colours.
        wizard.paletteColorsRange = new RangeInt(6, 7);
        Color start = Color.HSVToRGB(0.1f, 0.9f, 0.8f);
        wizard.CreateNewColorPalette(start);
        Assert.Equal(6, wizard.palette.Count);
        Color last = wizard.palette[^1];
        Color expected = Color.HSVToRGB(0.1f, 0.6f, 0.8f); // back on the starting hue, at the target saturation
        Assert.Equal(expected.r, last.r, 3);
        Assert.Equal(expected.g, last.g, 3);
        Assert.Equal(expected.b, last.b, 3);
    }
}
