/*
 * Tests the goal button from lowered, through rising, to pressed, for each of its kinds. Rig
 * builds a level with a row of coins and one button; a test collects coins directly through
 * Level.CollectCoin, waits for the rise, and drops balls with PressWith. The waits carry the
 * meaning: the rise ends between 0.25 and 0.6 s after the last coin, so tests that need a raised
 * button wait 0.7 s before pressing. Gravity is off unless a test turns it on.
 */
using System.Numerics;
using Kestrova.Engine.Physics;
using Kestrova.Levels;

namespace Kestrova.Tests.Levels;

public class LevelButtonTests
{
    /// <summary>
    /// Coins stand at x = -6, -3, 0 and so on at y = 6, far above the button at y = -10, so balls
    /// dropped on the cap never meet them. Every level gets the same layout.
    /// </summary>
    static CoinRig Rig(int coins, ButtonEventType kind = ButtonEventType.LevelFinished, int levels = 1) =>
        new(levels, (level, _) =>
        {
            for (int i = 0; i < coins; i++) CoinRig.AddCoin(level, $"Coin{i}", new Vector2(-6f + 3f * i, 6f));
            CoinRig.AddButton(level, new Vector2(0f, -10f), kind);
        });

    /// <summary>
    /// Searches the current level, so after a level change it finds the new level's button.
    /// </summary>
    static LevelButton Button(CoinRig rig) => rig.Level.GetComponentInChildren<LevelButton>()!;

    /// <summary>Drops several bodies side by side onto the cap's press area at once.</summary>
    static void PressWith(CoinRig rig, int bodies)
    {
        // Balls start 1.2 above the cap's present height, at x offsets -0.6, 0 and 0.6. With a
        // radius of 0.25 they do not touch each other, and the outermost edge, 0.85, stays within
        // the press area's 0.9. A fourth ball would land beside it.
        Vector3 cap = Button(rig).rigidBody2D!.Transform.Position;
        for (int i = 0; i < bodies; i++)
            rig.Ball(new Vector2(cap.X - 0.6f + 0.6f * i, cap.Y + 1.2f), new Vector2(0f, -4f), radius: 0.25f);
    }

