/*
 * Sets up bodies, colliders and hinges in a PhysicsFixture and compares the simulation with values
 * worked out by hand. A test builds its own fixture, arranges objects in its scene, advances by
 * physics steps of 0.02 s or by host frames of 1/60 s, and then reads bodies, transforms and world
 * queries. A body's pose and its transform are separate values kept in step both ways: a step
 * writes the simulated pose back to the transform, and a transform set by hand moves the body or
 * collider.
 */
using System.Numerics;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tests.Physics;

public sealed class BodyTests
{
    [Theory]
    [InlineData(0.5f, 100f)]
    [InlineData(1f, 100f)]
    [InlineData(3f, 100f)]
    [InlineData(20f, 100f)]
    [InlineData(1f, 20000f)]   // 400 m/s: faster than the simulation moves in one step unaided
    [InlineData(0.25f, -500f)]
    public void A_force_for_one_step_changes_velocity_by_force_times_step_over_mass(float mass, float force)
    {
        using var f = new PhysicsFixture();
        Rigidbody2D body = f.DynamicCircle("Body", Vector2.Zero, 0.5f, mass);
        body.GravityScale = 0f;
        // This step runs with neither gravity nor force, so the body is at rest and already
        // simulated when the force arrives.
        f.OnePhysicsStep();

        body.AddForce(new Vector2(force, 0f));
        f.OnePhysicsStep();
        // For example, 100 N on 0.5 kg for 0.02 s gives 4 m/s, and -500 N on 0.25 kg gives -40
        // m/s.
        float expected = force * 0.02f / mass;
        // The tolerance grows with the result, 0.04 at 400 m/s, and takes the absolute value
        // because a negative force would otherwise make it negative.
        Assert.Equal(expected, body.Velocity.X, MathF.Abs(expected) * 1e-4f);

        f.OnePhysicsStep();   // a force lasts one step only
        Assert.Equal(expected, body.Velocity.X, MathF.Abs(expected) * 1e-4f);
    }

