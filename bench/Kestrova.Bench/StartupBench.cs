using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kestrova.Bench;

/// <summary>
/// Start-up of the shipped game as a player starts it: the desktop program run as its own process with one frame,
/// headless and (with a DISPLAY, e.g. under xvfb-run -a) in the window, on a fresh data folder each time. The first run
/// fills the art cache and the system's file caches (cold); the warm figure is the median of the next five. The
/// window run also reports, from its log, when its first complete frame was shown.
/// </summary>
internal static partial class StartupBench
{
    const double kTargetSeconds = 0.6;
    const int kWarmRuns = 5;

    [GeneratedRegex(@"First frame shown (\d+) ms after the start")]
    private static partial Regex FirstFrameLine();

    public static void Run()
    {
        string program = Path.Combine(AppContext.BaseDirectory, "Kestrova.Desktop.dll");
        if (!File.Exists(program))
        {
            Console.WriteLine($"startup: skipped ({program} is missing)");
            return;
        }
        Measure(program, "headless", ["--headless"]);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("window: skipped (no DISPLAY; run under xvfb-run -a)");
            return;
        }
        Measure(program, "window", []);
    }

    static void Measure(string program, string what, string[] extra)
    {
        (double cold, _) = RunOnce(program, extra);
        var wall = new List<double>();
        var shown = new List<double>();
        for (int i = 0; i < kWarmRuns; i++)
        {
            (double seconds, double? firstFrame) = RunOnce(program, extra);
            wall.Add(seconds);
            if (firstFrame is { } f) shown.Add(f);
        }
        wall.Sort();
        shown.Sort();
        double warm = wall[wall.Count / 2];
        string inside = shown.Count > 0 ? $", first frame shown {shown[shown.Count / 2]:F2} s after the start" : "";
        Console.WriteLine($"{what}: start to first complete frame and exit, cold {cold:F2} s, warm {warm:F2} s (median of {kWarmRuns}){inside}; " +
                          $"target warm ≤ {kTargetSeconds} s: {(warm <= kTargetSeconds ? "met" : "NOT MET")}");
    }

    static (double Seconds, double? FirstFrame) RunOnce(string program, string[] extra)
    {
        string data = ShippedGame.NewDataDirectory();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(program);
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
        return (seconds, m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / 1000.0 : null);
    }
}
