/*
 * Holds the data that steers FontLocator.Locate: which fonts to ask for, which file names to look
 * for and where. ForThisSystem reads the platform and its folders from the environment and passes
 * them to For, which picks the lists from its arguments alone. Locate tries Families through
 * fontconfig, then BoldFiles, then RegularFiles, and puts InstallHint in its warning or exception.
 * List order is preference: a file name is tried in all folders before the next name, so an
 * earlier name in the last folder beats a later name in the first.
 */
using System.Runtime.InteropServices;

namespace Kestrova.Engine.Rendering;

/// <summary>What the font lookup tries on one system, in order, and what it tells the player to install.</summary>
public sealed record FontSearch(
    string SystemName,
    IReadOnlyList<string> Families,
    IReadOnlyList<string> BoldFiles,
    IReadOnlyList<string> RegularFiles,
    IReadOnlyList<string> Folders,
    string InstallHint)
{
    /// <summary>
    /// Any system that is neither Windows nor macOS gets the Linux search.
    /// </summary>
    public static FontSearch ForThisSystem() => For(
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.Fonts),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    /// <summary>The search of a system, from the user's home, the system's font folder and local application data (Windows).</summary>
    public static FontSearch For(OSPlatform system, string home, string systemFonts = "", string localData = "")
    {
        if (system == OSPlatform.Windows)
        {
            // GetFolderPath gives an empty string when a folder is not available, hence the fixed
            // path.
            string windowsFonts = systemFonts.Length > 0 ? systemFonts : @"C:\Windows\Fonts";
            // Empty Families keeps Locate from calling fontconfig, even for its last sans-serif
            // attempt.
            return new FontSearch("Windows", [],
                ["segoeuib.ttf", "arialbd.ttf", "verdanab.ttf", "tahomabd.ttf"],
                ["segoeui.ttf", "arial.ttf", "verdana.ttf", "tahoma.ttf"],
                [windowsFonts, Path.Combine(localData, "Microsoft", "Windows", "Fonts")],
                "Segoe UI and Arial come with Windows: reinstall them from Settings > Personalization > Fonts, or start the game with --font FILE.");
        }
        if (system == OSPlatform.OSX)
        {
            return new FontSearch("macOS", [],
                ["Arial Bold.ttf", "Verdana Bold.ttf", "Tahoma Bold.ttf", "Trebuchet MS Bold.ttf"],
                ["Arial.ttf", "Verdana.ttf", "Helvetica.ttc"],
                ["/System/Library/Fonts/Supplemental", "/Library/Fonts", Path.Combine(home, "Library", "Fonts"), "/System/Library/Fonts"],
                "Arial Bold comes with macOS in /System/Library/Fonts/Supplemental: restore it with Font Book, or start the game with --font FILE.");
        }
        // The generic sans-serif comes last because fontconfig may answer it with any family.
        return new FontSearch("Linux",
            ["DejaVu Sans:style=Bold", "Liberation Sans:style=Bold", "Noto Sans:style=Bold", "sans-serif:style=Bold"],
            ["DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "FreeSansBold.ttf"],
            ["DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "FreeSans.ttf"],
            ["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local", "share", "fonts"), Path.Combine(home, ".fonts")],
            "Install a bold sans font, for example 'sudo apt install fonts-dejavu-core' (Debian, Ubuntu) or 'sudo dnf install dejavu-sans-fonts' (Fedora), or start the game with --font FILE.");
    }
}
