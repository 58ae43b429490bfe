/*
 * Checks what a copy takes from its source when a scene instantiates an object or component.
 * References to objects inside the copied tree must point into the new copy, references to outside
 * objects stay as they are, and plain settings carry over. Further tests cover copying a live
 * object to a new pose and the event raised when a child appears under a parent.
 */
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tests.Scenes;

public class TemplateTests
{
    /// <summary>
    /// Holds one field for each kind of value that copying treats differently: references within
    /// the tree, a reference out of it, a list of references, a plain setting and run-time state.
    /// </summary>
    public sealed class Linker : Component
    {
        public GameObject? inside;
        public Linker? sibling;
        public GameObject? outside;
        public List<Transform> points = new();
        public float speed = 1;
        /// <summary>
        /// Public like the settings, yet not copied: the template's 99 reads as the default 0 in
        /// each copy.
        /// </summary>
        public int mRuntimeState;
    }

    [Fact]
    public void Instantiating_remaps_references_into_each_copy_and_keeps_outside_ones()
    {
        using var host = new HeadlessHost();
        GameObject sceneObject = host.Scene.CreateObject("SceneObject");

        var template = new GameObject("Cannon");
        var mouth = new GameObject("Mouth");
        mouth.Transform.SetParent(template.Transform);
        Linker a = template.AddComponent<Linker>();
        Linker b = mouth.AddComponent<Linker>();
        a.inside = mouth;
        a.sibling = b;
        a.outside = sceneObject;
        a.points.Add(mouth.Transform);
        a.speed = 7;
        a.mRuntimeState = 99;

        // Passing a component copies its whole object tree, child included, and returns the
        // matching component of the copy. Two copies are made to show that they do not share
        // objects with each other either.
        Linker first = host.Scene.Instantiate(a);
        Linker second = host.Scene.Instantiate(a);

        foreach (Linker copy in new[] { first, second })
        {
            Assert.NotSame(a, copy);
            Assert.Same(copy.Transform.Find("Mouth")!.GameObject, copy.inside);
            Assert.Same(copy.inside!.GetComponent<Linker>(), copy.sibling);
            Assert.Same(sceneObject, copy.outside);
            Assert.Same(copy.inside.Transform, copy.points[0]);
            Assert.Equal(7, copy.speed);
            Assert.Equal(0, copy.mRuntimeState);   // run-time state is not a setting
        }
        Assert.NotSame(first.inside, second.inside);
        // The list itself must be new, not just its entries, or adding a point to a copy would
        // change the template.
        Assert.NotSame(first.points, a.points);
        Assert.Same(mouth, a.inside);              // the template is untouched
    }

    [Fact]
    public void Cloning_a_live_object_copies_its_current_settings_and_pose()
    {
        using var host = new HeadlessHost();
        GameObject live = host.Scene.CreateObject("Live");
        live.AddComponent<Linker>().speed = 3;
        live.Transform.Position = new System.Numerics.Vector3(4, 5, 0);
        // The given position replaces the source's (4, 5, 0), while the speed set on the live
        // component is carried over.
        GameObject copy = host.Scene.Instantiate(live, new System.Numerics.Vector3(1, 1, 0), System.Numerics.Quaternion.Identity);
        Assert.Equal(3, copy.GetComponent<Linker>()!.speed);
        Assert.Equal(1, copy.Transform.Position.X, 4);
        Assert.Equal(2, host.Scene.Roots.Count);
    }

    [Fact]
    public void Instantiating_or_creating_under_a_parent_tells_hierarchy_listeners()
    {
        using var host = new HeadlessHost();
        GameObject parent = host.Scene.CreateObject("Row");
        var changed = new List<Transform>();
        // Subscribing after the parent is created keeps its own creation out of the list.
        host.Scene.HierarchyChanged += changed.Add;
        host.Scene.Instantiate(new GameObject("Slot"), parent.Transform);
        host.Scene.CreateObject("Other", parent.Transform);
        // Listeners receive the parent whose children changed, not the new child, once for each of
        // the two calls.
        Assert.Equal(new[] { parent.Transform, parent.Transform }, changed);
    }
}
