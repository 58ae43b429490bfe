/*
 * Checks when a level's swipe finger shows, stops and returns. AddFinger equips a template,
 * LoadLevel puts a copy of it in play, and Finger reads the finger from that copy. The tutorial is
 * started either directly through StartTutorial or by the registry while the Game is in tutorial
 * mode. From then on the player's button events stop and restart the finger until the level is
 * finished.
 */
using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Levels;
using Kestrova.Tests.Gameplay;

namespace Kestrova.Tests.Levels;

public class LevelTutorialTests
{
    /// <summary>Gives level template <paramref name="index"/> an (active) swipe finger with a short path.</summary>
    static void AddFinger(LaunchRig rig, int index)
    {
        // Changes the template, so only copies loaded afterwards have the finger; a level already
        // in play stays without one.
        Level template = rig.Levels.levels[index]!;
        var finger = new GameObject("SwipeFinger");
        finger.Transform.SetParent(template.Transform, false);
        PathDefinition path = finger.AddComponent<PathDefinition>();
        path.waypoints = [new Vector3(-2f, -6f, 0f), new Vector3(1f, -2f, 0f)];
        path.duration = 1.5f;
        SwipeFingerAnimation animation = finger.AddComponent<SwipeFingerAnimation>();
        animation.fingerSpriteRenderer = finger.AddComponent<SpriteRenderer>();
        var elbow = new GameObject("Elbow");
        elbow.Transform.SetParent(template.Transform, false);
        elbow.Transform.LocalPosition = new Vector3(4f, -14f, 0f);
        animation.ellbow = elbow;
        template.swipeFingerAnimation = animation;
    }

    /// <summary>
    /// Looks the finger up in the current level at each call, so call it after LoadLevel and only
    /// for a level that has one. A reference kept from before another load belongs to the replaced
    /// copy.
    /// </summary>
    static SwipeFingerAnimation Finger(LaunchRig rig) => rig.Level.swipeFingerAnimation!;

    [Fact]
    public void A_level_without_a_finger_has_no_tutorial_and_a_level_with_one_starts_hidden()
    {
        using var rig = new LaunchRig(levelCount: 2);
        AddFinger(rig, 1);
        rig.Levels.LoadLevel(0);
        Assert.False(rig.Level.StartTutorial());

        rig.Levels.LoadLevel(1);
        Assert.False(Finger(rig).GameObject.ActiveSelf);    // until the tutorial starts it
        Assert.True(rig.Level.StartTutorial());
        Assert.True(Finger(rig).GameObject.ActiveSelf);
        Assert.NotNull(Finger(rig).tweenSequence);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void In_tutorial_mode_the_registry_starts_the_finger_and_a_level_without_one_ends_the_tutorial(int level, bool tutorial)
    {
        using var rig = new LaunchRig(levelCount: 2);
        AddFinger(rig, 1);
        var root = new GameObject("Game");
        Game game = root.AddComponent<Game>();
        game.mainCamera = rig.Camera;
        rig.Scene.Add(root);
        // Tutorial mode must be on before the load, since the registry acts on it when the new
        // level begins. Level 1 has a finger and keeps the mode; level 0 has none, so the mode is
        // switched off again.
        game.SetToTutorialMode(true);

        rig.Levels.LoadLevel(level);
        rig.Host.Step();    // the level comes to life when its run begins, at the next frame
        Assert.Equal(tutorial, game.IsInTutorialMode);
        if (tutorial) Assert.True(Finger(rig).GameObject.ActiveSelf);
    }

    [Fact]
    public void Pressing_stops_the_finger_releasing_restarts_it_and_after_the_finish_neither_affects_it()
    {
        using var rig = new LaunchRig(levelCount: 1);
        AddFinger(rig, 0);
        // Counted before the level with the finger is loaded. The tutorial may add one listener to
        // each event, and finishing the level must bring both back to these numbers.
        int downListeners = rig.Player.onButtonDownGameAction.ListenerCount;
        int upListeners = rig.Player.onButtonUpGameAction.ListenerCount;
        rig.Levels.LoadLevel(0);
        rig.Level.StartTutorial();
        SwipeFingerAnimation finger = Finger(rig);
        rig.Host.StepSeconds(1.5f);

        rig.Player.ButtonDownGameAction();
        Assert.True(finger.IsStopped);
        // Long enough for the stop fade to end. IsStopped turns true with the press, but the
        // object is deactivated only once the fade is over.
        rig.Host.StepSeconds(0.6f);
        Assert.False(finger.GameObject.ActiveSelf);
        rig.Player.ButtonUpGameAction();
        Assert.False(finger.IsStopped);
        Assert.True(finger.GameObject.ActiveSelf);
        rig.Player.ButtonUpGameAction();                  // a stray release registers nothing twice
        Assert.Equal(downListeners + 1, rig.Player.onButtonDownGameAction.ListenerCount);
        Assert.Equal(upListeners + 1, rig.Player.onButtonUpGameAction.ListenerCount);

        // The finger is running again at this point, so the finish itself has to stop it, not an
        // earlier press.
        rig.Level.LevelFinished();
        Assert.True(finger.IsStopped);
        rig.Host.StepSeconds(0.6f);
        Assert.False(finger.GameObject.ActiveSelf);
        // A press and a release after the finish would restart the finger if the level still
        // listened, so the same checks are made again once time has passed.
        rig.Player.ButtonDownGameAction();
        rig.Player.ButtonUpGameAction();
        rig.Host.StepSeconds(0.6f);
        Assert.True(finger.IsStopped);
        Assert.False(finger.GameObject.ActiveSelf);
        Assert.Equal(downListeners, rig.Player.onButtonDownGameAction.ListenerCount);
        Assert.Equal(upListeners, rig.Player.onButtonUpGameAction.ListenerCount);
    }
}
