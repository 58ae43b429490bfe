/*
 * Runs the font lookup against a temporary folder instead of the machine's own fonts. Each test
 * takes a system's FontSearch, replaces its Folders with that folder, and passes Locate a callback
 * that plays fontconfig's answer. xUnit builds a new instance for each data row, so each row
 * starts with an empty folder, which Dispose removes again.
 */
using System.Runtime.InteropServices;
using Kestrova.Engine.Rendering;

namespace Kestrova.Engine.Tests.Rendering;

/// <summary>The font lookup of each system on a folder of stand-in font files: bold first, a regular face as the fallback, else what to install.</summary>
public sealed class FontSearchTests : IDisposable
{
    readonly string mFolder = Path.Combine(Path.GetTempPath(), "kestrova-fonts-" + Guid.NewGuid().ToString("N"));

    public FontSearchTests() => Directory.CreateDirectory(mFolder);

    public void Dispose()
    {
        // A file still held open must not fail a test whose asserts have passed, so the folder is
        // then left behind.
        try { Directory.Delete(mFolder, true); } catch (IOException) { }
    }

    static OSPlatform System(string name) => name switch { "Windows" => OSPlatform.Windows, "macOS" => OSPlatform.OSX, _ => OSPlatform.Linux };

    [Theory]
    // system, files in the font folder, what fontconfig answers (a file of the folder), the file chosen
    [InlineData("Linux", "", "DejaVuSans-Bold.ttf", "DejaVuSans-Bold.ttf")]
    [InlineData("Linux", "NotoSans-Bold.ttf", "DejaVuSans.ttf", "NotoSans-Bold.ttf")] // fontconfig's regular answer is passed over for a bold file
    [InlineData("Linux", "FreeSans.ttf", null, "FreeSans.ttf")]
    [InlineData("Windows", "arial.ttf,arialbd.ttf", null, "arialbd.ttf")]
    [InlineData("Windows", "tahoma.ttf", null, "tahoma.ttf")]
    [InlineData("macOS", "Arial.ttf,Verdana Bold.ttf", null, "Verdana Bold.ttf")]
    public void Each_system_takes_its_bold_sans_first_and_falls_back_to_a_regular_one(string system, string files, string? fontconfig, string expected)
    {
        // The files have no content, so the choice can rest only on their names and presence. An
        // empty list writes nothing, because empty entries are dropped.
        foreach (string file in files.Split(',', StringSplitOptions.RemoveEmptyEntries)) File.WriteAllText(Path.Combine(mFolder, file), "");
        if (fontconfig is not null) File.WriteAllText(Path.Combine(mFolder, fontconfig), "");
        // Without the replaced folders, fonts installed on the test machine could be found first
        // and change the result.
        FontSearch search = FontSearch.For(System(system), "/home/nobody") with { Folders = [mFolder] };

        // Null from the callback means fontconfig has no answer, which leaves the lookup with the
        // folder alone.
        string found = FontLocator.Locate(null, search, _ => fontconfig is null ? null : Path.Combine(mFolder, fontconfig));
        Assert.Equal(Path.Combine(mFolder, expected), found);
    }

    [Theory]
    [InlineData("Linux", "DejaVuSans-Bold.ttf", "fonts-dejavu-core")]
    [InlineData("Windows", "segoeuib.ttf", "Settings > Personalization > Fonts")]
    [InlineData("macOS", "Arial Bold.ttf", "Font Book")]
    public void With_no_font_at_all_the_message_names_what_was_tried_and_what_to_install(string system, string tried, string install)
    {
        FontSearch search = FontSearch.For(System(system), "/home/nobody") with { Folders = [mFolder] };
        // An empty folder and no fontconfig answer leave nothing to find.
        var error = Assert.Throws<FontNotFoundException>(() => FontLocator.Locate(null, search, _ => null));
        Assert.Contains($"on {system}", error.Message, StringComparison.Ordinal);
        Assert.Contains(tried, error.Message, StringComparison.Ordinal);
        Assert.Contains(install, error.Message, StringComparison.Ordinal);
        Assert.Contains("--font FILE", error.Message, StringComparison.Ordinal);
    }
}
