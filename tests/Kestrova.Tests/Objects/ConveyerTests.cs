using System.Numerics;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Objects;

namespace Kestrova.Tests.Objects;

public class ConveyerTests
{
    static readonly Vector2[] kStraight = [new(-40f, 0f), new(40f, 0f)];

    /// <summary>A limb dropped on the belt travels along it at the surface speed: displacement over one second.</summary>
    [Theory]
    [InlineData(10f, 1f, 0f, -17.5f)]   // drawn left to right: positive speed carries towards the start (left)
    [InlineData(-10f, 1f, 0f, 17.5f)]
    [InlineData(6f, 0f, 0f, -6f)]        // no glue: just the speed
    [InlineData(4f, 1f, 30f, -7f)]       // a rotated belt carries along its own slope
    [InlineData(4f, 1f, 180f, -7f)]      // turned round: still towards its start, which is now on the right
    public void A_limb_on_the_belt_is_carried_at_the_surface_speed_along_the_belt(float speed, float glue, float rotation, float expected)
    {
        using var rig = new BeltRig();
        var belt = rig.Belt<Conveyer>(Vector2.Zero, rotation, 0.2f, kStraight, b => { b.speed = speed; b.glueStrength = glue; });
        Vector2 along = new(MathF.Cos(rotation * MathF.PI / 180f), MathF.Sin(rotation * MathF.PI / 180f));
        Vector2 up = new Vector2(-along.Y, along.X) * MathF.Sign(along.X); // the belt's side facing up
        Rigidbody2D limb = rig.Ball(up * 0.8f, Vector2.Zero);

        rig.Host.StepSeconds(0.5f);
        Vector2 start = limb.Position;
        rig.Host.StepSeconds(1f);
        Vector2 moved = limb.Position - start;
        Assert.Equal(expected, Vector2.Dot(moved, along), 0.6f);
        Assert.InRange(MathF.Abs(Vector2.Dot(limb.Position, up)), 0.2f, 0.7f); // it stays on the belt
        // The surface scrolls with what rides on it (the strip scrolls towards its line's end for positive values).
        Assert.Equal(expected, belt.spriteShapeRenderer!.Material.GetFloat(SpriteShapeRenderer.MovementSpeedName), 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(25f, -8f)]
    [InlineData(-6f, 3f)]
    public void The_contact_step_sets_the_velocity_whatever_the_limb_arrived_with(float vx, float vy)
    {
        using var rig = new BeltRig(gravity: false);
        rig.Belt<Conveyer>(Vector2.Zero, 0f, 0.2f, kStraight);
        Rigidbody2D limb = rig.Ball(new Vector2(0f, 0.5f), new Vector2(vx, vy - 2f));
        Assert.True(rig.Host.StepUntil(() => limb.Velocity == new Vector2(-17.5f, -10f), 60), $"velocity {limb.Velocity}");
        rig.Host.Step(30);
        Assert.Equal(new Vector2(-17.5f, -10f), limb.Velocity); // carried and pulled in, not alternately stopped
    }

    /// <summary>
    /// A long flat run ending in a short steep ramp: near the end of the run the line's nearest point is the ramp's
    /// foot, yet the limb rides the run. At the top end it rides the last segment.
    /// </summary>
    [Theory]
    [InlineData(7.5f, 0.45f, -1f, 0f)]
    [InlineData(2f, 0.45f, -1f, 0f)]
    [InlineData(10.6f, 1.6f, -0.447f, -0.894f)]
    [InlineData(10.95f, 3.05f, -0.447f, -0.894f)]
    public void The_limb_follows_the_segment_it_touches(float x, float y, float dx, float dy)
    {
        using var rig = new BeltRig(gravity: false);
        rig.Belt<Conveyer>(Vector2.Zero, 0f, 0.2f, [new(-10f, 0f), new(10f, 0f), new(11.5f, 3f)], b => b.glueStrength = 0f);
        Rigidbody2D limb = rig.Ball(new Vector2(x, y), Vector2.Zero);
        Vector2 toward = Vector2.Normalize(new Vector2(-dy, dx)); // from above the segment into it
        limb.Velocity = toward * 2f;
        Assert.True(rig.Host.StepUntil(() => limb.Velocity.Length() > 9f, 60), "the belt takes the limb");
        Vector2 v = limb.Velocity;
        Assert.Equal(10f * dx, v.X, 0.05f);
        Assert.Equal(10f * dy, v.Y, 0.05f);
    }

    /// <summary>A slow belt pulls harder than it carries; at the end of the line the limb still rides off and falls.</summary>
    [Fact]
    public void A_limb_asleep_on_a_still_belt_wakes_and_is_carried_when_the_belt_starts()
    {
        using var rig = new BeltRig();
        var belt = rig.Belt<Conveyer>(Vector2.Zero, 0f, 0.2f, kStraight, b => { b.speed = 0f; b.glueStrength = 0f; });
        Rigidbody2D limb = rig.Ball(new Vector2(0f, 0.8f), Vector2.Zero);
        rig.Host.StepSeconds(4f);
        Assert.True(limb.IsSleeping);

        belt.speed = 6f;
        Vector2 start = limb.Position;
        rig.Host.StepSeconds(1f);
        Assert.True(limb.IsAwake);
        Assert.True(MathF.Abs(limb.Position.X - start.X) > 3f, $"moved {limb.Position.X - start.X}");
    }

    [Fact]
    public void A_slow_belt_lets_the_limb_ride_off_its_end()
    {
        using var rig = new BeltRig();
        rig.Belt<Conveyer>(Vector2.Zero, 0f, 0.2f, [new(-3f, 0f), new(3f, 0f)], b => b.speed = 2f);
        Rigidbody2D limb = rig.Ball(new Vector2(0f, 0.6f), Vector2.Zero);
        rig.Host.StepSeconds(2f);
        Assert.True(limb.Position.X < -3.3f && limb.Position.Y < -1f, $"off the end and falling: {limb.Position}");
    }

    /// <summary>A limb touching the rounded end of the line, at the start or the far end, is neither pushed nor held.</summary>
    [Theory]
    [InlineData(-3.45f)]
    [InlineData(3.45f)]
    public void A_limb_beside_an_end_of_the_line_falls_past_it(float x)
    {
        using var rig = new BeltRig();
        rig.Belt<Conveyer>(Vector2.Zero, 0f, 0.2f, [new(-3f, 0f), new(3f, 0f)], b => b.speed = 2f);
        Rigidbody2D limb = rig.Ball(new Vector2(x, 0.1f), new Vector2(-MathF.Sign(x) * 0.5f, 0f));
        rig.Host.StepSeconds(1.5f);
        Assert.True(limb.Position.Y < -2f, $"it falls: {limb.Position}");
    }

    /// <summary>Marks the allocation count before the belt's hooks on the same object run.</summary>
    public sealed class AllocationMark : Behaviour
    {
        public static long kMark;
        protected override void OnContactStay(Contact2D contact) => kMark = GC.GetAllocatedBytesForCurrentThread();
        protected override void OnTriggerStay(Collider2D other) => kMark = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Adds up what was allocated since the mark, after the belt's hooks ran.</summary>
    public sealed class AllocationSum : Behaviour
    {
        public long mBytes;
        public int mCalls;
        protected override void OnContactStay(Contact2D contact) => Add();
        protected override void OnTriggerStay(Collider2D other) => Add();
        void Add() { mBytes += GC.GetAllocatedBytesForCurrentThread() - AllocationMark.kMark; mCalls++; }
    }

    /// <summary>The belts' steps for a touching limb, measured between two probes on the belt's own object.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_step_for_a_carried_limb_allocates_nothing(bool glue)
    {
        using var rig = new BeltRig(gravity: !glue);
        var belt = new GameObject("Belt");
        EdgeCollider2D line = belt.AddComponent<EdgeCollider2D>();
        line.Points = glue ? [new(200f, 0f), new(-200f, 0f)] : [new(-200f, 0f), new(0f, 0f), new(0.5f, 0.1f), new(200f, 0.1f)];
        line.EdgeRadius = glue ? 0.5f : 0.2f;
        line.IsTrigger = glue;
        belt.AddComponent<AllocationMark>();
        if (glue) belt.AddComponent<GlueConveyer>().grav = 0f;
        else belt.AddComponent<Conveyer>();
        AllocationSum sum = belt.AddComponent<AllocationSum>();
        rig.Scene.Add(belt);
        Rigidbody2D limb = rig.Ball(new Vector2(0f, glue ? 0.1f : 0.5f), Vector2.Zero);
        rig.Host.StepSeconds(0.5f);
        sum.mBytes = 0;
        sum.mCalls = 0;
        rig.Host.StepSeconds(1f);
        Assert.True(sum.mCalls >= 40 && limb.Velocity.Length() > 9f, $"{sum.mCalls} steps, velocity {limb.Velocity}");
        Assert.Equal(0, sum.mBytes);
    }

    [Fact]
    public void A_body_without_a_limb_only_collides()
    {
        using var rig = new BeltRig();
        rig.Belt<Conveyer>(Vector2.Zero, 0f, 0.2f, kStraight);
        Rigidbody2D ball = rig.Ball(new Vector2(3f, 0.6f), Vector2.Zero, limb: false);
        rig.Host.StepSeconds(1.5f);
        Assert.Equal(3f, ball.Position.X, 0.05f);
        Assert.InRange(ball.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void The_strip_follows_the_line_and_takes_the_tint()
    {
        using var rig = new BeltRig();
        var color = new Kestrova.Engine.Color(0.2f, 0.4f, 0.6f, 1f);
        var belt = rig.Belt<Conveyer>(Vector2.Zero, 0f, 0.2f, [new(-2f, 0f), new(2f, 0f), new(3f, 1f)], b => b.color = color,
            offset: new Vector2(0f, 1f));
        rig.Host.Step(2);
        Assert.Equal([new(-2f, 1f), new(2f, 1f), new(3f, 2f)], belt.spriteShapeRenderer!.points);
        Assert.Equal(color, belt.spriteShapeRenderer.Material.Color);
        Assert.Equal(-17.5f, belt.spriteShapeRenderer.Material.GetFloat(SpriteShapeRenderer.MovementSpeedName));
    }
}
