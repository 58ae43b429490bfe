using System.Numerics;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tests.Physics;

/// <summary>Bodies that stay put fall asleep and wake when something happens to them; stays reach only those who want them.</summary>
public class SleepAndStayTests
{
    sealed class StayCounter : Component
    {
        public bool wanted = true;
        public int stays, begins;
        protected internal override void OnContactBegin(Contact2D contact) => begins++;
        protected internal override void OnContactStay(Contact2D contact) => stays++;
        protected internal override bool WantsContactStay => wanted;
    }

    sealed class BeginOnly : Component
    {
        public int begins;
        protected internal override void OnContactBegin(Contact2D contact) => begins++;
    }

    /// <summary>A pendulum: a bar hanging from a pin on the ground, swinging a few degrees for ever (no damping).</summary>
    static Rigidbody2D SwingingBar(PhysicsFixture f, float swingDegrees)
    {
        Rigidbody2D bar = f.DynamicBox("Bar", new Vector2(0f, 5f), new Vector2(0.1f, 1f));
        bar.AngularDamping = 0f;
        HingeJoint2D pin = bar.GameObject.AddComponent<HingeJoint2D>();
        pin.Anchor = new Vector2(0f, 0.5f);
        bar.Transform.EulerZ = swingDegrees;
        return bar;
    }

    [Theory]
    [InlineData(1.5f, true)]   // a small sway settles
    [InlineData(40f, false)]   // a real swing goes on
    public void A_body_that_stays_where_it_is_sleeps_within_a_few_seconds(float swing, bool sleeps)
    {
        using var f = new PhysicsFixture();
        Rigidbody2D bar = SwingingBar(f, swing);
        f.Host.StepSeconds(4f);
        Assert.Equal(sleeps, bar.IsSleeping);
    }

    [Fact]
    public void A_box_at_rest_sleeps_and_wakes_when_moved_hit_or_pushed_and_a_pile_sleeps_as_a_whole()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        Rigidbody2D low = f.DynamicBox("Low", new Vector2(0f, 1f), Vector2.One);
        Rigidbody2D high = f.DynamicBox("High", new Vector2(0f, 2.05f), Vector2.One);
        f.Host.StepSeconds(4f);
        Assert.True(low.IsSleeping && high.IsSleeping);

        // Nothing done every frame wakes it: setting the pose it has, a zero force, a move to where it is.
        for (int i = 0; i < 60; i++)
        {
            high.AddForce(Vector2.Zero);
            low.Transform.Position = low.Transform.Position;
            f.Host.Step();
        }
        Assert.True(low.IsSleeping && high.IsSleeping);

        high.Transform.Position += new Vector3(0.5f, 0.3f, 0f);     // moved
        f.OnePhysicsStep();
        Assert.True(high.IsAwake);
        f.Host.StepSeconds(4f);
        Assert.True(low.IsSleeping && high.IsSleeping);

        Rigidbody2D ball = f.DynamicCircle("Ball", new Vector2(-3f, 1f), 0.3f);
        ball.Velocity = new Vector2(8f, 0f);                       // hit
        f.Host.StepSeconds(1f);
        Assert.True(low.IsAwake);
        f.Host.StepSeconds(5f);
        Assert.True(low.IsSleeping);

