/*
 * Checks what happens from the moment a coin is collected until it rests in its counter slot,
 * along with the sounds played on the way. Each test builds a CoinRig whose callback places the
 * coins of each level, then either throws balls at them or calls Level.CollectCoin directly to
 * leave physics out. Stepping the host advances the flights; a coin is in the attractor's
 * movingCoins while it flies, so an empty list means that it has landed.
 */
using Kestrova.Engine.Audio;
using Kestrova.Pooling;
using Kestrova.Core;
using System.Numerics;
using Kestrova.Engine.Physics;
using Kestrova.Levels;

namespace Kestrova.Tests.Levels;

public class CoinCollectionTests
{
    [Fact]
    public void A_coin_hit_by_two_bodies_at_once_flies_once_and_counts_once()
    {
        using var rig = new CoinRig(1, (level, _) =>
        {
            CoinRig.AddCoin(level, "Coin", Vector2.Zero);
            // The second coin lies out of the balls' way, so the level stays incomplete and one
            // counter slot stays free.
            CoinRig.AddCoin(level, "Other", new Vector2(6f, 0f));
        });
        // The balls mirror each other, 1.5 units out at speed 10, so they reach the coin together
        // within 0.15 s. The 0.3 s stepped below end well before the one-second flight does, which
        // is why one coin is still moving.
        rig.Ball(new Vector2(-1.5f, 0f), new Vector2(10f, 0f));
        rig.Ball(new Vector2(1.5f, 0f), new Vector2(-10f, 0f));
        rig.Host.StepSeconds(0.3f);

        Assert.Equal(1, rig.Level.CollectedCoinCount);
        Assert.Single(rig.Attractor.movingCoins);
        Assert.Single(rig.Counter.collectablesCollected);
        Assert.Single(rig.Counter.avaliableItems);   // two slots, one handed out
        Assert.Equal(1, rig.Game.CurrentScore);
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(40f)]
    public void A_one_second_flight_ends_on_its_slot_at_rest_and_tilted_whatever_the_hit_speed(float hitSpeed)
    {
        using var rig = new CoinRig(1, (level, _) => CoinRig.AddCoin(level, "Coin", new Vector2(0f, -5f)));
        Coin coin = rig.Level.allCoins[0];
        rig.Ball(new Vector2(-3f, -5f), new Vector2(hitSpeed, 0f));
        Assert.True(rig.Host.StepUntil(() => coin.IsCollected, 120));
        // The flight is timed from the coin's own hit time, so the ball's approach, which depends
        // on the hit speed, does not count.
        float hitAt = coin.CollisionTime;
        var slot = rig.Counter.GetCollectorContainerItem(0).rectTransform!;

        rig.Host.StepUntil(() => rig.Attractor.movingCoins.Count == 0, 200);
        Assert.InRange(rig.Scene.Clock.Time - hitAt, 0.95f, 1.05f);
        Assert.Equal(slot.Position.X, coin.Transform.Position.X, 3);
        Assert.Equal(slot.Position.Y, coin.Transform.Position.Y, 3);
        Assert.Equal(Vector2.Zero, coin.rigidBody2D!.Velocity);
        // A few more frames show that the coin stays on its slot after the flight has let go of
        // it.
        rig.Host.Step(3);
        Assert.Equal(slot.Position.X, coin.Transform.Position.X, 3);
        Assert.Equal(45f, coin.Transform.EulerZ, 1);
    }

    [Fact]
    public void Three_coins_of_five_fill_the_first_three_slots_in_the_order_they_were_hit()
    {
        using var rig = new CoinRig(1, (level, _) =>
        {
            for (int i = 0; i < 5; i++) CoinRig.AddCoin(level, $"Coin{i}", new Vector2(-8f + 4f * i, -8f));
        });
        Assert.Equal(5, rig.Counter.RouteCount);
        // Neither rising nor falling, so slots handed out by coin index or by position would fail:
        // coin 3 belongs in slot 0, coin 0 in slot 1 and coin 4 in slot 2.
        var order = new[] { 3, 0, 4 };
        foreach (int index in order)
        {
            Coin coin = rig.Level.allCoins[index];
            rig.Ball(coin.Transform.Position2D + new Vector2(0f, -1.5f), new Vector2(0f, 12f));
            // Waiting for the hit before the next ball is thrown fixes the order of collection.
            rig.Host.StepUntil(() => coin.IsCollected, 60);
        }
        // Longer than the one-second flight, so the last coin has landed too.
        rig.Host.StepSeconds(1.2f);
        for (int slot = 0; slot < order.Length; slot++)
        {
            Vector3 target = rig.Counter.GetCollectorContainerItem(slot).rectTransform!.Position;
            Assert.Equal(target.X, rig.Level.allCoins[order[slot]].Transform.Position.X, 3);
        }
        Assert.Equal(3, rig.Level.CollectedCoinCount);
    }

