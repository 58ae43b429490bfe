/*
 * Tests the desktop versions of the platform services: which links reach the browser, what a share
 * leaves on disk, and which services a started game scene is given. The link test swaps the
 * browser for a delegate that records the address. The others work in a real data folder under a
 * unique temporary path, and the scene test runs a headless host and reads the files it leaves
 * behind.
 */
using Kestrova.Desktop;
using Kestrova.Desktop.Services;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Services;
using Kestrova.Engine.Storage;

namespace Kestrova.Tests.DesktopServices;

public class PlatformServiceTests : IDisposable
{
    /// <summary>
    /// The data folder sits one level below the unique folder, so Dispose deletes the parent to
    /// remove everything.
    /// </summary>
    readonly string mFolder = Path.Combine(Path.GetTempPath(), "kestrova-platform-" + Guid.NewGuid().ToString("N"), "data");

    public void Dispose()
    {
        try { Directory.Delete(Path.GetDirectoryName(mFolder)!, true); } catch (IOException) { }
    }

    /// <summary>
    /// Only absolute http and https addresses pass. Other schemes, a bare host name, an option-like
    /// string, a link followed by a space and an option, and empty text must all be refused without
    /// calling the launcher.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com/a?b=c#d", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.com/", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.com/ --new-window", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    public void OnlyHttpLinksReachTheBrowser(string url, bool opened)
    {
        var launched = new List<Uri>();
        var links = new DesktopWebLinks(uri => { launched.Add(uri); return true; });
        Assert.Equal(opened, links.Open(url));
        Assert.Equal(opened ? 1 : 0, launched.Count);
    }

    [Fact]
    public void SharingWritesThePictureAndTheTextIntoTheSharedFolder()
    {
        var data = new DataFolder(mFolder);
        Directory.CreateDirectory(data.Root);
        string picture = data.PathOf("image.png");
        File.WriteAllBytes(picture, [1, 2, 3]);

        string? where = new DesktopShareSheet(data).Share(picture, "I won!", "Kestrova", "Proove of Success");

        Assert.NotNull(where);
        Assert.Equal(data.SharedFolder, Path.GetDirectoryName(where));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(where!));
        // The text is saved beside the picture under the same name with a .txt extension.
        string text = File.ReadAllText(Path.ChangeExtension(where, ".txt"));
        Assert.Contains("Title: Kestrova", text);
        Assert.Contains("Subject: Proove of Success", text);
        Assert.Contains("I won!", text);
        // A picture that does not exist makes the share return null instead of throwing.
        Assert.Null(new DesktopShareSheet(data).Share(data.PathOf("missing.png"), "", "", ""));
    }

    [Fact]
    public void TheGameSceneGetsTheDesktopServicesAndLeavingSavesPreferences()
    {
        var options = new HostOptions { DataDirectory = mFolder, AdsOffline = true };
        var scene = GameStartup.CreateScene(options, headless: true);
        using (var host = new HeadlessHost(options, scene))
        {
            GameServices services = GameServices.Of(scene);
            Assert.IsType<JsonlAnalytics>(services.MobileAnalytics);
            Assert.True(((DesktopAdvertising)services.Advertising).Offline);
            // A literal, so this line has to change along with the application's version.
            Assert.Equal("0.1.0", services.App.Version);
            services.Preferences.SetInt("IntValueResource", 250);
            services.Lifetime.Leave();
            // A new store reads the file from disk, which proves that Leave saved the value and
            // did not just keep it in memory.
            Assert.Equal(250, new PreferenceStore(Path.Combine(mFolder, PreferenceStore.FileName)).GetInt("IntValueResource"));
            services.MobileAnalytics.LogEvent("Prestige", new AnalyticsParameter("count", 1));
        }
        // The scene's start-up reports the app's activation; then the one event logged here.
        string[] lines = File.ReadAllLines(Path.Combine(mFolder, "analytics.jsonl"));
        // Counted after the host is disposed; the event logged after Leave must be in the file as
        // well.
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"fb_mobile_activate_app\"", lines[0]);
        Assert.Contains("\"Prestige\"", lines[1]);
    }
}
