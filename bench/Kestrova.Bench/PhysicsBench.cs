using System.Diagnostics;
using System.Numerics;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kestrova.Bench;

/// <summary>
/// The physics step through the engine's layer next to raw Aether with the same bodies: 5, 20 and 50 ragdoll-like
/// chains (11 bodies, 10 hinges each) dropped onto the ground, every limb listening to its contacts. Both worlds run
/// the same steps from the drop through the settling; the figure is the cost of the step itself.
/// </summary>
internal static class PhysicsBench
{
    const int kLinks = 11;
    const float kStep = 0.02f;
    const int kSteps = 300;
    const int kRounds = 3;

    sealed class Listener : Component
    {
        public int contacts;
        protected internal override void OnContactBegin(Contact2D contact) => contacts++;
        protected internal override void OnContactStay(Contact2D contact) => contacts++;
        protected internal override void OnContactEnd(Contact2D contact) => contacts++;
    }

    public static void Run()
    {
        Console.WriteLine("phase    chains  bodies  layer ns/step  raw ns/step  ratio  layer B/step  raw B/step  layer steps/s");
        foreach (int chains in new[] { 5, 20, 50 })
        {
            Result layer = default, raw = default;
            for (int round = 0; round < kRounds; round++)
            {
                Result l = RunLayer(chains);
                Result r = RunRaw(chains);
                if (round == 0 || l.Moving < layer.Moving) layer = layer with { Moving = l.Moving, MovingBytes = l.MovingBytes };
                if (round == 0 || l.Resting < layer.Resting) layer = layer with { Resting = l.Resting, RestingBytes = l.RestingBytes };
                if (round == 0 || r.Moving < raw.Moving) raw = raw with { Moving = r.Moving, MovingBytes = r.MovingBytes };
                if (round == 0 || r.Resting < raw.Resting) raw = raw with { Resting = r.Resting, RestingBytes = r.RestingBytes };
            }
            Print("moving", chains, layer.Moving, raw.Moving, layer.MovingBytes, raw.MovingBytes);
            Print("resting", chains, layer.Resting, raw.Resting, layer.RestingBytes, raw.RestingBytes);
        }
        Console.WriteLine("target: ratio ≤ 1.2; the layer adds no bytes per step to what the simulation allocates");
    }

    static void Print(string phase, int chains, double layer, double raw, double layerBytes, double rawBytes) =>
        Console.WriteLine($"{phase,-7}  {chains,6}  {chains * kLinks,6}  {layer,13:F0}  {raw,11:F0}  {layer / raw,5:F2}  {layerBytes,12:F1}  {rawBytes,10:F1}  {1e9 / layer,13:F0}");

    static Vector2 LinkPosition(int chain, int link) => new(chain * 3f, 2f + link * 0.45f);

    static Result RunLayer(int chains)
    {
        using var host = new HeadlessHost();
        Scene scene = host.Scene;
        PhysicsWorld world = PhysicsWorld.For(scene);
        GameObject ground = scene.CreateObject("Ground");
        ground.Transform.Position = new Vector3(chains * 1.5f, 0f, 0f);
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(chains * 3f + 10f, 1f);
        for (int c = 0; c < chains; c++)
        {
            Rigidbody2D? previous = null;
            for (int i = 0; i < kLinks; i++)
            {
                GameObject link = scene.CreateObject($"Chain{c}Link{i}");
                link.Transform.Position = new Vector3(LinkPosition(c, i), 0f);
                Rigidbody2D body = link.AddComponent<Rigidbody2D>();
                body.Mass = 0.5f;
                link.AddComponent<BoxCollider2D>().Size = new Vector2(0.3f, 0.4f);
                link.AddComponent<Listener>();
                if (previous is not null)
                {
                    HingeJoint2D hinge = link.AddComponent<HingeJoint2D>();
                    hinge.ConnectedBody = previous;
                    hinge.Anchor = new Vector2(0f, -0.225f);
                    hinge.UseLimits = true;
                    hinge.LowerAngle = -45f;
                    hinge.UpperAngle = 45f;
                }
                previous = body;
            }
        }
        world.OnFixedStep(kStep);   // brings everything in
        return Phases(() => world.OnFixedStep(kStep));
    }

    static Result RunRaw(int chains)
    {
        var world = new World(new AVector2(0f, -9.81f));
        Body ground = world.CreateBody(new AVector2(chains * 1.5f, 0f), 0f, BodyType.Static);
        ground.CreateRectangle(chains * 3f + 10f, 1f, 1f, AVector2.Zero);
        for (int c = 0; c < chains; c++)
        {
            Body? previous = null;
            for (int i = 0; i < kLinks; i++)
            {
                Vector2 p = LinkPosition(c, i);
                Body body = world.CreateBody(new AVector2(p.X, p.Y), 0f, BodyType.Dynamic);
                body.CreateRectangle(0.3f, 0.4f, 1f, AVector2.Zero);
                float inertia = body.Inertia * (0.5f / body.Mass);   // the layer keeps the shape's inertia per kilogram
                body.Mass = 0.5f;
                body.Inertia = inertia;
                if (previous is not null)
                {
                    var hinge = new RevoluteJoint(previous, body, new AVector2(p.X, p.Y - 0.225f), true);
                    hinge.LimitEnabled = true;
                    hinge.SetLimits(-45f * MathF.PI / 180f, 45f * MathF.PI / 180f);
                    world.Add(hinge);
                }
                previous = body;
            }
        }
        world.Step(kStep);
        return Phases(() => world.Step(kStep));
    }

    /// <summary>The drop and settling (first 300 steps), then 300 steps of resting piles (asleep, contacts still reported).</summary>
    static Result Phases(Action step)
    {
        (double moving, double movingBytes) = Measure(step);
        (double resting, double restingBytes) = Measure(step);
        return new Result(moving, movingBytes, resting, restingBytes);
    }

    readonly record struct Result(double Moving, double MovingBytes, double Resting, double RestingBytes);

    static (double, double) Measure(Action step)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < kSteps; i++) step();
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return (watch.Elapsed.TotalNanoseconds / kSteps, (double)allocated / kSteps);
    }
}