    [Fact]
    public void Coin_sounds_rise_in_pitch_once_the_row_runs_out_and_the_last_coin_adds_the_all_coins_sound()
    {
        using var rig = new CoinRig(1, (level, _) =>
        {
            for (int i = 0; i < 5; i++) CoinRig.AddCoin(level, $"Coin{i}", new Vector2(-8f + 4f * i, -8f));
        });
        var heard = new List<(string, float)>();
        foreach (Coin coin in rig.Level.allCoins)
        {
            rig.Level.CollectCoin(coin);
            // No frame runs between the coins, so the newest sound is the last in the list. There
            // are three coin clips: the fourth coin repeats coin3 at pitch 1.75 and the fifth at
            // 2. The all-coins sound waits for its delay and so does not displace the fifth entry.
            heard.Add(rig.Playing()[^1]);
        }
        Assert.Equal(new[] { ("coin1", 1f), ("coin2", 1f), ("coin3", 1f), ("coin3", 1.75f), ("coin3", 2f) }, heard);
        // The two checks, at 0.45 s and 0.55 s after the last coin, bracket the moment the
        // all-coins sound starts.
        rig.Host.StepSeconds(0.45f);
        Assert.DoesNotContain(rig.Playing(), p => p.Clip == "all");
        rig.Host.StepSeconds(0.1f);
        Assert.Contains(rig.Playing(), p => p.Clip == "all");
    }

    [Fact]
    public void Blend_in_plays_the_ordered_sounds_then_raises_the_pitch_and_shows_one_icon_after_another()
    {
        using var rig = new CoinRig(1, (level, _) =>
        {
            for (int i = 0; i < 4; i++) CoinRig.AddCoin(level, $"Coin{i}", new Vector2(-8f + 4f * i, -8f));
        });
        var heard = new List<(string, float)>();
        rig.Counter.BlendInCoins(3, animated: true);
        for (int frame = 0; frame < 90; frame++)
        {
            // Polled every frame so that a sound is caught while it plays. A clip and pitch pair
            // is kept once, however many frames it lasts, so the list gives the order in which the
            // pairs were first heard.
            foreach (var playing in rig.Playing()) if (playing.Clip.StartsWith("blend") && !heard.Contains(playing)) heard.Add(playing);
            rig.Host.Step();
        }
        // With two blend clips for three icons, the third icon repeats blend2 at pitch 1.5.
        Assert.Equal(new[] { ("blend1", 1f), ("blend2", 1f), ("blend2", 1.5f) }, heard);
        Assert.Equal(3, rig.Counter.CollectedRoutes);
        Assert.True(rig.Counter.GetCollectorContainerItem(2).coin!.IsVisible);
        Assert.False(rig.Counter.GetCollectorContainerItem(3).coin!.IsVisible);

        // Going from three icons down to one must also hide those already shown, not just add new
        // ones.
        rig.Counter.BlendInCoins(1, animated: false);
        rig.Host.Step(2);
        Assert.Equal(1, rig.Counter.CollectedRoutes);
        Assert.False(rig.Counter.GetCollectorContainerItem(1).coin!.IsVisible);
        Assert.True(rig.Counter.GetCollectorContainerItem(0).coin!.IsVisible);
    }

    [Fact]
    public void The_counter_is_resized_per_level_and_makes_missing_slots_from_its_template()
    {
        using var rig = new CoinRig(2, (level, index) =>
        {
            int count = index == 0 ? 5 : 3;
            for (int i = 0; i < count; i++) CoinRig.AddCoin(level, $"Coin{i}", new Vector2(-8f + 4f * i, -8f));
        });
        Assert.Equal(5, rig.Counter.RouteCount);
        rig.Levels.LoadLevel(1);
        rig.Host.Step();
        Assert.Equal(3, rig.Counter.RouteCount);
        // The child count shows that the two surplus slots have left the hierarchy and are not
        // merely hidden.
        Assert.Equal(3, rig.Counter.Transform.ChildCount);
        // Six is more than either level needed, so new slots have to be made.
        rig.Counter.SetItemCount(6);
        rig.Host.Step();
        Assert.Equal(6, rig.Counter.Transform.ChildCount);
    }

