using System.Diagnostics;
using Kestrova.Desktop;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Storage;
using Kestrova.Tests.Support;
using Xunit.Abstractions;

namespace Kestrova.Tests.Desktop;

/// <summary>
/// The executable in its real window, in a process of its own (under Xvfb in CI): it opens where the last run left
/// it, and a level is won with keys alone. Without a display it fails under CI and elsewhere says that it did not run.
/// </summary>
public sealed class DesktopWindowTests(ITestOutputHelper output) : IDisposable
{
    readonly string mData = Path.Combine(Path.GetTempPath(), "kestrova-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(mData, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    bool NoDisplay() => GameProcess.NoDisplay(output, "Window test");

    [Theory]
    // A script of keys alone: the cannon turned up for 22 frames, then Space held for 72 frames; and no input at all.
    [InlineData("10 keydown Left\n32 keyup Left\n40 keydown Space\n112 keyup Space\n", 0)]
    [InlineData("# nothing\n", 6)]
    public async Task The_first_level_is_won_in_the_window_with_keys_alone(string keys, int expected)
    {
        if (NoDisplay()) return;
        Directory.CreateDirectory(mData);
        string script = Path.Combine(mData, "keys.txt");
        File.WriteAllText(script, keys);
        (int code, string log) = await GameProcess.Run("--level", "0", "--script", script, "--frames", "700", "--fast", "--expect-win",
            "--data-dir", mData, "--content", RealGame.ContentDirectory, "--ads", "offline");
        output.WriteLine(log);
        Assert.True(code == expected, log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_window_opens_with_the_size_position_and_fullscreen_kept_in_the_preferences(bool fullscreen)
    {
        if (NoDisplay()) return;
        Directory.CreateDirectory(mData);
        var store = PreferenceStore.Open(new DataFolder(mData));
        new WindowPlacement(30, 40, 600, 700, fullscreen).Write(store);
        Assert.True(store.Save());

        (int code, string log) = await GameProcess.Run("--frames", "5", "--data-dir", mData, "--content", RealGame.ContentDirectory, "--ads", "offline");
        output.WriteLine(log);
        Assert.True(code == 0, log);
        // Xvfb's screen is 1280×1024, so the stored placement fits as it is.
        Assert.Contains($"Window restored: 600×700 at 30,40{(fullscreen ? ", fullscreen" : "")}", log, StringComparison.Ordinal);
    }
}