    [Fact]
    public void The_button_stays_down_until_the_last_coin_then_rises_and_sounds_when_the_rise_ends()
    {
        using var rig = Rig(coins: 3);
        LevelButton button = Button(rig);
        Assert.False(button.IsButtonEnabled);
        Assert.False(button.groundTrigger!.Enabled);
        Assert.Equal(RigidbodyType2D.Kinematic, button.rigidBody2D!.BodyType);

        rig.Level.CollectCoin(rig.Level.allCoins[0]);
        rig.Level.CollectCoin(rig.Level.allCoins[1]);
        // Longer than a whole rise, so a button that started too early, with a coin missing, would
        // be caught.
        rig.Host.StepSeconds(1f);
        Assert.False(button.IsButtonEnabled);

        rig.Level.CollectCoin(rig.Level.allCoins[2]);
        // A quarter second in, the cap is still on its way; together with the next wait this
        // brackets the end of the rise.
        rig.Host.StepSeconds(0.25f);
        Assert.False(button.IsButtonEnabled);
        Assert.DoesNotContain(rig.Playing(), p => p.Clip == "activate");
        rig.Host.StepSeconds(0.35f);
        Assert.True(button.IsButtonEnabled);
        Assert.True(button.groundTrigger.Enabled);
        Assert.Equal(RigidbodyType2D.Dynamic, button.rigidBody2D.BodyType);
        Assert.Contains(rig.Playing(), p => p.Clip == "activate");
        Assert.Equal(button.enabledPosition!.Position.Y, button.rigidBody2D.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_level_without_coins_keeps_its_button_down()
    {
        // With no coins there is no last coin to raise the button, so even a direct press on the
        // lowered cap does nothing.
        using var rig = Rig(coins: 0);
        PressWith(rig, 2);
        rig.Host.StepSeconds(2f);
        Assert.False(Button(rig).IsButtonEnabled);
        Assert.False(rig.Level.LevelAlreadyFinished);
    }

    [Fact]
    public void Several_limbs_pressing_finish_the_level_once_after_the_delay()
    {
        using var rig = Rig(coins: 1);
        rig.Level.CollectCoin(rig.Level.allCoins[0]);
        rig.Host.StepSeconds(0.7f);
        PressWith(rig, 3);
        // The press sound marks the start of the delay, which is why the level must not be
        // finished on this same frame.
        Assert.True(rig.Host.StepUntil(() => rig.Playing().Exists(p => p.Clip == "press"), 60));
        Assert.False(rig.Level.LevelAlreadyFinished);
        rig.Host.StepSeconds(0.6f);
        Assert.True(rig.Level.LevelAlreadyFinished);
        // Leaves time for the other two balls to report a second win, which the single-event
        // checks below would expose.
        rig.Host.StepSeconds(1f);
        Assert.Single(rig.Analytics.Of("social"));
        Assert.Equal("fb_mobile_level_achieved", rig.Analytics.Of("social").Single().Event);
        Assert.Single(rig.Analytics.Of("engine"));
        Assert.Single(rig.Analytics.Of("mobile"));
    }

    [Fact]
    public void Several_limbs_pressing_a_next_level_button_load_exactly_one_next_level()
    {
        using var rig = Rig(coins: 1, ButtonEventType.NextLevel, levels: 3);
        rig.Level.CollectCoin(rig.Level.allCoins[0]);
        rig.Host.StepSeconds(0.7f);
        PressWith(rig, 3);
        rig.Host.StepSeconds(1.5f);
        // Three levels leave room for a mistake: a second load would reach index 2.
        Assert.Equal(1, rig.Level.LevelsListIndex);
        Assert.Equal(0, rig.Level.CollectedCoinCount);
    }

    [Fact]
    public void A_custom_button_raises_its_event_after_the_delay()
    {
        using var rig = Rig(coins: 1, ButtonEventType.Custom);
        int raised = 0;
        Button(rig).onTriggered.AddListener(() => raised++);
        rig.Level.CollectCoin(rig.Level.allCoins[0]);
        rig.Host.StepSeconds(0.7f);
        PressWith(rig, 1);
        rig.Host.StepSeconds(1.5f);
        Assert.Equal(1, raised);
        Assert.False(rig.Level.LevelAlreadyFinished);
    }

    [Fact]
    public void A_next_level_press_counts_the_level_as_won_before_the_next_level_starts()
    {
        using var rig = Rig(coins: 1, ButtonEventType.NextLevel, levels: 3);
        // Held because rig.Level moves on to the next level, while the win has to be checked on
        // this one.
        Level first = rig.Level;
        first.CollectCoin(first.allCoins[0]);
        rig.Host.StepSeconds(0.7f);
        PressWith(rig, 2);
        Assert.True(rig.Host.StepUntil(() => first.LevelAlreadyFinished, 120));
        rig.Host.StepSeconds(1f);
        Assert.Equal(1, rig.Level.LevelsListIndex);
        Assert.False(rig.Level.LevelAlreadyFinished);
        Assert.Equal("Level Finished", Assert.Single(rig.Analytics.Of("engine")).Event);
        Assert.Single(rig.Analytics.Of("social"));
    }

    [Theory]
    [InlineData(ButtonEventType.LevelFinished)]
    [InlineData(ButtonEventType.NextLevel)]
    public void A_button_with_a_hold_time_wins_once_a_figure_has_rested_on_it_that_long(ButtonEventType kind)
    {
        using var rig = Rig(coins: 1, kind, levels: 2);
        Level first = rig.Level;
        LevelButton button = Button(rig);
        button.minTriggerDuration = 1.5f;
        // With gravity, so that what lands on the cap stays there.
        Kestrova.Engine.Physics.PhysicsWorld.For(rig.Host.Scene).Gravity = new Vector2(0f, -9.81f);
        first.CollectCoin(first.allCoins[0]);
        rig.Host.StepSeconds(0.7f);
        PressWith(rig, 3);
        rig.Host.StepSeconds(1.2f);
        // After 1.2 s, part of it spent falling, the balls have rested for less than the required
        // 1.5 s.
        Assert.False(first.LevelAlreadyFinished);
        Assert.True(rig.Host.StepUntil(() => first.LevelAlreadyFinished, 180));
        rig.Host.StepSeconds(1f);
        Assert.Single(rig.Analytics.Of("engine"));
    }

    /// <summary>
    /// A figure that came to rest on the lowered goal before the last coin does not win when the goal rises under it:
    /// pressing the goal is a shot of its own, made once the goal is up.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void A_body_resting_on_the_lowered_goal_does_not_win_when_the_goal_rises_under_it(float holdTime)
    {
        using var rig = Rig(coins: 1);
        LevelButton button = Button(rig);
        button.minTriggerDuration = holdTime;
        Kestrova.Engine.Physics.PhysicsWorld.For(rig.Host.Scene).Gravity = new Vector2(0f, -9.81f);
        Vector3 cap = button.rigidBody2D!.Transform.Position;
        // The ball settles with its centre 0.55 above the cap's, overlapping the press area, so it
        // is already inside when the rise ends and the trigger is enabled.
        rig.Ball(new Vector2(cap.X, cap.Y + 0.8f), Vector2.Zero, radius: 0.25f);
        rig.Host.StepSeconds(1.5f);

        rig.Level.CollectCoin(rig.Level.allCoins[0]);
        // Covers the rise and the longer hold time of 0.5 s with room to spare, so a late win
        // would show too.
        rig.Host.StepSeconds(3f);
        Assert.True(button.IsButtonEnabled);
        Assert.False(rig.Level.LevelAlreadyFinished, "the body lying on the goal won the level the moment the goal rose");

        // A shot that lands on the raised goal still wins.
        PressWith(rig, 1);
        // The fresh ball comes down 0.6 to the side of where the first was dropped, more than two
        // radii away, so it can reach the cap itself.
        Assert.True(rig.Host.StepUntil(() => rig.Level.LevelAlreadyFinished, 240), "a fresh press on the raised goal did not win");
    }

    [Fact]
    public void A_body_that_lands_on_the_goal_while_it_rises_after_the_last_coin_wins()
    {
        using var rig = Rig(coins: 1);
        LevelButton button = Button(rig);
        Kestrova.Engine.Physics.PhysicsWorld.For(rig.Host.Scene).Gravity = new Vector2(0f, -9.81f);
        rig.Level.CollectCoin(rig.Level.allCoins[0]);
        // Read in the same frame as the last coin, so this is still the lowered height.
        Vector3 cap = button.rigidBody2D!.Transform.Position;
        // The gap to the cap's top is 0.45. At speed 2 plus gravity the ball could fall about 1
        // unit in 0.3 s, so it lands before the button is enabled. Landing after the last coin is
        // what counts, not landing after the rise.
        rig.Ball(new Vector2(cap.X, cap.Y + 1.0f), new Vector2(0f, -2f), radius: 0.25f);
        rig.Host.StepSeconds(0.3f);
        Assert.False(button.IsButtonEnabled, "the ball should land while the goal still rises");
        Assert.True(rig.Host.StepUntil(() => rig.Level.LevelAlreadyFinished, 240), "a body that landed after the last coin did not win");
    }
}
