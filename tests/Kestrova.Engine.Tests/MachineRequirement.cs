using Xunit.Abstractions;

namespace Kestrova.Engine.Tests;

/// <summary>
/// For tests that need something of the machine (a display, a system font). CI provides all of them (.ci/run
/// installs the font and Xvfb, ./test.sh starts Xvfb), so under CI (CI=true) a missing one fails the test; elsewhere
/// the test says plainly that it did not run and why, instead of passing as if it had.
/// </summary>
public static class MachineRequirement
{
    public static bool UnderCI => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The first words of every "did not run" message (a parent process looks for them in a child's output).</summary>
    public const string DidNotRunMarker = "DID NOT RUN:";

    /// <summary>Fails under CI; elsewhere writes that <paramref name="what"/> did not run and why.</summary>
    public static void Missing(ITestOutputHelper? output, string what, string reason)
    {
        string message = $"{what} {DidNotRunMarker} {reason}";
        if (UnderCI) Assert.Fail($"{message}. CI provides it, so this is a failure, not a skip.");
        output?.WriteLine(message);
        Console.WriteLine(message);
    }
}
