/*
 * Checks that one recorded run ends in the same picture whether it is played in a window or
 * without one. The test wins the first level in a headless host by feeding it the shipped
 * solution, then saves the recorder's last won run as text. A child process plays that file in a
 * window, a direct call to Program.Main plays it headless, and both write a PNG. Compare measures
 * how far the two pictures lie apart, and SideBySide joins them for a person to look at when a
 * limit is passed. Folders come from NewFolder so that Dispose can delete them.
 */
using System.Diagnostics;
using Kestrova.Desktop;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Input;
using Kestrova.Engine.Rendering;
using Kestrova.Levels;
using Kestrova.Replays;
using Kestrova.Tests.Support;
using Xunit.Abstractions;

namespace Kestrova.Tests.Replays;

/// <summary>
/// A replay recorded headless plays in the real window from the command line, on another data folder, and with
/// --screenshot writes the picture of its last frame, which the same replay drawn headless (without the window) matches.
/// It needs a display: CI (./test.sh starts Xvfb) has one, so there a
/// missing display fails; elsewhere the test says that it did not run.
/// </summary>
public sealed class ReplayWindowTests(ITestOutputHelper output) : IDisposable
{
    readonly List<string> mFolders = new();

    public void Dispose()
    {
        foreach (string folder in mFolders)
        {
            // Both exceptions are swallowed folder by folder, so one that is locked or already
            // gone neither stops the loop nor fails a test that has passed.
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    string NewFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "kestrova-replay-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        mFolders.Add(folder);
        return folder;
    }

    static bool UnderCI => GameProcess.UnderCI;

    void DidNotRun(string reason)
    {
        string message = $"Replay window test DID NOT RUN: {reason}";
        // Assert.Fail throws, so under CI nothing after it runs. Elsewhere this method returns
        // normally, and the caller has to return as well or the test would go on.
        if (UnderCI) Assert.Fail(message + ". CI provides a display, so this is a failure, not a skip.");
        output.WriteLine(message);
    }

    [Fact]
    public async Task A_replay_plays_in_the_window_on_another_data_folder_and_the_screenshot_is_its_last_frame()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            DidNotRun("no DISPLAY (run ./test.sh, which starts Xvfb)");
            return;
        }
        string recordData = NewFolder();
        Replay run;
        using (HeadlessHost host = RealGame.StartGame(recordData))
        {
            host.Step(2);
            InputScript solution = InputScript.Parse(File.ReadAllText(Path.Combine(RealGame.ContentDirectory, "levels", "level_1.solution")));
            solution.FromRunStart = true;
            host.Script = solution;
            ReplayRecorder recorder = ReplayRecorder.Instance!;
            // At 60 frames a second, 2400 frames are 40 seconds of game time; a solution that no
            // longer wins ends here instead of looping for ever.
            Assert.True(host.StepUntil(() => recorder.LastWonRun is not null, 2400), "the first level is won");
            run = recorder.LastWonRun!;
        }
        string file = Path.Combine(NewFolder(), "run.replay");
        File.WriteAllText(file, run.Text);
        string shot = Path.Combine(NewFolder(), "last.png");
        // A folder other than recordData, so the playback cannot lean on anything stored while
        // recording.
        string playData = NewFolder();

        (int code, string log) = await GameProcess.Run(TimeSpan.FromMinutes(3), "--replay", file, "--screenshot", shot, "--fast",
            "--size", "540x960", "--ads", "offline", "--data-dir", playData, "--content", RealGame.ContentDirectory);
        output.WriteLine(log);
        // GameProcess.Run returns -1 when the time limit ran out and it killed the process. This
        // comes before the display check, so a hang is not reported as a test that did not run.
        Assert.True(code != -1, "the window replay did not end");
        // && binds tighter than ||, so the missing graphics device is enough by itself, while a
        // mention of SDL counts only with a failing exit code.
        if (!UnderCI && (log.Contains("NoSuitableGraphicsDevice", StringComparison.Ordinal) || log.Contains("SDL", StringComparison.Ordinal) && code != 0))
        {
            DidNotRun("no window could be opened (see its log above)");
            return;
        }
        Assert.True(code == 0, $"exit {code}: {log}");
        Assert.True(File.Exists(shot), "the last frame's picture was written");
        PixelImage picture = PixelImage.LoadPng(shot);
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        string gameLog = File.ReadAllText(Path.Combine(playData, "logs", "kestrova.log"));
        Assert.Contains($"Replaying {run.Level} with {run.Figure}", gameLog);
        Assert.DoesNotContain("went differently", gameLog);
        Assert.False(Directory.Exists(Path.Combine(playData, "replays")), "a replay keeps no best run of its own");