    [Fact]
    public void A_relative_force_turns_with_the_body_and_an_impulse_acts_at_once()
    {
        using var f = new PhysicsFixture();
        Rigidbody2D body = f.DynamicCircle("Body", Vector2.Zero, 0.5f, 2f);
        body.GravityScale = 0f;
        body.Rotation = 90f;
        // At 90 degrees the body's own X axis points along world Y, so the push ends up as 100 *
        // 0.02 / 2 = 1 m/s upwards.
        body.AddRelativeForce(new Vector2(100f, 0f));
        f.OnePhysicsStep();
        Assert.Equal(0f, body.Velocity.X, 1e-4f);
        Assert.Equal(1f, body.Velocity.Y, 1e-4f);

        // An impulse is divided by the mass alone, 4 / 2 = 2 m/s, and the velocity is read without
        // a step in between.
        body.AddForce(new Vector2(4f, 0f), ForceMode2D.Impulse);
        Assert.Equal(2f, body.Velocity.X, 1e-5f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Gravity_scale_scales_the_fall(float scale)
    {
        using var f = new PhysicsFixture();
        Rigidbody2D body = f.DynamicCircle("Body", new Vector2(0f, 50f), 0.5f, 3f);
        body.GravityScale = scale;
        f.PhysicsSteps(25);
        // 25 steps make 0.5 s, so scale 1 gives -4.905 m/s and scale 2 gives -9.81. The mass of 3
        // has no part in it.
        float expected = -9.81f * scale * 25 * 0.02f;
        Assert.Equal(expected, body.Velocity.Y, 1e-3f);
        Assert.Equal(0f, body.Velocity.X, 1e-6f);
    }

    [Fact]
    public void A_hinge_limit_holds_a_loaded_bar()
    {
        using var f = new PhysicsFixture();
        GameObject bar = f.Scene.CreateObject("Bar");
        // The bar is 2 wide with its centre at x = 1, so its left end, the pivot, lies at (0, 5).
        bar.Transform.Position = new Vector3(1f, 5f, 0f);
        Rigidbody2D body = bar.AddComponent<Rigidbody2D>();
        body.Mass = 5f;
        bar.AddComponent<BoxCollider2D>().Size = new Vector2(2f, 0.2f);
        HingeJoint2D hinge = bar.AddComponent<HingeJoint2D>();
        hinge.Anchor = new Vector2(-1f, 0f);   // the bar's left end, pinned to the world
        hinge.UseLimits = true;
        hinge.LowerAngle = -20f;
        hinge.UpperAngle = 20f;

        f.Host.StepSeconds(2f);
        // Gravity turns the bar clockwise, towards negative angles, until it rests on the lower
        // limit. The joint's own angle and the transform's are both checked, with a degree of
        // slack for the solver.
        Assert.InRange(hinge.JointAngle, -21f, -19f);
        Assert.InRange(Mathf.DeltaAngle(0f, bar.Transform.EulerZ), -21f, -19f);
        Assert.True(Vector2.Distance(hinge.WorldAnchor, new Vector2(0f, 5f)) < 0.02f);

        bar.SetActive(false);      // off and on again: the limits stay where they were
        // The bar hangs at -20 degrees when it comes back. If the joint took that pose as its new
        // zero, the lower limit would let it sink to about -40.
        bar.SetActive(true);
        f.Host.StepSeconds(1f);
        Assert.InRange(hinge.JointAngle, -21f, -19f);
        Assert.InRange(Mathf.DeltaAngle(0f, bar.Transform.EulerZ), -21f, -19f);

        hinge.UseLimits = false;   // changed at run time: it now swings down
        f.Host.StepSeconds(3f);
        Assert.True(hinge.JointAngle < -60f);
    }

    [Fact]
    public void A_hinge_motor_drives_at_its_speed_and_takes_a_new_speed_at_run_time()
    {
        using var f = new PhysicsFixture();
        // With gravity off the motor alone turns the wheel, and the large torque limit lets it
        // reach its speed within the half second.
        f.World.Gravity = Vector2.Zero;
        GameObject wheel = f.Scene.CreateObject("Wheel");
        Rigidbody2D body = wheel.AddComponent<Rigidbody2D>();
        wheel.AddComponent<CircleCollider2D>().Radius = 0.5f;
        HingeJoint2D hinge = wheel.AddComponent<HingeJoint2D>();
        hinge.UseMotor = true;
        hinge.MotorSpeed = 90f;
        hinge.MaxMotorTorque = 1000f;
        f.Host.StepSeconds(0.5f);
        Assert.Equal(90f, body.AngularVelocity, 0.5f);

        hinge.MotorSpeed = -45f;
        f.Host.StepSeconds(0.5f);
        Assert.Equal(-45f, body.AngularVelocity, 0.5f);
    }

    [Fact]
    public void Overlap_circle_finds_colliders_on_the_masked_layers_only()
    {
        using var f = new PhysicsFixture();
        // Places a circle collider without a body on the given layer. The names carry the layer
        // number, so the expected lists below can be read against the mask.
        GameObject Make(string name, float x, int layer, bool trigger = false)
        {
            GameObject go = f.Scene.CreateObject(name);
            go.Layer = layer;
            go.Transform.Position = new Vector3(x, 0f, 0f);
            go.AddComponent<CircleCollider2D>().IsTrigger = trigger;
            return go;
        }
        Make("A3", 1f, 3);
        Make("B5", -1.5f, 5, trigger: true);
        Make("C0", 0.5f, 0);
        Make("D3far", 6f, 3);
        var results = new List<Collider2D>();

        // The mask has one bit per layer. C0 overlaps too, but its layer's bit is not set; D3far
        // is on a wanted layer but out of reach. B5's centre lies 0.3 outside the circle, so it is
        // found by its shape and not by its centre.
        int count = f.World.OverlapCircle(Vector2.Zero, 1.2f, results, (1 << 3) | (1 << 5));
        Assert.Equal(2, count);
        // The names are sorted first, so the test does not depend on the order in which the query
        // reports them.
        Assert.Equal(new[] { "A3", "B5" }, results.Select(c => c.GameObject.Name).OrderBy(n => n));

        // The same list goes in again and must end up with A3 alone, so a query replaces what the
        // list held instead of adding to it.
        f.World.OverlapCircle(Vector2.Zero, 1.2f, results, (1 << 3) | (1 << 5), includeTriggers: false);
        Assert.Equal(new[] { "A3" }, results.Select(c => c.GameObject.Name));
        Collider2D? hit = f.World.OverlapPoint(new Vector2(0.6f, 0f), 1 << 0);
        Assert.True(hit.IsAlive());
        Assert.Equal("C0", hit.GameObject.Name);
        // The point lies in the gap between A3 at x = 1 and D3far at x = 6.
        Assert.Null(f.World.OverlapPoint(new Vector2(3f, 0f)));
    }

    [Fact]
    public void A_static_collider_follows_its_moved_transform_and_a_raycast_finds_it()
    {
        using var f = new PhysicsFixture();
        GameObject wall = f.Scene.CreateObject("Wall");
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 4f);
        // The wall moves after its collider was added and no step follows, so the raycast itself
        // has to pick up the new pose.
        wall.Transform.Position = new Vector3(5f, 0f, 0f);

        Assert.True(f.World.Raycast(Vector2.Zero, Vector2.UnitX, 20f, out RaycastHit2D hit));
        // The near face is at 5 - 0.5 = 4.5, and its normal points back against the ray.
        Assert.Equal(4.5f, hit.Distance, 0.02f);
        Assert.Equal(-1f, hit.Normal.X, 1e-3f);
        Assert.Same(wall.GetComponent<BoxCollider2D>(), hit.Collider);

        wall.Transform.Position = new Vector3(8f, 0f, 0f);
        wall.Transform.LocalScale = new Vector3(2f, 1f, 1f);   // scale rebuilds the shape: 2 wide now
        Assert.True(f.World.Raycast(Vector2.Zero, Vector2.UnitX, 20f, out hit));
        // The width of 1 is doubled by the scale, so the near face is at 8 - 1 = 7. Moving without
        // rescaling would give 7.5.
        Assert.Equal(7f, hit.Distance, 0.02f);
        Assert.False(f.World.Raycast(Vector2.Zero, -Vector2.UnitX, 20f, out _));
    }

    /// <summary>
    /// A figure of bodies below bodies, with plain objects between them and below them (a z kept and a scale), and a
    /// body that does not move below one that does: after every step every transform's world pose is what its local
    /// poses make it, and every body's transform is on its body.
    /// </summary>
    [Fact]
    public void Poses_written_back_into_nested_bodies_leave_every_transform_below_them_up_to_date()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        GameObject root = f.Scene.CreateObject("Root");
        // The simulation is two-dimensional, so the z of 2 has to come through every write-back
        // unchanged; the last assertion reads it.
        root.Transform.Position = new Vector3(0f, 4f, 2f);
        Rigidbody2D torso = root.AddComponent<Rigidbody2D>();
        root.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 1f);
        var bodies = new List<Rigidbody2D> { torso };
        var all = new List<Transform> { root.Transform };
        // Adds an object without a body. Its scale of 1.5 stretches the offsets of whatever hangs
        // below it, so a write-back that ignored the parent's scale would put a nested body in the
        // wrong place.
        Transform Plain(string name, Transform parent, Vector3 local)
        {
            GameObject go = f.Scene.CreateObject(name, parent);
            go.Transform.LocalPosition = local;
            go.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
            all.Add(go.Transform);
            return go.Transform;
        }
        // Adds a body hinged at the top end of its 0.6 high box. The connected body is passed
        // apart from the parent because the two can differ: Upper hangs below the plain Shoulder
        // but is joined to the torso.
        Rigidbody2D Limb(string name, Transform parent, Rigidbody2D connected, Vector3 local)
        {
            GameObject go = f.Scene.CreateObject(name, parent);
            go.Transform.LocalPosition = local;
            Rigidbody2D body = go.AddComponent<Rigidbody2D>();
            go.AddComponent<BoxCollider2D>().Size = new Vector2(0.2f, 0.6f);
            HingeJoint2D hinge = go.AddComponent<HingeJoint2D>();
            hinge.ConnectedBody = connected;
            hinge.Anchor = new Vector2(0f, 0.3f);
            bodies.Add(body);
            all.Add(go.Transform);
            return body;
        }
        Transform shoulder = Plain("Shoulder", root.Transform, new Vector3(0.3f, 0.4f, 0f));
        Rigidbody2D upper = Limb("Upper", shoulder, torso, new Vector3(0.2f, -0.3f, 0f));
        Rigidbody2D lower = Limb("Lower", upper.Transform, upper, new Vector3(0f, -0.6f, 0f));
        Plain("Hand", lower.Transform, new Vector3(0f, -0.4f, 0.5f));
        Rigidbody2D leg = Limb("Leg", root.Transform, torso, new Vector3(0f, -0.8f, 0f));
        // The inner call runs first and returns Knee's transform, which becomes Foot's parent.
        Plain("Foot", Plain("Knee", leg.Transform, new Vector3(0f, -0.3f, 0f)), new Vector3(0.1f, -0.2f, 0f));
        // A body that stays where it is while the body above it moves: its transform is written back all the same.
        GameObject antenna = f.Scene.CreateObject("Antenna", root.Transform);
        antenna.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        Rigidbody2D still = antenna.AddComponent<Rigidbody2D>();
        still.BodyType = RigidbodyType2D.Kinematic;
        bodies.Add(still);
        all.Add(antenna.Transform);
        Plain("Tip", antenna.Transform, new Vector3(0f, 0.2f, 0f));
        // The torque and the sideways push turn the figure, so the poses below it get rotations as
        // well as offsets.
        torso.AddTorque(40f);
        torso.AddForce(new Vector2(150f, 0f));

