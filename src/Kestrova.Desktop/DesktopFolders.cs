namespace Kestrova.Desktop;

/// <summary>The desktop systems a release is built for.</summary>
public enum DesktopPlatform { Linux, Windows, MacOS }

/// <summary>
/// Where a desktop game keeps things on each system, in the user's own folders:
/// <list type="table">
/// <item><term>Linux</term><description>data in $XDG_DATA_HOME/Kestrova (~/.local/share/Kestrova when unset), pictures in the XDG pictures folder (~/Pictures)/Kestrova</description></item>
/// <item><term>Windows</term><description>data in %LOCALAPPDATA%\Kestrova, pictures in the user's Pictures\Kestrova</description></item>
/// <item><term>macOS</term><description>data in ~/Library/Application Support/Kestrova, pictures in ~/Pictures/Kestrova</description></item>
/// </list>
/// --data-dir replaces both: the data goes there and the pictures into the Screenshots folder beside it.
/// </summary>
public static class DesktopFolders
{
    public const string AppFolder = "Kestrova";

    public static DesktopPlatform Current =>
        OperatingSystem.IsWindows() ? DesktopPlatform.Windows : OperatingSystem.IsMacOS() ? DesktopPlatform.MacOS : DesktopPlatform.Linux;

    /// <summary>The data folder of this system and user.</summary>
    public static string Data() => Data(Current, Environment.GetEnvironmentVariable, SystemFolder);

    /// <summary>The folder F9 screenshots go to on this system and user.</summary>
    public static string Pictures() => Pictures(Current, SystemFolder);

    /// <summary>The data folder for a system, from its environment variables and its known folders.</summary>
    public static string Data(DesktopPlatform platform, Func<string, string?> environment, Func<Environment.SpecialFolder, string> folder)
    {
        string home = folder(Environment.SpecialFolder.UserProfile);
        switch (platform)
        {
            case DesktopPlatform.Windows:
                string local = folder(Environment.SpecialFolder.LocalApplicationData);
                return Path.Combine(local.Length > 0 ? local : Path.Combine(home, "AppData", "Local"), AppFolder);
            case DesktopPlatform.MacOS:
                return Path.Combine(home, "Library", "Application Support", AppFolder);
            default:
                // The XDG base directory rule: only an absolute path counts.
                string? xdg = environment("XDG_DATA_HOME");
                return Path.Combine(!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share"), AppFolder);
        }
    }

    /// <summary>The cache folder of this system and user (what can be made again: rasterised art).</summary>
    public static string Cache() => Cache(Current, Environment.GetEnvironmentVariable, SystemFolder);

    /// <summary>The cache folder for a system, from its environment variables and its known folders.</summary>
    public static string Cache(DesktopPlatform platform, Func<string, string?> environment, Func<Environment.SpecialFolder, string> folder)
    {
        string home = folder(Environment.SpecialFolder.UserProfile);
        switch (platform)
        {
            case DesktopPlatform.Windows:
                string local = folder(Environment.SpecialFolder.LocalApplicationData);
                return Path.Combine(local.Length > 0 ? local : Path.Combine(home, "AppData", "Local"), AppFolder, "Cache");
            case DesktopPlatform.MacOS:
                return Path.Combine(home, "Library", "Caches", AppFolder);
            default:
                string? xdg = environment("XDG_CACHE_HOME");
                return Path.Combine(!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".cache"), AppFolder);
        }
    }

    /// <summary>The screenshots folder for a system: a Kestrova folder in the user's pictures folder.</summary>
    public static string Pictures(DesktopPlatform platform, Func<Environment.SpecialFolder, string> folder)
    {
        string home = folder(Environment.SpecialFolder.UserProfile);
        string pictures = platform == DesktopPlatform.MacOS ? "" : folder(Environment.SpecialFolder.MyPictures);
        return Path.Combine(pictures.Length > 0 ? pictures : Path.Combine(home, "Pictures"), AppFolder);
    }

    static string SystemFolder(Environment.SpecialFolder folder) => Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify);
}
