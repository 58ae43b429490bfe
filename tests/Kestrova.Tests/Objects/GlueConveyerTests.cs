using System.Numerics;
using Kestrova.Engine;
using Kestrova.Engine.Physics;
using Kestrova.Objects;

namespace Kestrova.Tests.Objects;

public class GlueConveyerTests
{
    /// <summary>
    /// A glue band along the underside of a ceiling block, drawn right to left so it pushes up into the block and
    /// carries to the right: a limb put under it is held there against gravity, ridden to the end and let fall.
    /// </summary>
    [Fact]
    public void A_limb_under_a_ceiling_belt_is_held_carried_and_dropped_at_the_end()
    {
        using var rig = new BeltRig();
        rig.Block(new Vector2(0f, 0.5f), new Vector2(12f, 1f));
        rig.Belt<GlueConveyer>(Vector2.Zero, 0f, 0.5f, [new(5f, 0f), new(-5f, 0f)], b => b.speed = 4f);
        Rigidbody2D limb = rig.Ball(new Vector2(-4f, -0.35f), new Vector2(0f, -3f));

        rig.Host.StepSeconds(1f);
        Assert.Equal(0f, limb.GravityScale);
        Assert.InRange(limb.Position.Y, -0.4f, -0.25f);       // pressed against the ceiling, not falling
        Assert.InRange(limb.Position.X, -0.5f, 0.5f);         // about 4 units in a second
        Assert.Equal(new Vector2(4f, 10f), limb.Velocity);

        Assert.True(rig.Host.StepUntil(() => limb.GravityScale == 1f, 180), "the limb leaves the band at its end");
        Assert.InRange(limb.Position.X, 4.5f, 6.5f);
        rig.Host.StepSeconds(1f);
        Assert.True(limb.Position.Y < -3f, $"released, it falls: {limb.Position}");
    }

    [Fact]
    public void With_the_defaults_a_limb_at_rest_on_a_left_to_right_line_is_sent_left_and_down()
    {
        using var rig = new BeltRig(gravity: false);
        rig.Belt<GlueConveyer>(Vector2.Zero, 0f, 0.5f, [new(-5f, 0f), new(5f, 0f)]);
        Rigidbody2D limb = rig.Ball(new Vector2(1f, 0.9f), new Vector2(0f, -1f));
        Assert.True(rig.Host.StepUntil(() => limb.GravityScale == 0f, 120));
        Assert.Equal(new Vector2(-10f, -10f), limb.Velocity);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    [InlineData(3f)]
    public void A_limb_that_leaves_falls_with_gravity_scale_one(float before)
    {
        using var rig = new BeltRig();
        rig.Belt<GlueConveyer>(Vector2.Zero, 0f, 0.5f, [new(-5f, 0f), new(5f, 0f)], b => b.grav = 0f);
        Rigidbody2D limb = rig.Ball(new Vector2(0f, 2f), new Vector2(0f, -20f));
        limb.GravityScale = before;
        Assert.True(rig.Host.StepUntil(() => limb.GravityScale == 0f, 120));
        Assert.True(rig.Host.StepUntil(() => limb.GravityScale == 1f, 240), "the band lets it go past its end");
    }

    [Fact]
    public void Every_entry_is_logged_and_bodies_without_a_limb_pass_through_unchanged()
    {
        var lines = new List<string>();
        void Record(LogLevel level, string message) { if (message == "Enter") lines.Add(message); }
        LogLevel minimum = Log.MinimumLevel;
        Log.MinimumLevel = LogLevel.Debug;
        Log.Written += Record;
        try
        {
            using var rig = new BeltRig(gravity: false);
            rig.Belt<GlueConveyer>(Vector2.Zero, 0f, 0.5f, [new(-5f, 0f), new(5f, 0f)]);
            Rigidbody2D ball = rig.Ball(new Vector2(2f, 2f), new Vector2(0f, -4f), limb: false);
            rig.Host.StepSeconds(1.5f);
            Assert.Equal(new Vector2(0f, -4f), ball.Velocity);
            Assert.Equal(1f, ball.GravityScale);
            Assert.True(ball.Position.Y < -2f);
            Assert.Single(lines);
            ball.Position = new Vector2(2f, 2f);
            rig.Host.StepSeconds(1.5f);
            Assert.Equal(2, lines.Count);
        }
        finally
        {
            Log.Written -= Record;
            Log.MinimumLevel = minimum;
        }
    }

    /// <summary>Two corners at the same distance from the limb: the earlier segment decides.</summary>
    [Fact]
    public void Of_two_segments_at_the_same_distance_the_earlier_one_decides()
    {
        using var rig = new BeltRig(gravity: false);
        // A roof: up from the left, down to the right. A limb right above the ridge is as near to both slopes.
        rig.Belt<GlueConveyer>(Vector2.Zero, 0f, 0.8f, [new(-3f, 0f), new(0f, 3f), new(3f, 0f)], b => b.grav = 0f);
        Rigidbody2D limb = rig.Ball(new Vector2(0f, 3.5f), new Vector2(0f, -0.5f));
        Assert.True(rig.Host.StepUntil(() => limb.GravityScale == 0f, 120));
        Vector2 first = Vector2.Normalize(new Vector2(-3f, -3f)) * 10f; // from the ridge back to the first point
        Assert.Equal(first.X, limb.Velocity.X, 3);
        Assert.Equal(first.Y, limb.Velocity.Y, 3);
    }
}
