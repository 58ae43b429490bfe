/*
 * Loads shipped figure templates with their real layer table and checks how their eyes are wired
 * and what they see. Two copies of one figure stand side by side on a floor, so each eye has its
 * own body, the floor and a stranger around it. The wiring is checked after two frames, the
 * targets after three more seconds, and the head's inertia last, because that step switches the
 * watching circles off.
 */
using System.Numerics;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using Kestrova.Gameplay;
using Kestrova.Objects;

using Kestrova.Tests.Support;

namespace Kestrova.Tests.Objects;

/// <summary>The eyes of the shipped figures, on the shipped layers.</summary>
public class GooglyEyeFigureTests
{

    [Theory]
    [InlineData("ragdolls/sunny")]
    [InlineData("ragdolls/plum")]
    [InlineData("ragdolls/bolt")]
    public void A_figure_s_eyes_are_linked_weightless_and_look_at_other_figures_only(string figure)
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

        Doll a = host.Scene.Instantiate(template, new Vector3(-0.6f, 0f, 0f), Quaternion.Identity);
        Rigidbody2D head = a.rigidBodies2D.First(b => b.GameObject.Name == "Head");
        Doll b = host.Scene.Instantiate(template, new Vector3(0.6f, 0f, 0f), Quaternion.Identity);
        host.Step(2);
        // Baseline taken while the watching circles are still active; the comparison at the end
        // needs it from before they are switched off.
        float inertia = head.Inertia;

        GooglyEye[] eyes = a.GetComponentsInChildren<GooglyEye>();
        Assert.Equal(2, eyes.Length);
        GooglyEye left = eyes.Single(e => e.Name == "EyeLeft"), right = eyes.Single(e => e.Name == "EyeRight");
        // The left eye leads and the right one follows, so the link must point this way round.
        Assert.Same(left, right.DrivenBy);
        foreach (GooglyEye eye in eyes)
        {
            int layer = eye.trigger!.GameObject.Layer;
            Assert.True(eye.trigger.IsTrigger);
            Assert.False(loader.Layers.Collides(layer, loader.Layers.IndexOf("Trigger")), "a watching circle never presses a button");
            Assert.False(loader.Layers.Collides(layer, loader.Layers.IndexOf("Level")));
            Assert.True(eye.eyeCollider!.Radius > eye.pupilCollider!.Radius);
        }

        host.StepSeconds(3f);
        foreach (GooglyEye eye in eyes)
        {
            Assert.NotEmpty(eye.Targets);                    // the other figure lies within sight
            // The owner must be the second figure: a part of the eye's own figure would give the
            // first one, and the floor, which has no Doll above it, would give null.
            foreach (GameObject target in eye.Targets) Assert.Same(b, target.GetComponentInParent<Doll>());
        }

        // The watching circles ride on the head without weighing on it.
        foreach (GooglyEye eye in eyes) eye.trigger!.GameObject.SetActive(false);
        host.Step(2);
        // Had the circles added to the head's inertia, removing them would have changed it.
        Assert.Equal(inertia, head.Inertia, 5);
    }
}
