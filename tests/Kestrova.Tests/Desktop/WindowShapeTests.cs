using System.Text.Json;
using Kestrova.Tests.Support;
using Xunit.Abstractions;

namespace Kestrova.Tests.Desktop;

/// <summary>
/// A solution plays the same in windows of any shape: the game always sees its design screen, so the first level's
/// solution wins at 9:16, wide and narrow sizes, with the same launches, coins and time to the win. The executable
/// runs in its real window (under Xvfb in CI); without a display the test fails under CI and elsewhere says it did
/// not run.
/// </summary>
public sealed class WindowShapeTests(ITestOutputHelper output) : IDisposable
{
    readonly List<string> mFolders = new();

    public void Dispose()
    {
        foreach (string folder in mFolders)
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public async Task The_first_level_s_solution_wins_the_same_way_at_three_window_shapes()
    {
        if (GameProcess.NoDisplay(output, "Window test")) return;
        string template = (string)Kestrova.Tests.Levels.LevelSolutionTests.ShippedLevels().First()[1];
        string solution = Path.Combine(RealGame.ContentDirectory, template + ".solution");
        var finishes = new List<string>();
        foreach (string size in new[] { "540x960", "900x700", "600x1000" })
        {
            string data = Path.Combine(Path.GetTempPath(), "kestrova-shape-" + Guid.NewGuid().ToString("N"));
            mFolders.Add(data);
            (int code, string log) = await GameProcess.Run("--size", size, "--level", "0", "--script", solution, "--frames", "900", "--fast",
                "--expect-win", "--data-dir", data, "--content", RealGame.ContentDirectory, "--ads", "offline");
            Assert.True(code == 0, $"{size}: exit {code}\n{log}");
            // The finish as the analytics saw it: launches, coins and the time to the win, to the bit.
            string finish = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"))
                .Select(line => JsonDocument.Parse(line).RootElement)
                .First(e => e.GetProperty("event").GetString() == "Level Finished")
                .GetProperty("params").GetRawText();
            output.WriteLine($"{size}: {finish}");
            finishes.Add(finish);
        }
        Assert.All(finishes, f => Assert.Equal(finishes[0], f));
    }
}