    /// <summary>
    /// Coins collected one after another, each after the one before has landed: every later coin flies in the flight
    /// the first one used (its tweens played again), lands on its own slot and raises its own landing event only, the
    /// coins already landed stay where they are, and once that flight exists, collecting a coin allocates nothing.
    /// </summary>
    [Fact]
    public void A_landed_flight_carries_the_next_coin_to_its_own_slot_with_its_own_event_and_allocates_nothing()
    {
        const int count = 5;
        using var rig = new CoinRig(1, (level, _) =>
        {
            for (int i = 0; i < count; i++) CoinRig.AddCoin(level, $"Coin{i}", new Vector2(-8f + 4f * i, -8f));
        });
        var landings = new int[count];
        var bytes = new long[count];
        for (int i = 0; i < count; i++)
        {
            // A for loop has one variable for all its passes, so a listener that captured i would
            // see its final value 5, past the end of landings; the copy gives each listener its
            // own index.
            int index = i;
            rig.Level.allCoins[i].onAttractionFinished.AddListener(() => landings[index]++);
        }
        for (int i = 0; i < count - 1; i++) // the last coin also starts the all-coins sound, which is not a flight
        {
            // Only CollectCoin lies between the two readings, so whatever the frames and the
            // asserts allocate is left out.
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Level.CollectCoin(rig.Level.allCoins[i]);
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Single(rig.Attractor.movingCoins);
            // The flight must have ended before the next coin is collected, or there would be none
            // free to use again.
            Assert.True(rig.Host.StepUntil(() => rig.Attractor.movingCoins.Count == 0, 200), $"coin {i} lands");
            rig.Host.Step(2);
            // Earlier coins are checked again in each round: a reused flight that still moved its
            // former coin, or raised that coin's event again, would fail here.
            for (int j = 0; j <= i; j++)
            {
                Vector3 slot = rig.Counter.GetCollectorContainerItem(j).rectTransform!.Position;
                Coin coin = rig.Level.allCoins[j];
                Assert.Equal(slot.X, coin.Transform.Position.X, 3);
                Assert.Equal(slot.Y, coin.Transform.Position.Y, 3);
                Assert.Equal(1, landings[j]);
            }
        }
        // The first collection has to create the flight; zero is demanded of the third and fourth,
        // by which time it has been reused.
        Assert.Equal(0, bytes[2]);
        Assert.Equal(0, bytes[3]);
    }

    /// <summary>
    /// The all-coins sound, played after its delay by a body the level keeps, starts in the same frame as the delayed
    /// routine that played it before (a delay of game time scaled at the start, waited frame by frame), for delays
    /// of none, a fraction of a frame and several frames, at normal and half speed.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.005f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.5f, 0.5f)]
    public void The_all_coins_sound_starts_in_the_frame_the_delayed_routine_started_it(float delay, float timeScale)
    {
        // Runs one fresh rig and returns the number of frames stepped before the all-coins sound
        // is first heard, or −1 if it is not heard within 120. With byLevel false a delayed
        // routine plays the clip, otherwise the level does.
        int FirstFrame(bool byLevel)
        {
            using var rig = new CoinRig(1, (level, _) => CoinRig.AddCoin(level, "Coin", new Vector2(0f, -8f)));
            rig.Sounds.allCoinsCollectedDelay = delay;
            rig.Scene.Clock.TimeScale = timeScale;
            AudioClip all = rig.Sounds.allCoinsCollectedSound!;
            Kestrova.Engine.Scenes.Scene.Current = rig.Scene; // the delayed routine reads the current scene's clock
            if (!byLevel)
            {
                // The clip was read beforehand; clearing it here silences the level, so that only
                // the routine can play it.
                rig.Sounds.allCoinsCollectedSound = null;
                rig.Level.StartRoutine(CommonFunction.Execute(() => AudioPoolHelper.Play(all, 1f, 1f), delay, true));
            }
            rig.Level.CollectCoin(rig.Level.allCoins[0]);
            for (int frame = 0; frame < 120; frame++)
            {
                // Looked up before stepping, so a sound that starts at once gives frame 0.
                if (rig.Playing().Exists(p => p.Clip == "all")) return frame;
                rig.Host.Step();
            }
            return -1;
        }
        int reference = FirstFrame(byLevel: false);
        // Without this check, two runs that both stayed silent would agree on −1 and pass.
        Assert.True(reference >= 0);
        Assert.Equal(reference, FirstFrame(byLevel: true));
    }
}
