/*
 * Covers text from font file to draw list: measuring, the items a TextMesh submits, and the
 * refusal of bad font files. The tests that need an installed font report a missing one through
 * MachineRequirement, while those for bad files bring their own paths and bytes. Each bad input
 * must end in FontNotFoundException, whether the path, the contents or the table directory is
 * wrong.
 */
using System.Numerics;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Xunit.Abstractions;

namespace Kestrova.Engine.Tests.Rendering;

public class TextTests(ITestOutputHelper output)
{
    [Fact]
    public void System_font_measures_headless_and_world_text_submits_its_lines()
    {
        using var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        RenderSystem system = RenderSystem.For(host.Scene);
        Font? font = system.TryGetDefaultFont();
        if (font is null)
        {
            MachineRequirement.Missing(output, "System font test", "no system font installed (fonts-dejavu-core provides one)");
            return;
        }
        Vector2 one = font.Measure("8", 64f);
        Vector2 three = font.Measure("888", 64f);
        Assert.True(one.X > 10f && one.Y > 20f, $"measured {one}");
        Assert.Equal(one.X * 3f, three.X, 0); // a digit run is three digits wide (to a pixel)

        Camera camera = host.Scene.CreateObject("Camera").AddComponent<Camera>();
        TextMesh label = host.Scene.CreateObject("Counter").AddComponent<TextMesh>();
        // The line break makes two lines, and each is submitted as separate items.
        label.text = "3\n2";
        label.characterSize = 0.5f;

        DrawList list = system.BuildDrawList(camera);

        Assert.Equal(4, list.Count); // two lines, each with its soft shadow underneath
        // Each shadow comes just before its text, so the odd indices, 1 and 3, hold the lines
        // themselves.
        Assert.Equal("3", list[1].Text);
        Assert.Equal(DrawItemKind.Text, list[3].Kind);
        // Two lines of 0.5 units make 1.0, compared after rounding to one decimal.
        Assert.Equal(1.0f, label.Size.Y, 1);
    }

    [Fact]
    public void A_named_font_file_that_is_missing_or_not_a_font_gives_a_clear_message()
    {
        var missing = Assert.Throws<FontNotFoundException>(() => FontLocator.Locate("/no/such/font.ttf"));
        Assert.Contains("/no/such/font.ttf", missing.Message);

        // GetTempFileName creates the file, so the path exists and only the contents can be at
        // fault.
        string notAFont = Path.GetTempFileName();
        File.WriteAllText(notAFont, "not a font");
        try
        {
            var bad = Assert.Throws<FontNotFoundException>(() => Font.Load(notAFont));
            Assert.Contains(notAFont, bad.Message);
        }
        finally { File.Delete(notAFont); }
    }

    [Fact]
    public void Damaged_font_bytes_are_refused_before_they_reach_the_glyph_reader()
    {
        // The header is 12 bytes and each table record 16, so two tables would need 44 bytes where
        // there are 12.
        var truncated = new byte[] { 0x00, 0x01, 0x00, 0x00, 0x00, 0x02, 0, 0, 0, 0, 0, 0 }; // two tables, no records
        // Header plus one record is exactly 28 bytes, so the directory itself is complete and only
        // the table's offset, 8 bytes into the record, can be refused.
        var farTable = new byte[28];
        farTable[1] = 1; farTable[5] = 1;                                                  // one table...
        farTable[12 + 8] = 0x7F;                                                           // ...that starts far past the end

        Assert.False(Font.HasValidTableDirectory(truncated));
        Assert.False(Font.HasValidTableDirectory(farTable));
        Assert.Throws<FontNotFoundException>(() => Font.FromBytes(farTable, "broken"));

        string? system = null;
        // Having no font is expected on some machines; the exception leaves the variable null for
        // the next line to report.
        try { system = FontLocator.Locate(); } catch (FontNotFoundException) { }
        if (system is null) MachineRequirement.Missing(output, "System font table check", "no system font installed (fonts-dejavu-core provides one)");
        else Assert.True(Font.HasValidTableDirectory(File.ReadAllBytes(system)));
    }
}
