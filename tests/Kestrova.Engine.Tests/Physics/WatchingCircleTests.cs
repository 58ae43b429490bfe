using System.Numerics;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tests.Physics;

/// <summary>Watching circles: they find what the one-off trigger-circle query finds, and look anew only when something near changed.</summary>
public class WatchingCircleTests
{
    const int Seen = 3, Unseen = 4, Watcher = 6;

    /// <summary>
    /// Boxes, circles, capsules, turned boxes and edges on bodies of every kind, many of them across the circles' rims;
    /// two watching circles walk over the crowd and, at every stop, each finds the same colliders in the same order as
    /// the one-off query (a circle carried by nothing, then by a dynamic body).
    /// </summary>
    [Theory]
    [InlineData(false, 1.5f)]
    [InlineData(true, 1.5f)]
    [InlineData(false, 0.0005f)]   // smaller than the margin a broad-phase box is trusted by
    public void Watching_circles_find_what_the_one_off_query_finds(bool carried, float radius)
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector2.Zero;
        Crowd(f);
        GameObject watcher = f.Scene.CreateObject("Watcher");
        watcher.Layer = Watcher;
        Rigidbody2D? own = null;
        if (carried)
        {
            own = watcher.AddComponent<Rigidbody2D>();
            own.GravityScale = 0f;
            watcher.AddComponent<CircleCollider2D>().Radius = 0.1f;
        }
        f.World.SetLayerCollision(Watcher, Unseen, false);
        f.PhysicsSteps(1);