        low.AddForce(new Vector2(0f, 30f));                        // pushed
        f.OnePhysicsStep();
        Assert.True(low.IsAwake);
    }

    [Fact]
    public void Stays_go_only_to_components_that_want_them_and_cost_nothing_when_none_does()
    {
        using var f = new PhysicsFixture();
        BoxCollider2D ground = f.Ground();
        Rigidbody2D box = f.DynamicBox("Box", new Vector2(0f, 1f), Vector2.One);
        StayCounter counter = box.GameObject.AddComponent<StayCounter>();
        BeginOnly other = ground.GameObject.AddComponent<BeginOnly>();
        f.Host.StepSeconds(1f);
        Assert.Equal(1, counter.begins);
        Assert.Equal(1, other.begins);
        Assert.True(counter.stays > 10);

        counter.wanted = false;
        int stays = counter.stays;
        f.Host.StepSeconds(1f);
        Assert.Equal(stays, counter.stays);

        counter.wanted = true;
        f.Host.StepSeconds(0.5f);
        Assert.True(counter.stays > stays, "stays come back once wanted, the box asleep or not");
    }

    /// <summary>
    /// Two stacks of three boxes: in one, the middle box may never sleep, so neither may the boxes on and under it
    /// (they touch it), whichever is looked at first; the other stack sleeps as a whole.
    /// </summary>
    [Fact]
    public void A_body_that_may_not_sleep_keeps_its_whole_stack_awake_and_another_stack_still_sleeps()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        Rigidbody2D[] Stack(float x) =>
        [
            f.DynamicBox("Bottom", new Vector2(x, 1f), Vector2.One),
            f.DynamicBox("Middle", new Vector2(x, 2f), Vector2.One),
            f.DynamicBox("Top", new Vector2(x, 3f), Vector2.One),
        ];
        Rigidbody2D[] held = Stack(0f), free = Stack(5f);
        held[1].SleepingAllowed = false;
        f.Host.StepSeconds(5f);
        Assert.All(held, b => Assert.False(b.IsSleeping));
        Assert.All(free, b => Assert.True(b.IsSleeping));
        // None of the held stack was ever put to sleep (the simulation would wake a box touching the middle one at once).
        Assert.InRange(f.World.SettledBodies, 0, free.Length);
    }

    public enum StayerPlace { ColliderObject, BodyObject, AfterTwoUnwilling, AfterOneUnwillingOnTheGround, AfterTwoUnwillingOnTheGround }

    /// <summary>
    /// A box whose collider hangs on a child of its body's object lies on the ground (which may carry components not
    /// wanting stays); a component wanting stays comes on one of the two objects while they touch, goes, and another
    /// comes: each gets the stays while it is there.
    /// </summary>
    [Theory]
    [InlineData(StayerPlace.ColliderObject)]
    [InlineData(StayerPlace.BodyObject)]
    [InlineData(StayerPlace.AfterTwoUnwilling)]
    [InlineData(StayerPlace.AfterOneUnwillingOnTheGround)]
    [InlineData(StayerPlace.AfterTwoUnwillingOnTheGround)]
    public void Stays_reach_a_component_added_while_touching_and_stop_once_it_is_gone(StayerPlace place)
    {
        using var f = new PhysicsFixture();
        BoxCollider2D ground = f.Ground();
        if (place is StayerPlace.AfterOneUnwillingOnTheGround or StayerPlace.AfterTwoUnwillingOnTheGround)
            ground.GameObject.AddComponent<StayCounter>().wanted = false;
        if (place == StayerPlace.AfterTwoUnwillingOnTheGround) ground.GameObject.AddComponent<StayCounter>().wanted = false;
        GameObject boxObject = f.Scene.CreateObject("Box");
        boxObject.Transform.Position = new Vector3(0f, 1f, 0f);
        boxObject.AddComponent<Rigidbody2D>();
        GameObject shape = f.Scene.CreateObject("Shape");
        shape.Transform.SetParent(boxObject.Transform, keepWorldPose: false);
        shape.AddComponent<BoxCollider2D>().Size = Vector2.One;
        f.Host.StepSeconds(0.5f);
        Assert.Equal(1, f.World.TouchingPairCount);

        GameObject target = place == StayerPlace.BodyObject ? boxObject : shape;
        if (place == StayerPlace.AfterTwoUnwilling)
        {
            target.AddComponent<StayCounter>().wanted = false;
            boxObject.AddComponent<StayCounter>().wanted = false;
        }
        StayCounter first = target.AddComponent<StayCounter>();
        f.PhysicsSteps(5);
        Assert.InRange(first.stays, 4, 5);

        Component.Destroy(first);
        f.PhysicsSteps(2);
        int stays = first.stays;
        StayCounter second = target.AddComponent<StayCounter>();
        f.PhysicsSteps(5);
        Assert.Equal(stays, first.stays);
        Assert.InRange(second.stays, 4, 5);
    }

    public enum WhileAsleep { Nothing, LayersStopColliding, ColliderAddedUnder, GroundMoved, BallThrown, JointAdded }

    /// <summary>
    /// A pile at rest, something done to it while it sleeps, then a few seconds more: with the steps that would change
    /// nothing left out, every pose of every frame is the one a world taking every step has, bit for bit.
    /// </summary>
    [Theory]
    [InlineData(WhileAsleep.Nothing)]
    [InlineData(WhileAsleep.LayersStopColliding)]
    [InlineData(WhileAsleep.ColliderAddedUnder)]
    [InlineData(WhileAsleep.GroundMoved)]
    [InlineData(WhileAsleep.BallThrown)]
    [InlineData(WhileAsleep.JointAdded)]
    public void Leaving_out_the_steps_of_a_world_at_rest_changes_nothing(WhileAsleep what)
    {
        (List<(Vector3, float)> every, long _) = RestingPile(what, leaveOut: false);
        (List<(Vector3, float)> leftOut, long skipped) = RestingPile(what, leaveOut: true);
        Assert.True(skipped > 0, "a world at rest leaves its steps out");
        Assert.Equal(every.Count, leftOut.Count);
        for (int i = 0; i < every.Count; i++) Assert.True(every[i] == leftOut[i], $"pose {i}: {every[i]} against {leftOut[i]}");
    }

    static (List<(Vector3, float)> Poses, long Skipped) RestingPile(WhileAsleep what, bool leaveOut)
    {
        using var f = new PhysicsFixture();
        f.World.LeavesOutStillSteps = leaveOut;
        BoxCollider2D ground = f.Ground(layer: 1);
        Rigidbody2D low = f.DynamicBox("Low", new Vector2(0f, 1f), Vector2.One, layer: 2);
        Rigidbody2D high = f.DynamicBox("High", new Vector2(0.2f, 2.05f), Vector2.One, layer: 2);
        var bodies = new List<Rigidbody2D> { low, high };
        var poses = new List<(Vector3, float)>();
        void Run(float seconds)
        {
            for (int i = 0; i < (int)(seconds * 60f); i++)
            {
                f.Host.Step();
                foreach (Rigidbody2D b in bodies) poses.Add((b.Transform.Position, b.Transform.EulerZ));
            }
        }
        Run(5f);
        Assert.True(low.IsSleeping && high.IsSleeping);
        switch (what)
        {
            case WhileAsleep.LayersStopColliding: f.World.SetLayerCollision(1, 2, false); break;
            case WhileAsleep.ColliderAddedUnder:
                GameObject wedge = f.Scene.CreateObject("Wedge");
                wedge.Transform.Position = new Vector3(0.6f, 0.5f, 0f);
                wedge.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
                break;
            case WhileAsleep.GroundMoved: ground.Transform.Position += new Vector3(0f, -0.3f, 0f); break;
            case WhileAsleep.BallThrown:
                Rigidbody2D ball = f.DynamicCircle("Ball", new Vector2(-3f, 1.2f), 0.3f);
                ball.Velocity = new Vector2(9f, 0f);
                bodies.Add(ball);
                break;
            case WhileAsleep.JointAdded: high.GameObject.AddComponent<HingeJoint2D>().ConnectedBody = low; break;
        }
        Run(5f);
        return (poses, f.World.SkippedSteps);
    }
}
