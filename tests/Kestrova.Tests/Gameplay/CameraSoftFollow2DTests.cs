/*
 * Checks the force that draws a camera body toward its target, first as a computed vector and then
 * as the speed it builds up over physics steps. The Rig places target and body in a world without
 * gravity, so the follow force alone changes the velocity.
 */
using System.Numerics;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using Kestrova.Gameplay;

namespace Kestrova.Tests.Gameplay;

public class CameraSoftFollow2DTests
{
    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly CameraSoftFollow2D Follow;
        public readonly Rigidbody2D Body;
        public readonly GameObject Target;

        /// <summary>
        /// The offset (0.6, 0.8) has length 1, so the target lies exactly the given distance away:
        /// 25 gives (15, 20).
        /// </summary>
        public Rig(float distance, float followSpeed, float mass = 3f)
        {
            Host.Scene.RethrowExceptions = true;
            PhysicsWorld.For(Host.Scene).Gravity = Vector2.Zero;
            Target = new GameObject("Target");
            Target.Transform.Position = new Vector3(distance * 0.6f, distance * 0.8f, 5f);  // z never counts
            Host.Scene.Add(Target);
            var rigObject = new GameObject("CameraRig");
            Body = rigObject.AddComponent<Rigidbody2D>();
            Body.Mass = mass;
            Follow = rigObject.AddComponent<CameraSoftFollow2D>();
            Follow.followObject = Target;
            Follow.followSpeed = followSpeed;
            Host.Scene.Add(rigObject);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The expected pull per unit of mass is speed * min(distance / 50, 1): 10 * 25 / 50 = 5, and
    /// at 60 it stays at 10.
    /// </summary>
    [Theory]
    [InlineData(25f, 10f, 5f)]     // halfway through the distance range: half the strength
    [InlineData(60f, 10f, 10f)]    // beyond the range: full strength
    [InlineData(50f, 4f, 4f)]
    [InlineData(0f, 10f, 0f)]      // at the target: no push, and no NaN direction
    public void The_pull_grows_with_the_distance_toward_the_target_and_scales_with_the_mass(float distance, float speed, float perMass)
    {
        using var rig = new Rig(distance, speed);
        Vector2 force = rig.Follow.FollowForce();
        Assert.Equal(perMass * 3f, force.Length(), 3);
        // The direction is skipped for a zero force, since normalizing a zero vector gives NaN.
        if (perMass > 0f) Assert.Equal(0f, Vector2.Distance(Vector2.Normalize(force), new Vector2(0.6f, 0.8f)), 4);
    }

    [Fact]
    public void The_pull_is_applied_once_per_physics_step_whatever_the_frame_rate_and_none_without_a_target()
    {
        // From 1000 units away the body stays beyond the 50 unit range throughout, so the
        // acceleration is a constant 10.
        using var rig = new Rig(1000f, 10f);
        rig.Host.StepSeconds(1f);                   // 60 frames, 50 physics steps
        float accelerated = rig.Host.Scene.Clock.FixedTime;
        Assert.Equal(10f * accelerated, rig.Body.Velocity.Length(), 1);

        rig.Follow.followObject = null;
        // With neither gravity nor target, the speed already gained must simply stay.
        Vector2 before = rig.Body.Velocity;
        rig.Host.StepSeconds(0.5f);
        Assert.Equal(before.Length(), rig.Body.Velocity.Length(), 3);
    }
}
