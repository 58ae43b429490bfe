/*
 * Tests what InputState reports on each frame when input comes from a script or from the Feed
 * methods. Every test follows the same path: input is queued or fed, host.Step advances one frame,
 * and only then is the state read. Held state lasts over several steps, while down and up belong
 * to a single frame.
 */
using System.Numerics;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Input;

namespace Kestrova.Engine.Tests.Input;

/// <summary>Keys held by a script, and the gamepad through the input's feed, as game code sees them frame by frame.</summary>
public class HeldInputTests
{
    [Fact]
    public void A_scripted_keydown_holds_the_key_until_its_keyup_and_a_key_step_taps_it()
    {
        using var host = new HeadlessHost();
        host.Script = InputScript.Parse("2 keydown Space\n5 keyup Space\n6 key Enter\n");
        var seen = new List<string>();
        for (int frame = 0; frame < 8; frame++)
        {
            host.Step();
            InputState input = host.Scene.Input;
            // Each frame becomes a short code: v for Space down, H for held, ^ for up, and E when
            // Enter goes down and up in the same frame. On frame 5 the code is ^ without H, so a
            // key no longer counts as held on the frame it is released.
            seen.Add($"{(input.GetKeyDown(Key.Space) ? "v" : "")}{(input.GetKey(Key.Space) ? "H" : "")}{(input.GetKeyUp(Key.Space) ? "^" : "")}{(input.GetKeyDown(Key.Enter) && input.GetKeyUp(Key.Enter) ? "E" : "")}");
        }
        // Frames 0..7: held on 2, 3, 4 (down on 2), up on 5; the tap on 6 is a down and an up in one frame.
        Assert.Equal(["", "", "vH", "H", "H", "^", "E", ""], seen);
    }

    [Fact]
    public void Gamepad_buttons_and_stick_come_through_the_feed_and_a_disconnect_lets_go()
    {
        using var host = new HeadlessHost();
        InputState input = host.Scene.Input;
        input.FeedGamepadConnected(true);
        input.FeedButtonDown(GamepadButton.South);
        input.FeedLeftStick(new Vector2(2f, -0.5f));
        host.Step();
        Assert.True(input.GamepadConnected);
        Assert.True(input.GetButtonDown(GamepadButton.South) && input.GetButton(GamepadButton.South));
        Assert.Equal(new Vector2(1f, -0.5f), input.LeftStick); // clamped to -1..1
        Assert.False(input.BackPressed);

        // Nothing is fed before this step: the button stays held, but its down lasted one frame
        // only.
        host.Step();
        Assert.True(input.GetButton(GamepadButton.South));
        Assert.False(input.GetButtonDown(GamepadButton.South));

        input.FeedButtonTap(GamepadButton.East);
        host.Step();
        Assert.True(input.BackPressed, "east is the back button");

        // South was never released through the feed. The disconnect itself must produce its up,
        // end the hold and centre the stick, or the game would see a button stuck down.
        input.FeedGamepadConnected(false);
        host.Step();
        Assert.False(input.GamepadConnected);
        Assert.True(input.GetButtonUp(GamepadButton.South));
        Assert.False(input.GetButton(GamepadButton.South));
        Assert.Equal(Vector2.Zero, input.LeftStick);
    }

    [Fact]
    public void A_claim_of_the_directions_holds_for_the_next_frame_only()
    {
        using var host = new HeadlessHost();
        InputState input = host.Scene.Input;
        // The claim is made between frames, shows after the next step, and is gone after the one
        // that follows unless made again.
        input.ClaimDirections();
        host.Step();
        Assert.True(input.DirectionsClaimed);
        host.Step();
        Assert.False(input.DirectionsClaimed);
    }
}
