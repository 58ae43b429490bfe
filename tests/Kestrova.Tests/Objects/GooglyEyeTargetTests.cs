using System.Numerics;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Input;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using Kestrova.Levels;
using Kestrova.Objects;
using Kestrova.Tests.Support;
using static Kestrova.Tests.Objects.GooglyEyeRig;

namespace Kestrova.Tests.Objects;

/// <summary>What an eye picks to look at: a table of small scenes, and the eyes of the shipped levels as they are played.</summary>
public class GooglyEyeTargetTests
{
    public enum Host { None, Dynamic, Kinematic }

    /// <summary>
    /// An eye at the origin (on nothing, on a dynamic body or on a kinematic one) and one collider at a distance:
    /// on the target layer or not, on a dynamic, kinematic or no body, solid or a trigger, simulated or not.
    /// </summary>
    [Theory]
    [InlineData(Host.None, "dynamic", 1.5f, true)]
    [InlineData(Host.None, "dynamic", 2.3f, false)]          // beyond the watching circle
    [InlineData(Host.None, "dynamic-trigger", 1.5f, true)]   // triggers are seen too
    [InlineData(Host.None, "dynamic-other-layer", 1.5f, false)]
    [InlineData(Host.None, "dynamic-unmet-layer", 1.5f, false)] // a target layer the watching circle's layer never meets
    [InlineData(Host.None, "static", 1.5f, false)]           // nothing moves on either side: never noticed
    [InlineData(Host.None, "kinematic", 1.5f, false)]
    [InlineData(Host.None, "dynamic-unsimulated", 1.5f, false)]
    [InlineData(Host.Dynamic, "static", 1.5f, true)]
    [InlineData(Host.Dynamic, "kinematic", 1.5f, true)]
    [InlineData(Host.Dynamic, "dynamic", 2.3f, false)]
    [InlineData(Host.Kinematic, "static", 1.5f, false)]
    [InlineData(Host.Kinematic, "dynamic", 1.5f, true)]
    public void An_eye_sees_what_enters_its_circle_on_its_target_layers(Host host, string target, float distance, bool seen)
    {
        using var rig = new GooglyEyeRig();
        PhysicsWorld.For(rig.Scene).SetLayerCollision(TargetLayer + 2, 0, false);
        GooglyEye eye = Build("Eye", Vector2.Zero);
        eye.targetLayers |= 1 << (TargetLayer + 2);
        if (host != Host.None)
        {
            var body = eye.Transform.Root.GameObject.AddComponent<Rigidbody2D>();
            body.GravityScale = 0f;
            if (host == Host.Kinematic) body.BodyType = RigidbodyType2D.Kinematic;
        }
        rig.Add(eye);

        GameObject go = rig.Scene.CreateObject("Thing");
        go.Layer = target switch { "dynamic-other-layer" => OtherLayer, "dynamic-unmet-layer" => TargetLayer + 2, _ => TargetLayer };
        go.Transform.Position = new Vector3(distance, 0f, 0f);
        if (target.StartsWith("dynamic", StringComparison.Ordinal) || target == "kinematic")
        {
            var body = go.AddComponent<Rigidbody2D>();
            body.GravityScale = 0f;
            if (target == "kinematic") body.BodyType = RigidbodyType2D.Kinematic;
            if (target == "dynamic-unsimulated") body.Simulated = false;
        }
        var circle = go.AddComponent<CircleCollider2D>();
        circle.Radius = 0.2f;
        circle.IsTrigger = target == "dynamic-trigger";

        rig.Host.Step(10);
        if (seen) Assert.Same(go, Assert.Single(eye.Targets));
        else Assert.Empty(eye.Targets);
        Assert.Equal(seen ? go : null, eye.CurrentTarget);
    }

    [Fact]
    public void A_body_with_several_colliders_is_listed_once_per_collider_in_sight()
    {
        using var rig = new GooglyEyeRig();
        GooglyEye eye = rig.Eye("Eye", Vector2.Zero);
        GameObject go = rig.Target("Pair", new Vector2(1f, 0f));
        GameObject child = new("Part") { Layer = TargetLayer };
        child.Transform.SetParent(go.Transform, false);
        child.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        child.AddComponent<CircleCollider2D>().Radius = 0.1f;
        rig.Host.Step(10);
        Assert.Equal(2, eye.Targets.Count);
        Assert.Contains(go, eye.Targets);
        Assert.Contains(child, eye.Targets);
    }