        for (int step = 0; step < 90; step++)
        {
            f.OnePhysicsStep();
            // The comparison is exact: a transform still holding its matrix from before a body
            // above it was written back would differ from the one made anew.
            foreach (Transform t in all) Assert.Equal(FromLocals(t), t.LocalToWorld);
            foreach (Rigidbody2D body in bodies)
            {
                // The body's pose is in world space, while its transform is stored relative to a
                // parent that moved in the same step. The two agree only if the local pose was
                // worked out from the parent's new pose.
                Assert.True(Vector2.Distance(body.Position, body.Transform.Position2D) < 1e-4f);
                Assert.Equal(0f, Mathf.DeltaAngle(body.Rotation, body.Transform.EulerZ), 0.01f);
            }
        }
        Assert.Equal(2f, root.Transform.Position.Z);
    }

    /// <summary>A transform's world matrix made anew from its and its ancestors' local poses, as a transform makes it.</summary>
    static Matrix4x4 FromLocals(Transform t)
    {
        // System.Numerics treats vectors as rows, so the left factor acts first: scale, then
        // rotation, then translation, and the parent's matrix last. Another order would give a
        // different pose.
        Matrix4x4 local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) *
                          Matrix4x4.CreateTranslation(t.LocalPosition);
        // The cast compares the reference itself, whatever == may mean for a Transform. The
        // recursion ends at an object without a parent.
        return (object?)t.Parent is null ? local : local * FromLocals(t.Parent);
    }

    /// <summary>
    /// Selects the transform to move: the body's own, that of the collider's object below it, that
    /// of the plain object above it, or the ground's.
    /// </summary>
    public enum MovedAfterStep { FallingBody, ColliderBelowBody, ParentOfBody, StaticCollider }

    /// <summary>
    /// Right after a step wrote a falling box back, one transform is set far away and nothing else moves: the next
    /// query finds its collider there.
    /// </summary>
    [Theory]
    [InlineData(MovedAfterStep.FallingBody)]
    [InlineData(MovedAfterStep.ColliderBelowBody)]
    [InlineData(MovedAfterStep.ParentOfBody)]
    [InlineData(MovedAfterStep.StaticCollider)]
    public void A_transform_set_right_after_a_step_is_where_queries_find_it(MovedAfterStep what)
    {
        using var f = new PhysicsFixture();
        BoxCollider2D ground = f.Ground();
        GameObject holder = f.Scene.CreateObject("Holder");
        GameObject boxObject = f.Scene.CreateObject("Box");
        boxObject.Transform.SetParent(holder.Transform, keepWorldPose: false);
        // At a height of 20 the box is still falling freely after three steps, so each of them
        // writes a new pose to its transform.
        boxObject.Transform.Position = new Vector3(0f, 20f, 0f);
        boxObject.AddComponent<Rigidbody2D>();
        GameObject shape = f.Scene.CreateObject("Shape");
        shape.Transform.SetParent(boxObject.Transform, keepWorldPose: false);
        BoxCollider2D box = shape.AddComponent<BoxCollider2D>();
        box.Size = Vector2.One;
        // The steps leave transforms freshly written by the simulation. A change made by hand
        // right afterwards must not be taken for part of that write-back.
        f.PhysicsSteps(3);

        var far = new Vector3(100f, 50f, 0f);
        Transform moved = what switch
        {
            MovedAfterStep.FallingBody => boxObject.Transform,
            MovedAfterStep.ColliderBelowBody => shape.Transform,
            MovedAfterStep.ParentOfBody => holder.Transform,
            _ => ground.Transform,
        };
        // The holder carries the box along: it is moved by as much as takes the box to the same place.
        if (what == MovedAfterStep.ParentOfBody) moved.Position += far - boxObject.Transform.Position;
        else moved.Position = far;
        // Only the ground case moves the ground; in the others the box's collider has to arrive at
        // the far point. No step runs before the query, so the query must bring the colliders up
        // to date itself.
        Collider2D expected = what == MovedAfterStep.StaticCollider ? ground : box;
        Assert.Same(expected, f.World.OverlapPoint(new Vector2(far.X, far.Y)));
    }

    [Fact]
    public void A_kinematic_move_reaches_its_target_in_one_step_and_pushes_what_is_in_the_way()
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector2.Zero;
        GameObject pusherObject = f.Scene.CreateObject("Pusher");
        Rigidbody2D pusher = pusherObject.AddComponent<Rigidbody2D>();
        pusher.BodyType = RigidbodyType2D.Kinematic;
        pusherObject.AddComponent<BoxCollider2D>();
        // The ball's left edge is at 1.2 - 0.25 = 0.95, within reach of the pusher once that has
        // moved 0.5.
        Rigidbody2D ball = f.DynamicCircle("Ball", new Vector2(1.2f, 0f), 0.25f);

        // The call only sets a target and the next step carries the body there. Covering 0.5 m in
        // 0.02 s amounts to 25 m/s.
        pusher.MovePosition(new Vector2(0.5f, 0f));
        f.OnePhysicsStep();
        Assert.Equal(0.5f, pusher.Position.X, 1e-5f);
        Assert.Equal(0.5f, pusherObject.Transform.Position.X, 1e-5f);
        Assert.Equal(Vector2.Zero, pusher.Velocity);   // a move leaves no velocity behind
        // The ball starts at rest without gravity, so its speed can only come from the pusher.
        Assert.True(ball.Velocity.X > 1f);
    }

    [Fact]
    public void A_frozen_position_body_only_turns()
    {
        using var f = new PhysicsFixture();
        var template = new GameObject("Propeller");   // settings made before the body is simulated
        Rigidbody2D templateBody = template.AddComponent<Rigidbody2D>();
        template.AddComponent<BoxCollider2D>().Size = new Vector2(3f, 0.2f);
        templateBody.Constraints = RigidbodyConstraints2D.FreezePosition;
        templateBody.CenterOfMass = Vector2.Zero;
        // The template was never created in the scene, so only its copy is simulated. Passing a
        // component copies its whole object and returns the matching component of the copy.
        Rigidbody2D body = f.Scene.Instantiate(templateBody, new Vector3(0f, 3f, 0f), Quaternion.Identity);
        // The ball drops from 1 m above the arm's centre line, at x = 1.2 on an arm that reaches
        // to 1.5, so it lands off-centre and turns it.
        Rigidbody2D ball = f.DynamicCircle("Ball", new Vector2(1.2f, 4f), 0.2f, 3f);

        f.Host.StepSeconds(2f);
        // The body keeps its place under gravity and the ball's impact, because the constraint
        // freezes position but not rotation.
        Assert.True(Vector2.Distance(body.Position, new Vector2(0f, 3f)) < 0.01f);
        Assert.True(MathF.Abs(body.Rotation) > 5f);   // the ball landing on one arm turned it
        // The ball ends below the pivot's height, so the arm gave way instead of carrying it.
        Assert.True(ball.Position.Y < 3f);
    }

    [Fact]
    public void Cloning_copies_body_shape_and_joint_settings_and_remaps_the_connected_body()
    {
        using var f = new PhysicsFixture();
        var template = new GameObject("Doll");
        Rigidbody2D torso = template.AddComponent<Rigidbody2D>();
        torso.Mass = 4f;
        torso.GravityScale = 0.5f;
        torso.IsBullet = true;
        template.AddComponent<CapsuleCollider2D>().Size = new Vector2(0.6f, 1.2f);
        var arm = new GameObject("Arm");
        arm.Transform.SetParent(template.Transform);
        arm.Transform.LocalPosition = new Vector3(0.5f, 0.3f, 0f);
        Rigidbody2D armBody = arm.AddComponent<Rigidbody2D>();
        armBody.Mass = 0.5f;
        BoxCollider2D armBox = arm.AddComponent<BoxCollider2D>();
        armBox.Size = new Vector2(0.6f, 0.2f);
        armBox.Friction = 0.9f;
        armBox.Bounciness = 0.3f;
        HingeJoint2D shoulder = arm.AddComponent<HingeJoint2D>();
        shoulder.ConnectedBody = torso;
        shoulder.Anchor = new Vector2(-0.3f, 0f);
        shoulder.UseLimits = true;
        shoulder.LowerAngle = -30f;
        shoulder.UpperAngle = 60f;
        shoulder.UseMotor = true;
        shoulder.MotorSpeed = 15f;
        shoulder.MaxMotorTorque = 7f;

        // Copying by the torso brings the child arm along, and the copy of the torso is what comes
        // back.
        Rigidbody2D copy = f.Scene.Instantiate(torso, new Vector3(2f, 3f, 0f), Quaternion.Identity);
        GameObject copyArm = copy.Transform.Find("Arm")!.GameObject;
        HingeJoint2D copyShoulder = copyArm.GetComponent<HingeJoint2D>()!;
        // The step has the copies simulated before their settings and the joint's state are read.
        f.OnePhysicsStep();

        Assert.Equal(4f, copy.Mass);
        Assert.Equal(0.5f, copy.GravityScale);
        Assert.True(copy.IsBullet);
        Assert.Equal(new Vector2(0.6f, 1.2f), copy.GetComponent<CapsuleCollider2D>()!.Size);
        BoxCollider2D copyBox = copyArm.GetComponent<BoxCollider2D>()!;
        Assert.Equal((0.9f, 0.3f), (copyBox.Friction, copyBox.Bounciness));
        // A plainly copied reference would still point at the template's torso, which is not in
        // the scene, and the arm would not be joined to its own figure.
        Assert.Same(copy, copyShoulder.ConnectedBody);
        Assert.Equal((true, -30f, 60f, true, 15f, 7f), (copyShoulder.UseLimits, copyShoulder.LowerAngle, copyShoulder.UpperAngle,
            copyShoulder.UseMotor, copyShoulder.MotorSpeed, copyShoulder.MaxMotorTorque));
        Assert.True(copyShoulder.IsActive);
        // The arm's box belongs to the arm's own body, not to the torso's further up.
        Assert.Same(copyArm.GetComponent<Rigidbody2D>(), copyBox.AttachedRigidbody);
        Assert.Equal(0.5f, copyArm.GetComponent<Rigidbody2D>()!.Mass);
    }

    [Fact]
    public void Nested_bodies_of_a_figure_keep_their_transforms_on_their_bodies_and_follow_a_teleported_root()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        GameObject figure = f.Scene.CreateObject("Figure");
        figure.Transform.Position = new Vector3(0f, 3f, 0f);
        Rigidbody2D torso = figure.AddComponent<Rigidbody2D>();
        torso.Mass = 2f;
        figure.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 1f);
        var limbs = new List<Rigidbody2D>();
        foreach (float side in new[] { -1f, 1f })
        {
            GameObject leg = f.Scene.CreateObject(side < 0 ? "LegL" : "LegR", figure.Transform);
            leg.Transform.LocalPosition = new Vector3(0.15f * side, -0.9f, 0f);
            Rigidbody2D legBody = leg.AddComponent<Rigidbody2D>();
            legBody.Mass = 0.5f;
            leg.AddComponent<CapsuleCollider2D>().Size = new Vector2(0.2f, 0.8f);
            HingeJoint2D hip = leg.AddComponent<HingeJoint2D>();
            hip.ConnectedBody = torso;
            // The anchor is the top of the 0.8 high leg. Seen from the torso that is -0.9 + 0.4 =
            // -0.5, the bottom edge of its box.
            hip.Anchor = new Vector2(0f, 0.4f);
            hip.UseLimits = true;
            hip.LowerAngle = -30f;
            hip.UpperAngle = 30f;
            limbs.Add(legBody);
        }
        // One step of this force gives the 2 kg torso alone up to 300 * 0.02 / 2 = 3 m/s, and the
        // hinges pass part of it on to the legs.
        torso.AddForce(new Vector2(300f, 0f));

        f.Host.StepSeconds(3f);
        foreach (Rigidbody2D limb in limbs)
        {
            Assert.True(Vector2.Distance(limb.Position, limb.Transform.Position2D) < 1e-4f);
            Assert.Equal(0f, Mathf.DeltaAngle(limb.Rotation, limb.Transform.EulerZ), 0.01f);
            HingeJoint2D hip = limb.GetComponent<HingeJoint2D>()!;
            // ConnectedAnchor is in the torso's own space, so it goes through the torso's
            // transform before it can be compared with the leg's world anchor.
            Vector2 onTorso = torso.Transform.TransformPoint(new Vector3(hip.ConnectedAnchor, 0f)).XY();
            Assert.True(Vector2.Distance(hip.WorldAnchor, onTorso) < 0.02f);   // the hip holds the leg to the torso
            Assert.InRange(hip.JointAngle, -31f, 31f);
        }

        // Only the root's transform is set. The legs keep their local poses, so their bodies have
        // to be moved along in the next step.
        figure.Transform.Position = new Vector3(20f, 6f, 0f);   // teleport the whole figure
        f.OnePhysicsStep();
        Assert.True(Vector2.Distance(torso.Position, new Vector2(20f, 6f)) < 0.1f);
        // The legs start about 0.91 from the torso, so 1.5 leaves room for swinging, while a leg
        // left behind would be many metres away.
        foreach (Rigidbody2D limb in limbs) Assert.True(Vector2.Distance(limb.Position, torso.Position) < 1.5f);
    }

    [Theory]
    [InlineData(RigidbodyInterpolation2D.None)]
    [InlineData(RigidbodyInterpolation2D.Interpolate)]
    public void Interpolation_shows_a_steadily_moving_body_moving_every_frame_without_changing_its_simulation(RigidbodyInterpolation2D mode)
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector2.Zero;
        Rigidbody2D body = f.DynamicCircle("Body", Vector2.Zero, 0.25f);
        GameObject child = f.Scene.CreateObject("Child", body.Transform);   // a plain child rides along
        child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        body.Interpolation = mode;
        body.Velocity = new Vector2(10f, 0f);
        // Six frames are 0.1 s, or about five physics steps, so there are earlier poses to blend
        // between before recording starts.
        f.Host.Step(6);

        var shown = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            f.Host.Step();
            shown.Add(body.Transform.Position.X);
            Assert.Equal(body.Transform.Position.X, child.Transform.Position.X, 1e-4f);
        }

        // A frame of 1/60 s is shorter than a step of 0.02 s, so about one frame in six has no
        // step. Uninterpolated movement is therefore 0.2 or 0 a frame, while interpolation spreads
        // it to about 0.167.
        float[] deltas = shown.Zip(shown.Skip(1), (a, b) => b - a).ToArray();
        if (mode == RigidbodyInterpolation2D.Interpolate) Assert.All(deltas, d => Assert.Equal(10f / 60f, d, 0.01f));
        else Assert.Contains(deltas, d => d == 0f);   // a frame without a physics step shows no movement
        // body.Position is the simulated pose, not the shown one: 0.2 m for each step taken, in
        // both modes.
        Assert.Equal(10f * 0.02f * f.World.StepCount, body.Position.X, 1e-3f);
        Assert.Equal(10f, body.Velocity.X, 1e-4f);
    }
}
