/*
 * Runs one seeded crowd twice, once with the contact list put back in memory order as eagerly as
 * the settings allow and once never, and compares poses and contact events for exact equality.
 * Crowd does a whole run: it builds the scene, steps it, records poses after each frame, and at
 * the end turns the ContactLog entries into strings. The other test compares the jump share check
 * that can stop early with the full measurement on a live contact list. Both scenarios depend on
 * fixed random seeds, so the order of the random draws is part of the setup.
 */
using System.Numerics;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tests.Physics;

/// <summary>
/// Putting the contact list back in memory order moves what each contact object holds; the simulation and the
/// contact events must not notice.
/// </summary>
public sealed class ContactLayoutTests
{
    [Fact]
    public void Putting_the_contacts_in_memory_order_at_every_step_changes_no_pose_and_no_event()
    {
        (List<(Vector3, float)> never, List<string> neverEvents, int none) = Crowd(relayout: false);
        (List<(Vector3, float)> always, List<string> alwaysEvents, int relayouts) = Crowd(relayout: true);

        Assert.True(ContactLayout.Supported, "the simulation keeps the contact fields the layout copies");
        Assert.Equal(0, none);
        Assert.True(relayouts > 100, $"the list was put in order {relayouts} times");
        Assert.Equal(never.Count, always.Count);
        for (int i = 0; i < never.Count; i++) Assert.True(never[i] == always[i], $"pose {i}: {never[i]} against {always[i]}");
        Assert.Equal(neverEvents, alwaysEvents);
    }

    /// <summary>
    /// Through a crowd's tumble, with bodies destroyed and thrown in, the walk that stops once its jumps settle the
    /// question answers whether the list's jump share exceeds a share as the whole walk does.
    /// </summary>
    [Fact]
    public void Whether_the_jump_share_exceeds_a_share_is_decided_as_the_whole_walk_decides_it()
    {
        using var f = new PhysicsFixture();
        // An interval no run reaches, so the list keeps whatever order creation and destruction
        // give it and has jumps to measure.
        f.World.ContactLayoutEvery = int.MaxValue;
        f.Ground(width: 30f);
        var bodies = new List<Rigidbody2D>();
        var random = new Random(3);
        int made = 0, exceeded = 0, checks = 0;
        void Add()
        {
            var at = new Vector2(-6f + (float)random.NextDouble() * 12f, 2f + (float)random.NextDouble() * 10f);
            // The test on made runs before the name is built, so the first body sees 0, becomes a
            // box and is called Box1; the second is Ball2.
            bodies.Add(made++ % 2 == 0 ? f.DynamicBox($"Box{made}", at, new Vector2(0.5f, 0.5f)) : f.DynamicCircle($"Ball{made}", at, 0.3f));
        }
        for (int i = 0; i < 60; i++) Add();
        for (int frame = 0; frame < 300; frame++)
        {
            // True at frames 15, 45 and so on up to 285. Each time six bodies are swapped for six
            // new ones, so the count stays at 60.
            if (frame % 30 == 15)
            {
                for (int k = 0; k < 6; k++)
                {
                    int index = random.Next(bodies.Count);
                    bodies[index].GameObject.Destroy();
                    bodies.RemoveAt(index);
                    Add();
                }
            }
            f.OnePhysicsStep();
            if (frame % 5 != 0) continue;
            float whole = ContactLayout.JumpShare(f.World.AetherWorld);
            // The measured share is itself one of the limits: the comparison is strict, so a list
            // never exceeds its own share, and a walk that stops early must get that tie right
            // too.
            foreach (float share in new[] { -1f, 0f, 0.05f, 0.1f, 0.25f, 0.5f, whole })
            {
                bool exceeds = ContactLayout.JumpShareExceeds(f.World.AetherWorld, share);
                Assert.Equal(whole > share, exceeds);
                checks++;
                // The limit of -1 is left out of this count, because even a list without a single
                // jump passes it and would make the final check meaningless.
                if (exceeds && share >= 0f) exceeded++;
            }
        }
        Assert.True(exceeded > 0 && exceeded < checks, $"{exceeded} of {checks} checks exceeded");
    }

