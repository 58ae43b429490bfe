/*
 * Plays shipped levels through a headless host and checks where the camera goes and how a key
 * button and its gate behave. RealGame.StartLevel takes a level name and an input script, the host
 * advances the game by frames or seconds, and the tests read the result from the running game's
 * static instances such as Level.Instance. Those are filled by the running game, so the tests step
 * the host before they read them. The gate tests either fire the key directly or replay a stored
 * solution.
 */
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Rendering;
using Kestrova.Gameplay;
using Kestrova.Levels;
using Kestrova.Objects;

using Kestrova.Tests.Support;

namespace Kestrova.Tests.Levels;

/// <summary>The shipped tall levels: the camera shows a screen's height, rides after the figure and comes back.</summary>
public class TallLevelCameraTests
{
    [Theory]
    [InlineData("NightTower")]
    [InlineData("NightSpire")]
    [InlineData("MeadowClimb")]
    [InlineData("FactoryShaft")]
    public void The_camera_starts_at_the_cannon_follows_a_high_shot_up_and_drifts_back_down(string name)
    {
        // A steep, strong shot: the figure flies up out of the first screen.
        using HeadlessHost host = RealGame.StartLevel(name, "20 drag 0.5 0.9 0.52 0.45 6\n");
        host.Step(2);
        Level level = Assert.IsType<Level>(Level.Instance);
        Camera camera = Kestrova.Core.Game.Instance!.mainCamera!;
        float frameHeight = level.boxCollider2D!.Size.Y;
        Assert.True(frameHeight > 2f * camera.orthographicSize + 1f, $"{name} is taller than a screen");
        // The frame is taken as centred on y = 0, so the lowest camera centre lies half a view
        // above its lower edge: a frame 30 high with orthographicSize 5 gives -15 + 5 = -10, and
        // +10 as the upper limit used in the loop.
        float bottom = -frameHeight * 0.5f + camera.orthographicSize;
        Assert.Equal(bottom, camera.Transform.Position.Y, 1);

        float highest = camera.Transform.Position.Y;
        // The range is checked after each single frame, because an overshoot that is corrected
        // later would not show in the final position.
        for (int i = 0; i < 240; i++)
        {
            host.Step();
            highest = MathF.Max(highest, camera.Transform.Position.Y);
            Assert.InRange(camera.Transform.Position.Y, bottom - 1e-3f, frameHeight * 0.5f - camera.orthographicSize + 1e-3f);
        }
        Assert.True(highest > bottom + 4f, $"the camera rose to {highest} from {bottom}");

        // Once the figure is gone the camera goes back to the cannon.
        Player.Instance!.DissolveAllDolls();
        host.StepSeconds(8f);
        Assert.Same(level.canon!.GameObject, level.CameraTarget());
        // Precision 0 compares both heights rounded to whole units, which leaves room for the last
        // bit of the drift.
        Assert.Equal(bottom, camera.Transform.Position.Y, 0);
    }

    [Fact]
    public void A_level_that_fits_the_screen_keeps_the_camera_still_on_its_frame()
    {
        using HeadlessHost host = RealGame.StartLevel("Level1", "20 drag 0.5 0.9 0.52 0.45 6\n");
        host.Step(120);
        Camera camera = Kestrova.Core.Game.Instance!.mainCamera!;
        Assert.Equal(0f, camera.Transform.Position.Y, 3);
    }

    [Fact]
    public void The_key_button_of_the_gate_level_opens_its_gate_once()
    {
        using HeadlessHost host = RealGame.StartLevel("NightGate", "");
        host.Step(2);
        Level level = Assert.IsType<Level>(Level.Instance);
        Gate gate = level.GetComponentInChildren<Gate>()!;
        LevelButton key = Assert.Single(level.GetComponentsInChildren<LevelButton>(), b => b.buttonEventType == ButtonEventType.Custom);
        float closedY = gate.Transform.Position.Y;
        key.onTriggered.Invoke();
        host.StepSeconds(1.5f);
        Assert.True(gate.IsOpen);
        Assert.Equal(closedY + gate.openOffset.Y, gate.Transform.Position.Y, 2);
        // A toggle would end back at closedY here and a repeated move at closedY plus twice the
        // offset, so the unchanged height rules out both.
        key.onTriggered.Invoke();
        host.StepSeconds(1.5f);
        Assert.Equal(closedY + gate.openOffset.Y, gate.Transform.Position.Y, 2);
    }

    [Theory]
    [InlineData("NightGate", "night_gate")]
    [InlineData("FactoryGate", "factory_gate")]
    [InlineData("MeadowGate", "meadow_gate")]
    public void A_gate_level_is_won_only_after_its_key_has_opened_the_gate(string name, string file)
    {
        string solution = File.ReadAllText(Path.Combine(RealGame.ContentDirectory, "levels", file + ".solution"));
        using HeadlessHost host = RealGame.StartLevel(name, solution);
        host.Step(2);
        Level level = Assert.IsType<Level>(Level.Instance);
        Gate gate = level.GetComponentInChildren<Gate>()!;
        // The wait ends on whichever comes first, the win or the open gate; the next two asserts
        // then tell which one it was.
        Assert.True(host.StepUntil(() => level.LevelAlreadyFinished || gate.IsOpen, 3000));
        Assert.True(gate.IsOpen, "the goal was pressed with the gate shut");
        Assert.False(level.LevelAlreadyFinished);
        Assert.True(host.StepUntil(() => level.LevelAlreadyFinished, 3000));
    }
}
