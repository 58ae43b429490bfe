using System.Diagnostics;
using Kestrova.Desktop;
using Kestrova.Desktop.Services;
using Kestrova.Tests.Support;

namespace Kestrova.Tests.Desktop;

/// <summary>What a released build answers on the command line: its version, and whether a level run was won.</summary>
public sealed class ReleaseOptionsTests : IDisposable
{
    readonly string mData = Path.Combine(Path.GetTempPath(), "kestrova-release-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(mData, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void Version_prints_the_version_the_title_shows()
    {
        string version = new DesktopAppInfo().Version;
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        start.ArgumentList.Add("--version");
        using Process process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd().Trim();
        Assert.True(process.WaitForExit(60_000), "--version did not return");
        Assert.Equal(0, process.ExitCode);
        Assert.Equal(version, output);
        Assert.Equal($"Kestrova {version}", GameStartup.WindowTitle(version));
    }

    public static TheoryData<string[], int> ExpectWinRuns() => new()
    {
        // A solution that wins within the run.
        { ["--level", "Props1", "--script", Path.Combine(RealGame.ContentDirectory, "levels", "props_1.solution"), "--frames", "300"], 0 },
        // No input: the level is loaded and not won.
        { ["--level", "0", "--frames", "60"], 6 },
        // The winning script cut short.
        { ["--level", "Props1", "--script", Path.Combine(RealGame.ContentDirectory, "levels", "props_1.solution"), "--frames", "30"], 6 },
        // Nothing to check without a level.
        { ["--frames", "10"], 2 },
    };

    [Theory]
    [MemberData(nameof(ExpectWinRuns))]
    public void Expect_win_exits_non_zero_when_the_level_was_not_won(string[] run, int expected)
    {
        string[] args = [.. run, "--headless", "--fast", "--expect-win", "--data-dir", mData, "--content", RealGame.ContentDirectory];
        Assert.Equal(expected, Program.Main(args));
    }
}