        // Headless, without the window, the same last frame drawn by the software back end looks like the window's.
        string drawn = Path.Combine(NewFolder(), "headless.png");
        // This run happens inside the test process. It uses the same file and size as the window
        // run but a fresh data folder, so only the way of drawing should differ.
        Assert.Equal(0, Program.Main(["--replay", file, "--headless", "--screenshot", drawn, "--size", "540x960", "--ads", "offline",
            "--data-dir", NewFolder(), "--content", RealGame.ContentDirectory]));
        PixelImage headless = PixelImage.LoadPng(drawn);
        Assert.Equal((picture.Width, picture.Height), (headless.Width, headless.Height));
        (double mean, double differing) = Compare(picture, headless);
        // The path lies directly in the temp folder and not in one from NewFolder, because Dispose
        // would delete the picture that the failure message points to.
        string sideBySide = Path.Combine(Path.GetTempPath(), $"kestrova-replay-window-vs-headless-{Guid.NewGuid():N}.png");
        output.WriteLine($"window vs headless: mean difference {mean:0.00} of 255, {differing:0.00}% of pixels differ by more than 48");
        // Either limit alone fails the test: the mean catches a slight shift all over, the share a
        // strong difference in a small area. Of 540 × 960 = 518400 pixels, 1% is 5184.
        if (mean > 2.0 || differing > 1.0)
        {
            SideBySide(picture, headless).SavePng(sideBySide);
            Assert.Fail($"the headless picture does not look like the window's (mean difference {mean:0.00}, {differing:0.00}% differing); both side by side: {sideBySide}");
        }
    }

    /// <summary>Mean of each pixel's largest channel difference (0..255), and the share of pixels that differ by more than 48.</summary>
    static (double Mean, double DifferingPercent) Compare(PixelImage a, PixelImage b)
    {
        long sum = 0;
        int differing = 0;
        // Four bytes make a pixel and the fourth is left out. For example, (10, 20, 30) against
        // (12, 80, 30) gives d = 60, which counts as differing. The loop runs over a's length, so
        // both pictures must have the same size, which the caller asserts first.
        for (int i = 0; i < a.Data.Length; i += 4)
        {
            int d = Math.Max(Math.Abs(a.Data[i] - b.Data[i]), Math.Max(Math.Abs(a.Data[i + 1] - b.Data[i + 1]), Math.Abs(a.Data[i + 2] - b.Data[i + 2])));
            sum += d;
            if (d > 48) differing++;
        }
        int pixels = a.Width * a.Height;
        return ((double)sum / pixels, 100.0 * differing / pixels);
    }

    static PixelImage SideBySide(PixelImage left, PixelImage right)
    {
        var both = new PixelImage(left.Width + right.Width, Math.Max(left.Height, right.Height));
        for (int y = 0; y < both.Height; y++)
        {
            if (y < left.Height) Array.Copy(left.Data, y * left.Width * 4, both.Data, y * both.Width * 4, left.Width * 4);
            // The right picture's row starts after the left one's: with two pictures 540 wide, row
            // 1 begins at pixel 1 × 1080 + 540 = 1620, which is byte 6480.
            if (y < right.Height) Array.Copy(right.Data, y * right.Width * 4, both.Data, (y * both.Width + left.Width) * 4, right.Width * 4);
        }
        return both;
    }
}
