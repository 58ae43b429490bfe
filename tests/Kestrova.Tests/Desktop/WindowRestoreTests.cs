using System.Diagnostics;
using Kestrova.Desktop;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Storage;
using Kestrova.Tests.Support;
using Xunit.Abstractions;

namespace Kestrova.Tests.Desktop;

/// <summary>
/// The game's window opens where the last run left it: the placement is written into the preferences of a data folder
/// and the executable is started on it in a process of its own (under Xvfb in CI). Without a display it fails under
/// CI and elsewhere says that it did not run.
/// </summary>
public sealed class WindowRestoreTests(ITestOutputHelper output) : IDisposable
{
    readonly string mData = Path.Combine(Path.GetTempPath(), "kestrova-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(mData, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_window_opens_with_the_size_position_and_fullscreen_kept_in_the_preferences(bool fullscreen)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            string message = "Window restore test DID NOT RUN: no DISPLAY (run ./test.sh, which starts Xvfb)";
            Assert.False(string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase), message);
            output.WriteLine(message);
            return;
        }
        Directory.CreateDirectory(mData);
        var store = PreferenceStore.Open(new DataFolder(mData));
        new WindowPlacement(30, 40, 600, 700, fullscreen).Write(store);
        Assert.True(store.Save());

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in new[] { typeof(Program).Assembly.Location, "--frames", "5", "--data-dir", mData, "--content", RealGame.ContentDirectory, "--ads", "offline" })
            start.ArgumentList.Add(arg);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        using Process child = Process.Start(start)!;
        Task<string> stdout = child.StandardOutput.ReadToEndAsync();
        Task<string> stderr = child.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try { await child.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException) { child.Kill(entireProcessTree: true); Assert.Fail("the window run did not finish"); }
        string log = await stdout + await stderr;
        output.WriteLine(log);
        Assert.True(child.ExitCode == 0, log);
        // Xvfb's screen is 1280×1024, so the stored placement fits as it is.
        Assert.Contains($"Window restored: 600×700 at 30,40{(fullscreen ? ", fullscreen" : "")}", log, StringComparison.Ordinal);
    }
}
