/*
 * Checks that UniversalCollision2D passes physics events on to registered listeners, by dropping a
 * ball through a trigger area onto a solid floor. Two recording listeners are registered, one for
 * contacts and one for triggers, and their logs are compared after the fall and again after the
 * contact listener is removed.
 */
using System.Numerics;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using Kestrova.Gameplay;

namespace Kestrova.Tests.Gameplay;

public class UniversalCollision2DTests
{
    /// <summary>
    /// Implements both interfaces, so an event forwarded to the wrong kind of listener would show
    /// up in its log. Stay events can repeat for as long as the touch lasts, so they are logged
    /// only the first time.
    /// </summary>
    sealed class Listener : IUniversalCollision2D, IUniversalTriggerCollision2D
    {
        public readonly List<string> events = new();
        public void OnCollisionEnter2D(Contact2D collision) => events.Add("begin " + collision.OtherCollider.Name);
        public void OnCollisionStay2D(Contact2D collision) { if (!events.Contains("stay")) events.Add("stay"); }
        public void OnCollisionExit2D(Contact2D collision) => events.Add("end");
        public void OnTriggerEnter2D(Collider2D other) => events.Add("enter " + other.Name);
        public void OnTriggerStay2D(Collider2D other) { if (!events.Contains("inside")) events.Add("inside"); }
        public void OnTriggerExit2D(Collider2D other) => events.Add("exit");
    }

    [Fact]
    public void Forwards_each_kind_of_event_once_to_the_listeners_of_that_kind()
    {
        using var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        GameObject floor = host.Scene.CreateObject("Floor");
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(10f, 1f);
        GameObject area = host.Scene.CreateObject("Area");
        area.Transform.Position = new Vector3(0f, 3f, 0f);
        BoxCollider2D areaBox = area.AddComponent<BoxCollider2D>();
        areaBox.Size = new Vector2(10f, 1f);
        areaBox.IsTrigger = true;

        GameObject ball = host.Scene.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0f, 5f, 0f);
        ball.AddComponent<Rigidbody2D>();
        ball.AddComponent<CircleCollider2D>().Radius = 0.4f;
        UniversalCollision2D forwarder = ball.AddComponent<UniversalCollision2D>();
        var contacts = new Listener();
        var triggers = new Listener();
        // The cast picks the Register overload; a Listener fits both, so the bare call would be
        // ambiguous.
        forwarder.Register((IUniversalCollision2D)contacts);
        // Registered twice on purpose: the log must still hold a single "begin Floor".
        forwarder.Register((IUniversalCollision2D)contacts);
        forwarder.Register((IUniversalTriggerCollision2D)triggers);
        host.Scene.CreateObject("Bare").AddComponent<UniversalCollision2D>(); // no listeners: nothing happens

        host.StepSeconds(2f);
        Assert.Equal(["begin Floor", "stay"], contacts.events);
        Assert.Equal(["enter Area", "inside", "exit"], triggers.events);

        // One Unregister has to undo both registrations. Lifting the ball off the floor would
        // otherwise log "end".
        forwarder.Unregister((IUniversalCollision2D)contacts);
        ball.GetComponent<Rigidbody2D>()!.Position = new Vector2(0f, 10f);
        host.StepSeconds(1f);
        Assert.Equal(["begin Floor", "stay"], contacts.events);
    }
}
