/*
 * Starts the real game scene on an empty data directory and follows the swipe finger through one
 * press and release. GameStartup builds the scene from host options that point to the shipped
 * content, and the player's button methods are called directly instead of sending input. The
 * temporary directory is removed when the test is disposed.
 */
using Kestrova.Core;
using Kestrova.Desktop;
using Kestrova.Engine.Hosting;
using Kestrova.Gameplay;
using Kestrova.Levels;

using Kestrova.Tests.Support;

namespace Kestrova.Tests.Levels;

/// <summary>The shipped game on a first start: the tutorial level shows its finger until the player presses.</summary>
public class TutorialEndToEndTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, so the Guid gives each run its own directory and no
    /// saved progress can spoil the first start.
    /// </summary>
    readonly string mDataDir = Path.Combine(Path.GetTempPath(), "kestrova-tutorial-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(mDataDir)) Directory.Delete(mDataDir, recursive: true);
    }

    [Fact]
    public void A_first_start_shows_the_swipe_finger_in_level_0_a_press_hides_it_and_a_release_brings_it_back()
    {
        var options = new HostOptions { DataDirectory = mDataDir, ContentDirectory = RealGame.ContentDirectory, AdsOffline = true };
        using var host = new HeadlessHost(options, GameStartup.CreateScene(options, headless: true));
        host.Scene.RethrowExceptions = true;
        host.Step(2);
        Assert.True(Game.Instance!.IsInTutorialMode);
        Level level = Level.Instance!;
        Assert.Equal(0, level.LevelsListIndex);
        SwipeFingerAnimation finger = Assert.IsType<SwipeFingerAnimation>(level.swipeFingerAnimation);
        Assert.True(finger.GameObject.ActiveInHierarchy);
        Assert.True(host.StepUntil(() => finger.Alpha >= 1f, 120), "the finger fades in after its pause");
        Assert.True(finger.fingerSpriteRenderer!.IsVisible);

        Player.Instance!.ButtonDownGameAction();
        // Hiding is given 0.6 seconds, whereas after the release the finger must be active at
        // once, without a step in between.
        host.StepSeconds(0.6f);
        Assert.False(finger.GameObject.ActiveInHierarchy);
        Player.Instance.ButtonUpGameAction();
        Assert.True(finger.GameObject.ActiveInHierarchy);
        Assert.True(host.StepUntil(() => finger.Alpha >= 1f, 300), "the next cycle shows it again");
    }
}
