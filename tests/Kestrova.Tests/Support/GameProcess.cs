using System.Diagnostics;
using Kestrova.Desktop;
using Xunit.Abstractions;

namespace Kestrova.Tests.Support;

/// <summary>The built executable run in a process of its own (its real window under Xvfb in CI), and the display check those runs need.</summary>
public static class GameProcess
{
    /// <summary>Starts the executable with the arguments and waits for it; its exit code (-1 when it had to be stopped) and its console output.</summary>
    public static async Task<(int Code, string Log)> Run(TimeSpan limit, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (string arg in args) start.ArgumentList.Add(arg);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        using Process child = Process.Start(start)!;
        Task<string> stdout = child.StandardOutput.ReadToEndAsync();
        Task<string> stderr = child.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(limit);
        bool exited = true;
        try { await child.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            exited = false;
            child.Kill(entireProcessTree: true);
        }
        string log = await stdout + await stderr;
        return (exited ? child.ExitCode : -1, log);
    }

    public static Task<(int Code, string Log)> Run(params string[] args) => Run(TimeSpan.FromSeconds(120), args);

    public static bool UnderCI => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// True when there is no display to open a window on: under CI (which starts Xvfb) that fails the test; elsewhere
    /// the test says that it did not run.
    /// </summary>
    public static bool NoDisplay(ITestOutputHelper output, string what)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        string message = $"{what} DID NOT RUN: no DISPLAY (run ./test.sh, which starts Xvfb)";
        Assert.False(UnderCI, message);
        output.WriteLine(message);
        return true;
    }
}
