/*
 * Sends a ball past a resting coin and counts the contact messages the coin's Counter receives:
 * one begin and one end are expected for each pass. The radii add up to 0.7, so the offset sets
 * how deep the touch is, down to a bare graze.
 */
using System.Numerics;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tests.Physics;

public sealed class BriefContactTests
{
    public sealed class Counter : Behaviour
    {
        public int begins, ends;
        protected internal override void OnContactBegin(Contact2D c) => begins++;
        protected internal override void OnContactEnd(Contact2D c) => ends++;
    }

    [Theory]
    [InlineData(20f, 0.65f)]
    [InlineData(150f, 0.69f)]   // a graze that begins and ends within one step
    [InlineData(150f, 0.7f)]
    public void Every_touch_reports_its_begin_however_brief(float speed, float offset)
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector2.Zero;
        GameObject coin = f.Scene.CreateObject("Coin");
        coin.AddComponent<CircleCollider2D>().Radius = 0.4f;
        Counter counter = coin.AddComponent<Counter>();
        Rigidbody2D ball = f.DynamicCircle("Ball", new Vector2(-3f, offset), 0.3f);
        // At 150 m/s the ball covers 3 m a step, but at offset 0.69 the overlap lasts only about
        // 0.24 m.
        ball.Velocity = new Vector2(speed, 0f);
        f.Host.Step(30);
        Assert.Equal(1, counter.ends);
        Assert.Equal(1, counter.begins);
    }
}