        var circles = new TriggerCircles(2);
        circles.Count = 2;
        var expected = new List<Collider2D>();
        int compared = 0;
        for (float x = -4f; x <= 4f; x += 0.37f)
        {
            for (float y = -4f; y <= 4f; y += 0.41f)
            {
                Vector2 a = new(x, y), b = new(x + 0.26f, y + 0.05f);
                circles.SetCentre(0, a);
                circles.SetCentre(1, b);
                f.World.OverlapCirclesAsTrigger(circles, radius, Watcher, own);
                f.World.OverlapCircleAsTrigger(a, radius, Watcher, own, expected);
                Assert.Equal(Names(expected), Names(circles.Results(0)));
                f.World.OverlapCircleAsTrigger(b, radius, Watcher, own, expected);
                Assert.Equal(Names(expected), Names(circles.Results(1)));
                compared += expected.Count;
            }
        }
        if (radius > 0.1f) Assert.True(compared > 1000, $"only {compared} colliders compared");
    }

    /// <summary>
    /// One watching circle carried over the crowd by a figure-like watcher (a dynamic body with limbs of its own,
    /// passed over as the subtree below it, and a collider below it carried by a body above it), stopping now and
    /// then: at every step it finds the same colliders in the same order as the one-off query, whether it moved since
    /// its last look or stood still.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1)]
    [InlineData(1.5f, 3)]   // a stop every third look: a look after a move, then looks of a circle standing still
    [InlineData(0.0005f, 1)]
    public void A_moving_watching_circle_finds_what_the_one_off_query_finds(float radius, int stopEvery)
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector2.Zero;
        Crowd(f);
        GameObject carrier = f.Scene.CreateObject("Carrier");
        var carrierBody = carrier.AddComponent<Rigidbody2D>();
        carrierBody.GravityScale = 0f;
        carrier.Layer = Seen;
        GameObject figure = f.Scene.CreateObject("Figure");
        figure.Layer = Seen;
        figure.Transform.SetParent(carrier.Transform, false);
        figure.AddComponent<CircleCollider2D>().Radius = 0.3f;   // carried by the body above the figure, but below it
        GameObject head = f.Scene.CreateObject("Head");
        head.Layer = Watcher;
        head.Transform.SetParent(figure.Transform, false);
        var own = head.AddComponent<Rigidbody2D>();
        own.GravityScale = 0f;
        head.AddComponent<CircleCollider2D>().Radius = 0.1f;
        for (int i = 0; i < 4; i++)
        {
            GameObject limb = f.Scene.CreateObject("Limb" + i);
            limb.Layer = Seen;
            limb.Transform.SetParent(figure.Transform, false);
            limb.Transform.LocalPosition = new Vector3(0.3f * i - 0.45f, -0.5f, 0f);
            limb.AddComponent<Rigidbody2D>().GravityScale = 0f;
            limb.AddComponent<CapsuleCollider2D>().Size = new Vector2(0.15f, 0.5f);
        }
        f.World.SetLayerCollision(Watcher, Unseen, false);
        f.PhysicsSteps(1);

        var circle = new TriggerCircles(1);
        circle.Count = 1;
        var expected = new List<Collider2D>();
        int compared = 0, look = 0;
        Vector2 at = Vector2.Zero;
        for (float x = -4f; x <= 4f; x += 0.31f)
        {
            for (float y = -4f; y <= 4f; y += 0.43f)
            {
                if (++look % stopEvery == 0) at = new Vector2(x, y);
                circle.SetCentre(0, at);
                f.World.OverlapCirclesAsTrigger(circle, radius, Watcher, own, ~0, figure.Transform);
                f.World.OverlapCircleAsTrigger(at, radius, Watcher, own, expected, ~0, figure.Transform);
                Assert.Equal(Names(expected), Names(circle.Results(0)));
                Assert.DoesNotContain(circle.Results(0), c => c.Transform.IsChildOf(figure.Transform));
                compared += expected.Count;
            }
        }
        if (radius > 0.1f) Assert.True(compared > 1000, $"only {compared} colliders compared");
    }

    /// <summary>
    /// A watching circle standing still among bodies that move through it, and some that sleep: at every step it finds
    /// the same colliders in the same order as the one-off query, whether its look was a fresh one or not.
    /// </summary>
    [Fact]
    public void A_still_watching_circle_among_moving_bodies_finds_what_the_one_off_query_finds()
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector2.Zero;
        var random = new Random(5);
        var sleepers = new List<Rigidbody2D>();
        for (int i = 0; i < 40; i++)
        {
            GameObject go = f.Scene.CreateObject("Body" + i);
            go.Layer = i % 6 == 0 ? Unseen : Seen;
            go.Transform.Position = new Vector3(random.NextSingle() * 8f - 4f, random.NextSingle() * 8f - 4f, 0f);
            var rb = go.AddComponent<Rigidbody2D>();
            rb.GravityScale = 0f;
            if (i % 2 == 0) go.AddComponent<CapsuleCollider2D>().Size = new Vector2(0.2f, 0.6f);
            else go.AddComponent<CircleCollider2D>().Radius = 0.15f;
            if (i % 5 == 0) sleepers.Add(rb);
            else rb.Velocity = new Vector2(random.NextSingle() * 6f - 3f, random.NextSingle() * 6f - 3f);
        }
        f.World.SetLayerCollision(Watcher, Unseen, false);
        f.PhysicsSteps(1);
        foreach (Rigidbody2D rb in sleepers) rb.Sleep();

        var circle = new TriggerCircles(1);
        circle.Count = 1;
        circle.SetCentre(0, Vector2.Zero);
        var expected = new List<Collider2D>();
        int fresh = 0, compared = 0;
        for (int step = 0; step < 90; step++)
        {
            if (f.World.OverlapCirclesAsTrigger(circle, 2f, Watcher, null)) fresh++;
            f.World.OverlapCircleAsTrigger(Vector2.Zero, 2f, Watcher, null, expected);
            Assert.Equal(Names(expected), Names(circle.Results(0)));
            compared += expected.Count;
            f.PhysicsSteps(step % 10 < 7 ? 1 : 0);   // now and then looks with nothing moved in between
        }
        Assert.True(fresh > 30, $"only {fresh} fresh looks");
        Assert.True(compared > 200, $"only {compared} colliders compared");
    }

    /// <summary>Boxes, circles, capsules, turned boxes and edges on bodies of every kind, some of them triggers, over 8 × 8 m around the origin.</summary>
    static void Crowd(PhysicsFixture f)
    {
        var random = new Random(7);
        for (int i = 0; i < 120; i++)
        {
            GameObject go = f.Scene.CreateObject("Shape" + i);
            go.Layer = i % 5 == 0 ? Unseen : Seen;
            go.Transform.Position = new Vector3(random.NextSingle() * 8f - 4f, random.NextSingle() * 8f - 4f, 0f);
            go.Transform.EulerZ = random.NextSingle() * 360f;
            int body = i % 3;
            if (body > 0)
            {
                var rb = go.AddComponent<Rigidbody2D>();
                rb.GravityScale = 0f;
                if (body == 2) rb.BodyType = RigidbodyType2D.Kinematic;
            }
            switch (i % 4)
            {
                case 0: go.AddComponent<BoxCollider2D>().Size = new Vector2(0.2f + random.NextSingle(), 0.2f + random.NextSingle()); break;
                case 1: go.AddComponent<CircleCollider2D>().Radius = 0.05f + random.NextSingle() * 0.5f; break;
                case 2: go.AddComponent<CapsuleCollider2D>().Size = new Vector2(0.2f, 0.5f + random.NextSingle()); break;
                default: go.AddComponent<EdgeCollider2D>().Points = [new Vector2(-0.5f, 0f), new Vector2(0.5f, 0.2f), new Vector2(0.8f, -0.3f)]; break;
            }
            if (i % 7 == 0) go.GetComponent<Collider2D>()!.IsTrigger = true;
        }
    }

    public enum Change { Nothing, FarAwayMoves, NearWakesAndMoves, NearAdded, NearDestroyed, NearChangesLayer, StaticNearMoved, LayerMatrix, CircleMoved }

    /// <summary>
    /// A crowd at rest around a circle: a second look changes nothing; each kind of change near it makes a later look a
    /// fresh one: at once when something near moves, wakes, comes or goes; what changes among sleeping bodies without
    /// waking them (a layer, a static collider set elsewhere) shows at the next full look, within 24 steps.
    /// </summary>
    [Theory]
    [InlineData(Change.Nothing, false, 3)]
    [InlineData(Change.Nothing, false, 30)]
    [InlineData(Change.FarAwayMoves, false, 3)]
    [InlineData(Change.NearWakesAndMoves, true, 3)]
    [InlineData(Change.NearAdded, true, 3)]
    [InlineData(Change.NearDestroyed, true, 3)]
    [InlineData(Change.NearChangesLayer, true, 24)]
    [InlineData(Change.StaticNearMoved, true, 24)]
    [InlineData(Change.LayerMatrix, true, 3)]
    [InlineData(Change.CircleMoved, true, 3)]
    public void A_look_is_fresh_only_after_something_near_changed(Change change, bool fresh, int steps)
    {
        using var f = new PhysicsFixture();
        f.World.Gravity = Vector2.Zero;
        Rigidbody2D near = Ball(f, "Near", new Vector2(1f, 0f), Seen);
        Rigidbody2D unseen = Ball(f, "Unseen", new Vector2(-1f, 0f), Unseen);
        Rigidbody2D far = Ball(f, "Far", new Vector2(20f, 0f), Seen);
        GameObject wall = f.Scene.CreateObject("Wall");
        wall.Layer = Seen;
        wall.Transform.Position = new Vector3(0f, 1.2f, 0f);
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.1f);
        GameObject watcher = f.Scene.CreateObject("Watcher");
        watcher.Layer = Watcher;
        var own = watcher.AddComponent<Rigidbody2D>();
        own.GravityScale = 0f;
        watcher.AddComponent<CircleCollider2D>().Radius = 0.1f;
        f.World.SetLayerCollision(Watcher, Unseen, false);
        f.PhysicsSteps(2);
        foreach (Rigidbody2D rb in new[] { near, unseen, far, own }) rb.Sleep();

        var circles = new TriggerCircles(1);
        circles.Count = 1;
        circles.SetCentre(0, Vector2.Zero);
        Assert.True(f.World.OverlapCirclesAsTrigger(circles, 2f, Watcher, own));
        Assert.Equal(["Near/CircleCollider2D", "Wall/BoxCollider2D"], Names(circles.Results(0)).Order());
        f.PhysicsSteps(3);
        Assert.False(f.World.OverlapCirclesAsTrigger(circles, 2f, Watcher, own));

        switch (change)
        {
            case Change.FarAwayMoves: far.WakeUp(); far.Velocity = new Vector2(1f, 0f); break;
            case Change.NearWakesAndMoves: near.WakeUp(); near.Velocity = new Vector2(0f, 1f); break;
            case Change.NearAdded: Ball(f, "Added", new Vector2(0f, -1f), Seen).Sleep(); break;
            case Change.NearDestroyed: Component.Destroy(near.GameObject); break;
            case Change.NearChangesLayer: unseen.GameObject.Layer = Seen; break;
            case Change.StaticNearMoved: wall.Transform.Position = new Vector3(0f, 1.1f, 0f); break;
            case Change.LayerMatrix: f.World.SetLayerCollision(Watcher, Unseen, true); break;
            case Change.CircleMoved: circles.SetCentre(0, new Vector2(0.01f, 0f)); break;
        }
        f.PhysicsSteps(steps);
        var expected = new List<Collider2D>();
        Vector2 centre = change == Change.CircleMoved ? new Vector2(0.01f, 0f) : Vector2.Zero;
        Assert.Equal(fresh, f.World.OverlapCirclesAsTrigger(circles, 2f, Watcher, own));
        f.World.OverlapCircleAsTrigger(centre, 2f, Watcher, own, expected);
        Assert.Equal(Names(expected), Names(circles.Results(0)));
    }

    static Rigidbody2D Ball(PhysicsFixture f, string name, Vector2 at, int layer)
    {
        GameObject go = f.Scene.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = new Vector3(at, 0f);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0f;
        go.AddComponent<CircleCollider2D>().Radius = 0.2f;
        return rb;
    }

    static List<string> Names(List<Collider2D> colliders) => colliders.Select(c => c.GameObject.Name + "/" + c.GetType().Name).ToList();
}