    /// <summary>
    /// A crowd of boxes, balls and hinged pairs tumbling down a slope into a pit, with bodies destroyed (their
    /// contacts go to the pool) and new ones thrown in (taking them back), a fast bullet through the crowd, and the
    /// boxes' layer made to stop colliding with itself for a while (its contacts wait to be filtered).
    /// </summary>
    static (List<(Vector3, float)> Poses, List<string> Events, int Relayouts) Crowd(bool relayout)
    {
        using var f = new PhysicsFixture();
        if (relayout)
        {
            // Interval 1, a minimum of two contacts and a negative jump limit all push towards
            // relaying; the caller then demands more than 100 relayouts in 600 frames.
            f.World.ContactLayoutEvery = 1;
            f.World.ContactLayoutMinContacts = 2;
            f.World.ContactLayoutMaxJumps = -1f;
        }
        else f.World.ContactLayoutEvery = int.MaxValue;

        f.Ground(width: 30f);
        Wall(f, "Left", new Vector2(-8f, 4f), new Vector2(1f, 8f), 0f);
        Wall(f, "Right", new Vector2(8f, 4f), new Vector2(1f, 8f), 0f);
        Wall(f, "Slope", new Vector2(-3f, 5f), new Vector2(6f, 0.3f), -20f);

        // The two lists run in parallel: index n in both means the same object, so every add and
        // remove must touch both.
        var bodies = new List<Rigidbody2D>();
        var logs = new List<ContactLog>();
        var random = new Random(7);
        void Add(int i)
        {
            var at = new Vector2(-6f + (float)random.NextDouble() * 10f, 7f + (float)random.NextDouble() * 6f);
            // A box or a ball takes one more random draw for its size and a pair takes none. The
            // runs still agree because both pass the same values of i in the same order.
            Rigidbody2D body = (i % 3) switch
            {
                0 => f.DynamicBox($"Box{i}", at, new Vector2(0.4f + 0.3f * (float)random.NextDouble(), 0.4f), layer: 2),
                1 => f.DynamicCircle($"Ball{i}", at, 0.2f + 0.15f * (float)random.NextDouble()),
                _ => Hinged(f, $"Pair{i}", at),
            };
            body.Velocity = new Vector2((float)random.NextDouble() * 4f - 2f, 0f);
            Collider2D collider = body.GameObject.GetComponent<Collider2D>()!;
            collider.Friction = 0.1f + (float)random.NextDouble();
            collider.Bounciness = (float)random.NextDouble() * 0.5f;
            bodies.Add(body);
            logs.Add(body.GameObject.AddComponent<ContactLog>());
        }
        for (int i = 0; i < 70; i++) Add(i);

        var poses = new List<(Vector3, float)>();
        for (int frame = 0; frame < 600; frame++)
        {
            if (frame % 40 == 20 && bodies.Count > 10)
            {
                for (int k = 0; k < 5; k++)
                {
                    // Picked by arithmetic, without a random draw. At frame 20 with 70 bodies the
                    // indices are 20, 27, 34, 41 and 48, each taken from the list already
                    // shortened.
                    int index = (frame + 7 * k) % bodies.Count;
                    bodies[index].GameObject.Destroy();
                    bodies.RemoveAt(index);
                    logs.RemoveAt(index);
                }
                // Frame 20 makes numbers 120 to 124 and frame 60 makes 160 to 164, so names never
                // repeat between waves or clash with the first 70.
                for (int k = 0; k < 5; k++) Add(100 + frame + k);
            }
            if (frame == 300) f.World.SetLayerCollision(2, 2, false);     // boxes fall through each other
            if (frame == 360) f.World.SetLayerCollision(2, 2, true);
            if (frame == 200)
            {
                Rigidbody2D bullet = f.DynamicCircle("Bullet", new Vector2(-7f, 1.2f), 0.1f);
                bullet.IsBullet = true;
                bullet.Velocity = new Vector2(80f, 0f);
                bodies.Add(bullet);
                logs.Add(bullet.GameObject.AddComponent<ContactLog>());
            }
            f.Host.Step();
            // Poses go into one flat list in the order of bodies. The caller compares them with
            // ==, without tolerance, so a difference in the last bit fails.
            foreach (Rigidbody2D b in bodies) poses.Add((b.Transform.Position, b.Transform.EulerZ));
        }
        var events = new List<string>();
        // Logs of destroyed bodies were removed along the way, so only those of bodies still
        // listed at the end are compared.
        foreach (ContactLog log in logs)
        {
            foreach ((string kind, long step, string other) in log.entries)
            {
                // Stays are reduced to a total per object, while every other kind keeps its step
                // and partner, so a shifted begin or end shows up.
                if (kind != "stay") events.Add($"{log.GameObject.Name} {kind} {other} at {step}");
            }
            events.Add($"{log.GameObject.Name} stays {log.Count("stay")}");
        }
        return (poses, events, f.World.ContactRelayouts);
    }

    static void Wall(PhysicsFixture f, string name, Vector2 at, Vector2 size, float degrees)
    {
        GameObject go = f.Scene.CreateObject(name);
        go.Transform.Position = new Vector3(at, 0f);
        go.Transform.EulerZ = degrees;
        go.AddComponent<BoxCollider2D>().Size = size;
    }

    /// <summary>
    /// Places two boxes 0.5 wide with centres 0.5 apart, so they meet end to end. Only the first is
    /// returned: it alone gets a log, a velocity and a place in the lists, and destroying it leaves
    /// its partner in the scene.
    /// </summary>
    static Rigidbody2D Hinged(PhysicsFixture f, string name, Vector2 at)
    {
        Rigidbody2D a = f.DynamicBox(name, at, new Vector2(0.5f, 0.2f));
        Rigidbody2D b = f.DynamicBox(name + "b", at + new Vector2(0.5f, 0f), new Vector2(0.5f, 0.2f));
        HingeJoint2D hinge = b.GameObject.AddComponent<HingeJoint2D>();
        hinge.ConnectedBody = a;
        return a;
    }
}
