/*
 * Starts the shipped content in a headless host and checks that its pieces work together: launch
 * and landing, recycling and reset, level lookup, and how each level fits the camera. Time moves
 * only when a test steps the host, and waits go through StepUntil, whose result is asserted so
 * that an exhausted frame budget fails the test. Level, Player and Game are reached through static
 * instances, so a reference taken before a reset or level change still points to the old object.
 */
using System.Numerics;
using Kestrova.Engine;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Input;
using Kestrova.Gameplay;
using Kestrova.Levels;

using Kestrova.Tests.Support;
using Kestrova.Engine.Scenes;

namespace Kestrova.Tests.Levels;

/// <summary>The shipped game scene and levels, played headless with scripted input.</summary>
public class LaunchEndToEndTests
{

    [Fact]
    public void A_scripted_drag_in_level_0_launches_a_figure_from_the_mouth_that_flies_lands_and_thuds()
    {
        using HeadlessHost host = RealGame.StartLevel("0", "30 drag 0.45 0.75 0.7 0.5 20\n");
        host.Step(2);
        Level level = Assert.IsType<Level>(Level.Instance);
        // Index 0 is the level named Level1: indexes count places in the list, not the digits in
        // the names.
        Assert.Equal("Level1", level.GameObject.Name);
        Player player = Assert.IsType<Player>(Player.Instance);
        Assert.True(player.GameObject.ActiveInHierarchy);

        Assert.True(host.StepUntil(() => player.ActiveDolls.Count == 1, 60));
        Doll doll = player.ActiveDolls.Peek()!;
        Vector2 mouth = level.canon!.rotateMover!.ballStartPosition!.Transform.Position2D;
        // StepUntil stops on the first frame with a figure out, so the figure is still at the
        // mouth; a few steps later this would fail.
        Assert.True(Vector2.Distance(mouth, doll.Transform.Position2D) < 1e-3f, $"spawned at {doll.Transform.Position2D}, mouth {mouth}");
        Assert.Equal(1, level.UsedRagdollCount);
        Assert.True(level.canon.canonStrengthImage!.fillAmount == 0f);

        host.Step(6);
        Assert.True(doll.rigidBody2D!.Velocity.Length() > 5f, $"the figure flies: {doll.rigidBody2D.Velocity}");
        Assert.True(host.StepUntil(() => level.MaxRagdollAirTime > 0f, 600), "the figure touched the level");
        // The lower bound rules out a figure that hits something, such as the cannon itself, right
        // as it leaves the mouth.
        Assert.InRange(level.MaxRagdollAirTime, 0.1f, 10f);
        // The time of the last thud stays at zero until one is played, so a positive value proves
        // the sound without listening for it.
        Assert.True(host.StepUntil(() => doll.mLastCollisionSoundPlayed > 0f, 600), "a hard landing thuds");
    }

    [Fact]
    public void The_in_level_buttons_recycle_the_figures_and_reset_the_level()
    {
        using HeadlessHost host = RealGame.StartLevel("Level2", "20 drag 0.6 0.8 0.4 0.6 10\n60 drag 0.6 0.8 0.3 0.6 10\n");
        host.Step(90);
        Player player = Player.Instance!;
        Assert.Equal(2, player.ActiveDolls.Count);
        // Kept before recycling empties the queue, so that their destruction can still be checked
        // afterwards.
        Doll[] dolls = [player.ActiveDolls.ToArray()[0]!, player.ActiveDolls.ToArray()[1]!];
        Kestrova.Core.Game game = Kestrova.Core.Game.Instance!;
        game.ragdollRecycleButton!.Click();
        host.StepSeconds(1.5f);
        Assert.Empty(player.ActiveDolls);
        Assert.All(dolls, d => Assert.True(d.IsDestroyed));

        Level before = Level.Instance!;
        game.levelResetButton!.Click();
        host.Step();
        Level after = Level.Instance!;
        Assert.NotSame(before, after);
        Assert.True(before.IsDestroyed);
        // A reset replaces the level object but keeps its place: the same name and index 2, on a
        // new instance.
        Assert.Equal(("Level2", 2), (after.GameObject.Name, after.LevelsListIndex));
    }

    [Fact]
    public void Levels_are_found_by_index_or_name_and_an_unknown_one_is_named_in_the_message()
    {
        using var host = new HeadlessHost();
        // Loading the scene is enough for a lookup; no level has to be started.
        new ContentLoader(RealGame.ContentDirectory).LoadScene(host.Scene);
        Assert.True(LevelStart.TryResolve(host.Scene, "Level3", out int index, out _));
        Assert.Equal(4, index);
        // A number beyond the list fails just as an unknown name does, and the message lists the
        // valid choices.
        Assert.False(LevelStart.TryResolve(host.Scene, "99", out _, out string error));
        Assert.Contains("0 Level1, 1 MeadowSeesaw, 2 Level2, 3 MeadowCrates, 4 Level3", error);
        Assert.False(LevelStart.TryResolve(host.Scene, "Nowhere", out _, out _));
    }

    [Fact]
    public void Every_level_shows_its_cannon_and_fits_the_camera()
    {
        using HeadlessHost host = RealGame.StartLevel("0", "");
        host.Step(2);
        var registry = host.Scene.FindFirst<Kestrova.Levels.Levels>()!;
        // Keeps the loop below from passing on an empty or nearly empty list.
        Assert.True(registry.Count >= 3);
        for (int i = 0; i < registry.Count; i++)
        {
            Level level = registry.LoadLevel(i);
            // Lets the new level settle before the camera size is read.
            host.Step(2);
            Assert.NotNull(level.canon);
            var camera = Kestrova.Engine.Rendering.Camera.Main!;
            Assert.InRange(camera.orthographicSize, 9f, 12f);
            Assert.True(level.dollPrefab.IsAlive() && level.dollPrefab.colliders is not null);
        }
    }
}
