using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kestrova.Bench;

/// <summary>
/// Start-up of the shipped game as a player starts it: the published executable (publish.sh into a folder of the
/// bench's own, code compiled ahead of time) run as its own process with one frame, headless and (with a DISPLAY,
/// e.g. under xvfb-run -a) in the window, on a fresh data folder each time; beside it, paired in the same run, the
/// development build (`dotnet Kestrova.Desktop.dll`, compiled as it runs). The first run fills the art cache and the
/// system's file caches (cold); the warm figure is the median of the next five. The window run also reports, from its
/// log, when its first complete frame was shown, and that is what the target judges there (start to the first complete
/// frame); headless, where nothing is shown, the target judges start to exit. The target is for the shipped executable.
/// Under each figure, the game's own start-up marks of its median warm run say where the time went.
/// </summary>
internal static partial class StartupBench
{
    const double kTargetSeconds = 0.6;
    const int kWarmRuns = 5;

    [GeneratedRegex(@"First frame shown (\d+) ms after the start")]
    private static partial Regex FirstFrameLine();

    [GeneratedRegex(@"Start-up \(ms since the process started\): (.*)")]
    private static partial Regex TimelineLine();

    public static void Run()
    {
        string development = Path.Combine(AppContext.BaseDirectory, "Kestrova.Desktop.dll");
        string[] launchers = ["dotnet", development];
        if (!File.Exists(development))
        {
            Console.WriteLine($"startup: skipped ({development} is missing)");
            return;
        }
        string? shipped = PublishShipped();
        bool window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        foreach ((string what, string[] extra) in new[] { ("headless", new[] { "--headless" }), ("window", Array.Empty<string>()) })
        {
            if (what == "window" && !window)
            {
                Console.WriteLine("window: skipped (no DISPLAY; run under xvfb-run -a)");
                continue;
            }
            if (shipped is not null) Measure([shipped], $"{what}, shipped executable", extra, judged: true);
            Measure(launchers, $"{what}, development build", extra, judged: shipped is null);
        }
        if (shipped is not null) try { Directory.Delete(Path.GetDirectoryName(shipped)!, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // The game as it ships: publish.sh for this machine into a folder of the bench's own; null (with the reason) when
    // this machine is not one the script publishes for or publishing failed.
    static string? PublishShipped()
    {
        string? platform = OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.X64 ? "linux-x64"
            : OperatingSystem.IsMacOS() && System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.Arm64 ? "osx-arm64" : null;
        if (platform is null)
        {
            Console.WriteLine("shipped executable: not measured (publish.sh runs on Linux x64 and macOS arm64); the development build is judged");
            return null;
        }
        string root = Path.GetDirectoryName(ShippedGame.ContentDirectory)!;
        string output = Path.Combine(Path.GetTempPath(), "kestrova-bench-publish-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
        info.ArgumentList.Add(Path.Combine(root, "publish.sh"));
        info.ArgumentList.Add(platform);
        info.ArgumentList.Add(output);
        using Process process = Process.Start(info) ?? throw new InvalidOperationException("cannot run publish.sh");
        Task<string> errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        string executable = Path.Combine(output, "Kestrova");
        if (process.ExitCode == 0 && File.Exists(executable)) return executable;
        Console.WriteLine($"shipped executable: not measured (publish.sh {platform} failed: {errors.Result.Trim()}); the development build is judged");
        return null;
    }

    static void Measure(string[] launcher, string what, string[] extra, bool judged)
    {
        (double cold, _, _) = RunOnce(launcher, extra);
        var wall = new List<double>();
        var shown = new List<double>();
        var timelines = new List<(double Seconds, string Timeline)>();
        for (int i = 0; i < kWarmRuns; i++)
        {
            (double seconds, double? firstFrame, string? timeline) = RunOnce(launcher, extra);
            wall.Add(seconds);
            if (firstFrame is { } f) shown.Add(f);
            if (timeline is not null) timelines.Add((firstFrame ?? seconds, timeline));
        }
        wall.Sort();
        shown.Sort();
        double warm = wall[wall.Count / 2];
        double? firstShown = shown.Count > 0 ? shown[shown.Count / 2] : null;
        string inside = firstShown is { } s ? $", warm start to the first complete frame shown {s:F2} s" : "";
        double judgedFigure = firstShown ?? warm;
        string verdict = judged ? $"target warm start to the first complete frame{(firstShown is null ? " and exit" : "")} ≤ {kTargetSeconds} s: {(judgedFigure <= kTargetSeconds ? "met" : "NOT MET")}" : "(for comparison)";
        Console.WriteLine($"{what}: start to one frame and exit, cold {cold:F2} s, warm {warm:F2} s (median of {kWarmRuns}){inside}; {verdict}");
        if (timelines.Count > 0)
        {
            // The game's own marks (ms since its process started) of the warm run in the middle.
            timelines.Sort((a, b) => a.Seconds.CompareTo(b.Seconds));
            Console.WriteLine($"  where the median warm start went (ms since the process started): {timelines[timelines.Count / 2].Timeline}");
        }
    }

    static (double Seconds, double? FirstFrame, string? Timeline) RunOnce(string[] launcher, string[] extra)
    {
        string data = ShippedGame.NewDataDirectory();
        var info = new ProcessStartInfo(launcher[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in launcher.Skip(1)) info.ArgumentList.Add(a);
        foreach (string a in extra) info.ArgumentList.Add(a);
        foreach (string a in new[] { "--frames", "1", "--data-dir", data, "--content", ShippedGame.ContentDirectory }) info.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using Process process = Process.Start(info) ?? throw new InvalidOperationException("cannot start the game");
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        double seconds = watch.Elapsed.TotalSeconds;
        try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (process.ExitCode != 0) throw new InvalidOperationException($"the game exited with {process.ExitCode}: {output}");
        Match m = FirstFrameLine().Match(output);
        Match timeline = TimelineLine().Match(output);
        return (seconds, m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / 1000.0 : null,
            timeline.Success ? timeline.Groups[1].Value.Trim() : null);
    }
}
