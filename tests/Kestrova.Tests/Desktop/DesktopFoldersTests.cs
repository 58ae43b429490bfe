/*
 * Checks which folders are chosen for data and screenshots on Linux, Windows and macOS, whatever
 * system the tests run on. This works because DesktopFolders takes the environment variables and
 * special folders as functions, which the tests fill from the rows of Places. The last test
 * instead builds a real host and checks that a given data directory decides both places.
 */
using Kestrova.Desktop;

namespace Kestrova.Tests.Desktop;

/// <summary>Where each desktop system keeps the game's data and its screenshots, from that system's environment.</summary>
public class DesktopFoldersTests
{
    /// <summary>
    /// Takes the place of the system's folder lookup. An empty string means that the folder is not
    /// known, which makes the code under test fall back to a path below the home folder.
    /// </summary>
    static Func<Environment.SpecialFolder, string> Folders(string home, string local = "", string pictures = "") => folder => folder switch
    {
        Environment.SpecialFolder.UserProfile => home,
        Environment.SpecialFolder.LocalApplicationData => local,
        Environment.SpecialFolder.MyPictures => pictures,
        _ => "",
    };

    /// <summary>
    /// On Linux an absolute XDG_DATA_HOME wins over the home folder: "/data/ada" gives
    /// "/data/ada/Kestrova". On macOS the local application data passed in is ignored in favour of
    /// the Library folder. The Windows results are built with Path.Combine because its separator
    /// follows the system running the tests.
    /// </summary>
    public static TheoryData<DesktopPlatform, string?, string, string, string, string, string> Places() => new()
    {
        // platform, XDG_DATA_HOME, home, local application data, pictures, expected data, expected screenshots
        { DesktopPlatform.Linux, null, "/home/ada", "/home/ada/.local/share", "/home/ada/Pictures", "/home/ada/.local/share/Kestrova", "/home/ada/Pictures/Kestrova" },
        { DesktopPlatform.Linux, "/data/ada", "/home/ada", "", "/home/ada/Bilder", "/data/ada/Kestrova", "/home/ada/Bilder/Kestrova" },
        // A relative XDG_DATA_HOME does not count; no pictures folder known: ~/Pictures.
        { DesktopPlatform.Linux, "relative/data", "/home/ada", "", "", "/home/ada/.local/share/Kestrova", "/home/ada/Pictures/Kestrova" },
        { DesktopPlatform.Windows, null, @"C:\Users\Ada", @"C:\Users\Ada\AppData\Local", @"C:\Users\Ada\Pictures",
            Path.Combine(@"C:\Users\Ada\AppData\Local", "Kestrova"), Path.Combine(@"C:\Users\Ada\Pictures", "Kestrova") },
        { DesktopPlatform.MacOS, null, "/Users/ada", "/Users/ada/.local/share", "/Users/ada/Pictures",
            "/Users/ada/Library/Application Support/Kestrova", "/Users/ada/Pictures/Kestrova" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Each_system_keeps_data_and_screenshots_in_its_own_user_folders(DesktopPlatform platform, string? xdgDataHome, string home,
        string local, string pictures, string expectedData, string expectedPictures)
    {
        Func<Environment.SpecialFolder, string> folders = Folders(home, local, pictures);
        // Answers for this one variable and returns null, meaning not set, for any other name.
        Assert.Equal(expectedData, DesktopFolders.Data(platform, name => name == "XDG_DATA_HOME" ? xdgDataHome : null, folders));
        Assert.Equal(expectedPictures, DesktopFolders.Pictures(platform, folders));
    }

    [Fact]
    public void Data_dir_replaces_both_places()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrova-folders-" + Guid.NewGuid().ToString("N"));
        var options = new Kestrova.Engine.Hosting.HostOptions { DataDirectory = dir };
        using var host = new Kestrova.Engine.Hosting.HeadlessHost(options, GameStartup.CreateScene(options, headless: true));
        Kestrova.Engine.Storage.DataFolder data = Kestrova.Engine.Services.GameServices.Of(host.Scene).Data!;
        Assert.Equal(Path.GetFullPath(dir), data.Root);
        // Screenshots go beside the data folder, not into it: a data folder /tmp/x gives
        // /tmp/Screenshots.
        Assert.Equal(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(dir))!, "Screenshots"), data.ScreenshotsFolder);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
