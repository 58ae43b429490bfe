/*
 * Drops figures loaded from the game's real content onto a floor and checks that each of their
 * bodies falls asleep, then wakes when hit or moved. The tests run simulated seconds in a headless
 * host and read the sleep state of the bodies afterwards. Layer rules are applied to the physics
 * world before the floor and figures are created, so that they collide as in the game.
 */
using System.Numerics;
using Kestrova.Engine;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using Kestrova.Gameplay;
using Kestrova.Tests.Support;

namespace Kestrova.Tests.Gameplay;

/// <summary>
/// The shipped figures come to rest and sleep, and wake when something happens to them; a figure dropped upright, whose
/// arm would swing on and on, and a pile of figures come to rest too.
/// </summary>
public class FigureSleepTests
{
    /// <summary>
    /// The floor is 1 high and centred at -1.5, so its top lies at y = -1. The caller owns the
    /// returned host and has to dispose it.
    /// </summary>
    static (HeadlessHost Host, Doll Template) FloorAndFigure(string figure)
    {
        var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        var loader = new ContentLoader(RealGame.ContentDirectory);
        loader.Layers.ApplyTo(PhysicsWorld.For(host.Scene));
        GameObject floor = host.Scene.CreateObject("Floor");
        floor.Layer = loader.Layers.IndexOf("Level");
        floor.Transform.Position = new Vector3(0f, -1.5f, 0f);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(20f, 1f);
        return (host, loader.LoadTemplate<Doll>(figure));
    }

    [Theory]
    [InlineData(1)]   // upright: sits with an arm that swings until it is damped to rest
    [InlineData(6)]   // a pile, each figure turned its own way
    public void Figures_dropped_upright_or_in_a_pile_come_to_rest_and_sleep(int figures)
    {
        (HeadlessHost host, Doll template) = FloorAndFigure("ragdolls/sunny");
        using (host)
        {
            var dolls = new List<Doll>();
            // Figures start 1.9 apart in height, alternate between x = 0 and 0.4, and turn 47
            // degrees further each time. The first is upright, and the sixth starts at (0.4, 9.5)
            // turned by 235 degrees.
            for (int i = 0; i < figures; i++)
                dolls.Add(host.Scene.Instantiate(template, new Vector3(i % 2 * 0.4f, i * 1.9f, 0f), Mathf.RotationZ(i * 47f % 360f)));
            host.StepSeconds(20f);
            Assert.All(dolls, d => Assert.All(d.rigidBodies2D, b => Assert.True(b.IsSleeping, $"{b.GameObject.Name} is awake")));

            // The last figure is the top one of the pile, or the only one when a single figure is
            // dropped.
            dolls[^1].Transform.Position += new Vector3(0f, 1f, 0f);       // moved: wakes, and falls to rest again
            host.Step(3);
            // One waking body is enough here, as the others may follow later; for rest, every body
            // has to sleep.
            Assert.Contains(dolls[^1].rigidBodies2D, b => b.IsAwake);
            host.StepSeconds(20f);
            Assert.All(dolls, d => Assert.All(d.rigidBodies2D, b => Assert.True(b.IsSleeping, $"{b.GameObject.Name} is awake after the fall")));
        }
    }

    [Theory]
    [InlineData("ragdolls/sunny", 200f)]
    [InlineData("ragdolls/sunny", 111f)]
    [InlineData("ragdolls/plum", 37f)]
    [InlineData("ragdolls/bolt", 260f)]
    public void A_figure_lying_still_sleeps_within_a_few_seconds_and_wakes_when_hit_or_moved(string figure, float tilt)
    {
        using var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        var loader = new ContentLoader(RealGame.ContentDirectory);
        loader.Layers.ApplyTo(PhysicsWorld.For(host.Scene));
        Doll template = loader.LoadTemplate<Doll>(figure);
        GameObject floor = host.Scene.CreateObject("Floor");
        floor.Layer = loader.Layers.IndexOf("Level");
        floor.Transform.Position = new Vector3(0f, -1.5f, 0f);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(20f, 1f);
        Doll lying = host.Scene.Instantiate(template, Vector3.Zero, Mathf.RotationZ(tilt));

        // The figure starts close above the floor, so these 6 seconds cover a short fall, settling
        // and falling asleep.
        host.StepSeconds(6f);
        Assert.All(lying.rigidBodies2D, b => Assert.True(b.IsSleeping, $"{b.GameObject.Name} is awake"));

        Doll falling = host.Scene.Instantiate(template, new Vector3(0f, 3f, 0f), Quaternion.Identity);
        // Long enough for the second figure to land on the first, yet too short for all bodies to
        // be asleep again.
        host.StepSeconds(1f);
        Assert.Contains(lying.rigidBodies2D, b => b.IsAwake);         // hit

        host.StepSeconds(8f);
        Assert.All(lying.rigidBodies2D, b => Assert.True(b.IsSleeping, $"{b.GameObject.Name} is awake after the second fall"));
        Assert.All(falling.rigidBodies2D, b => Assert.True(b.IsSleeping, $"{b.GameObject.Name} of the pile is awake"));

        // Shifts the figure 4 units sideways; the floor reaches from -10 to 10, so there is still
        // ground below it.
        falling.Transform.Position += new Vector3(4f, 0f, 0f);          // moved
        host.Step(3);
        Assert.Contains(falling.rigidBodies2D, b => b.IsAwake);
    }
}
