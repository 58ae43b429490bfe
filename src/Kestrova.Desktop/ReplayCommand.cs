using Kestrova.Engine.Hosting;
using Kestrova.Engine.Scenes;
using Kestrova.Replays;

namespace Kestrova.Desktop;

/// <summary>
/// <c>--replay FILE</c>: plays a recorded level run. In the window it plays over the game (asking first when it was
/// recorded against other content or another version) and the main menu follows; with <c>--screenshot</c> the
/// picture is the replay's last frame and the window closes. Headless it plays to its end and says how it went.
/// </summary>
public static class ReplayCommand
{
    /// <summary>Exit code of a replay that went differently from its recording (or could not be played to its end).</summary>
    public const int DivergedExitCode = 8;

    /// <summary>Reads the replay file; false with the reason printed.</summary>
    public static bool TryLoad(string path, out Replay? replay)
    {
        if (Replay.TryLoad(path, out replay, out string error)) return true;
        Console.Error.WriteLine("--replay: " + error);
        return false;
    }

    /// <summary>
    /// Plays the replay headless to its end: 0 when it played as recorded, 2 when it cannot play, 8 when it went
    /// differently, 4 when its picture was asked for and could not be written. With a screenshot path, the frame the
    /// recording's last frame plays on is drawn (without a display) and written there, as the window does.
    /// </summary>
    public static int RunHeadless(HeadlessHost host, Replay replay, string? screenshotPath = null)
    {
        ReplayPlayer? player = ReplayPlayer.Instance;
        if (!player.IsAlive())
        {
            Console.Error.WriteLine("--replay: the game scene has no replay player.");
            return 2;
        }
        string difference = player.Difference(replay);
        if (difference.Length > 0) Console.Error.WriteLine($"--replay: the replay was recorded {difference}; it is played anyway and may go differently.");
        host.Step(1); // the game starts (menu or first level) before the replay takes over
        if (!player.PlayAnyway(replay, ReplayPlayer.ReturnTarget.Nowhere))
        {
            Console.Error.WriteLine($"--replay: {player.LastMessage}");
            return 2;
        }
        bool due = false;
        void LastFrame()
        {
            due = true;
            host.DrawScreenThisFrame();
        }
        if (screenshotPath is not null) player.LastFrameReached += LastFrame;
        long limit = replay.Frames + (long)MathF.Ceiling(player.tailSeconds * 240f) + 600;
        try
        {
            for (long i = 0; i < limit && player.IsPlaying; i++)
            {
                host.Step();
                if (due && !host.ScreenshotWritten && screenshotPath is not null) host.WriteScreenshot(screenshotPath);
            }
        }
        finally
        {
            if (screenshotPath is not null) player.LastFrameReached -= LastFrame;
        }
        bool pictureMissing = screenshotPath is not null && !host.ScreenshotWritten;
        switch (player.LastOutcome)
        {
            case ReplayPlayer.Outcome.Played:
                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"Replay of {replay.Level} played as recorded: won on frame {replay.WonFrame} with {replay.Launches} launches in {replay.Duration:0.00} s."));
                if (pictureMissing)
                {
                    Console.Error.WriteLine($"The screenshot '{screenshotPath}' was not written: {host.ScreenshotError ?? "the last frame was not reached"}");
                    return 4;
                }
                return 0;
            case ReplayPlayer.Outcome.Diverged:
                Console.Error.WriteLine($"--replay: {player.LastMessage}");
                return DivergedExitCode;
            default:
                Console.Error.WriteLine($"--replay: the replay of {replay.Level} did not play to its end.");
                return DivergedExitCode;
        }
    }

    /// <summary>Plays the replay in the window once the game has started; with a screenshot path, the window closes after its last frame is drawn.</summary>
    public static void AttachWindow(WindowHost window, Replay replay, string? screenshotPath)
    {
        Scene scene = window.Scene;
        scene.RunOnMainThread(() =>
        {
            ReplayPlayer? player = ReplayPlayer.Instance;
            if (!player.IsAlive())
            {
                Console.Error.WriteLine("--replay: the game scene has no replay player.");
                if (screenshotPath is not null) window.Exit();
                return;
            }
            if (screenshotPath is not null)
            {
                bool due = false;
                player.LastFrameReached += () => due = true;
                window.FrameDrawn += host =>
                {
                    if (!due || host.ScreenshotWritten) return;
                    host.WriteScreenshot(screenshotPath);
                    host.Exit();
                };
                player.Ended += outcome =>
                {
                    if (outcome == ReplayPlayer.Outcome.Played) return;
                    if (player.LastMessage.Length > 0) Console.Error.WriteLine($"--replay: {player.LastMessage}");
                    if (!due) window.Exit();
                };
            }
            player.Play(replay, ReplayPlayer.ReturnTarget.MainMenu);
        });
    }
}