    /// <summary>
    /// The shipped levels played by their solutions: at a few moments, the names of what each eye in the level sees
    /// (its targets as a set, its own figure never among them).
    /// </summary>
    [Theory]
    [InlineData("Level1", 100, "BumperA/Eye:figure0/Head,figure0/LowerArmLeft,figure0/LowerArmRight,figure0/LowerLegLeft,figure0/LowerLegRight," +
                               "figure0/Torso,figure0/UpperArmLeft,figure0/UpperArmRight,figure0/UpperLegLeft,figure0/UpperLegRight; BumperB/Eye:; " +
                               "Cap/EyeLeft:; Cap/EyeRight:; figure0/EyeLeft:; figure0/EyeRight:")]
    [InlineData("Level2", 100, "Bumper/Eye:; Cap/EyeLeft:CoinC; Cap/EyeRight:CoinB,CoinC; figure0/EyeLeft:; figure0/EyeRight:")]
    [InlineData("Level3", 100, "Bumper1/Eye:; Bumper2/Eye:; Bumper3/Eye:; Bumper4/Eye:; Bumper5/Eye:; Bumper6/Eye:; Bumper7/Eye:; " +
                               "Bumper8/Eye:CoinB; Cap/EyeLeft:CoinC; Cap/EyeRight:CoinC; figure0/EyeLeft:CoinC; figure0/EyeRight:CoinC")]
    [InlineData("Props2", 20, "Cap/EyeLeft:Coin3; Cap/EyeRight:Coin3; figure0/EyeLeft:; figure0/EyeRight:Coin1")]
    public void The_eyes_of_a_shipped_level_see_what_they_saw(string levelName, int frame, string expected) =>
        Assert.Equal(expected, Samples(levelName, [frame])[0]);


    /// <summary>At each frame: every eye of the level and of the launched figures, with the names of what it sees.</summary>
    internal static List<string> Samples(string levelName, int[] frames)
    {
        using var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        var loader = new ContentLoader(RealGame.ContentDirectory, Kestrova.Desktop.Program.ContentAssemblies());
        loader.LoadScene(host.Scene);
        Assert.True(LevelStart.TryResolve(host.Scene, levelName, out int index, out string error), error);
        string? template = null;
        foreach (string file in loader.ObjectFiles())
        {
            if (file.StartsWith("levels/", StringComparison.Ordinal) && loader.LoadTemplate(file).Name == levelName) template = file;
        }
        LevelStart.Schedule(host.Scene, index);
        host.Script = InputScript.Load(Path.Combine(RealGame.ContentDirectory, template + ".solution"));
        var results = new List<string>();
        var figures = new List<Kestrova.Gameplay.Doll>();
        foreach (int frame in frames)
        {
            host.Step(frame - (int)host.Frame);
            Level level = Assert.IsType<Level>(Level.Instance);
            foreach (Kestrova.Gameplay.Doll? doll in Kestrova.Gameplay.Player.Instance!.ActiveDolls)
                if (doll.IsAlive() && !figures.Contains(doll)) figures.Add(doll);
            var parts = new List<string>();
            foreach (GooglyEye eye in level.GetComponentsInChildren<GooglyEye>()) parts.Add(Describe(eye.Transform.Parent!.Name + "/" + eye.Name, eye, figures));
            for (int f = 0; f < figures.Count; f++)
            {
                if (figures[f] == null) continue;
                foreach (GooglyEye eye in figures[f].GetComponentsInChildren<GooglyEye>()) parts.Add(Describe($"figure{f}/{eye.Name}", eye, figures));
            }
            results.Add(string.Join("; ", parts));
        }
        return results;
    }

    static string Describe(string name, GooglyEye eye, List<Kestrova.Gameplay.Doll> figures)
    {
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        foreach (GameObject t in eye.Targets)
        {
            Kestrova.Gameplay.Doll? owner = t.GetComponentInParent<Kestrova.Gameplay.Doll>();
            seen.Add(owner.IsAlive() ? $"figure{figures.IndexOf(owner)}/{t.Name}" : t.Name);
        }
        return name + ":" + string.Join(",", seen);
    }
}
