/*
 * Checks the order in which components receive their lifecycle hooks, and how activation,
 * destruction and reparenting behave. Most tests build a tree whose recorders write "label:hook"
 * into one shared journal, add it to a headless scene, step frames and compare the journal with
 * the exact expected sequence. The journal is often cleared between phases, so an expected list
 * covers just what happened since. Entries found before a step come from hooks run inside the call
 * itself.
 */
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tests.Scenes;

public class LifecycleTests
{
    static (HeadlessHost Host, Journal Journal) NewHost()
    {
        var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        return (host, new Journal());
    }

    /// <summary>
    /// Builds a tree that belongs to no scene yet: a root with one recorder child per label, in
    /// label order. Its hooks wait until the tree is added to a scene, so labels and journal can be
    /// set after the component is added. With no labels it gives a bare root for a test to fill.
    /// </summary>
    static GameObject Template(Journal journal, bool active, params string[] labels)
    {
        var root = new GameObject("Root");
        if (!active) root.SetActive(false);
        foreach (string label in labels)
        {
            var child = new GameObject(label);
            child.Transform.SetParent(root.Transform);
            Recorder r = child.AddComponent<Recorder>();
            r.journal = journal;
            r.label = label;
        }
        return root;
    }

    [Fact]
    public void Loaded_active_tree_runs_created_then_enabled_inside_the_call_then_start_before_first_frame()
    {
        var (host, journal) = NewHost();
        host.Scene.Add(Template(journal, active: true, "a", "b"));
        // Hooks go in passes over the whole tree: both objects are created before either is
        // enabled, so an enable hook can count on its neighbours having been created.
        Assert.Equal(new[] { "a:created", "b:created", "a:enable", "b:enable" }, journal);
        journal.Clear();
        host.Step();
        Assert.Equal(new[] { "a:start", "b:start", "a:frame", "b:frame" }, journal);
    }

    [Fact]
    public void Loaded_inactive_tree_runs_only_created_until_activated()
    {
        var (host, journal) = NewHost();
        GameObject root = Template(journal, active: false, "a");
        host.Scene.Add(root);
        host.Step(2);
        Assert.Equal(new[] { "a:created" }, journal);
        journal.Clear();
        // Activation runs the enable hook inside the call, but start waits for the next frame,
        // just ahead of the first frame hook.
        root.SetActive(true);
        Assert.Equal(new[] { "a:enable" }, journal);
        host.Step();
        Assert.Equal(new[] { "a:enable", "a:start", "a:frame" }, journal);
    }

    [Fact]
    public void Instantiated_copy_is_live_when_the_call_returns_and_the_template_stays_inert()
    {
        var (host, journal) = NewHost();
        GameObject template = Template(journal, active: true, "a");
        GameObject copy = host.Scene.Instantiate(template);
        // The copy writes into the same journal as the template, so a single "a:created" also
        // proves that the template's own recorder received no hook.
        Assert.Equal(new[] { "a:created", "a:enable" }, journal);
        Assert.Same(host.Scene, copy.Scene);
        Assert.Null(template.Scene);
        host.Step();
        Assert.Equal(new[] { "a:created", "a:enable", "a:start", "a:frame" }, journal);
    }

    [Fact]
    public void Disabling_and_reenabling_a_behaviour_calls_disable_and_enable_but_start_only_once()
    {
        var (host, journal) = NewHost();
        host.Scene.Add(Template(journal, active: true, "a"));
        host.Step();
        var recorder = host.Scene.FindFirst<Recorder>()!;
        journal.Clear();
        // The frame stepped while disabled leaves no entry, and the frame after enabling again
        // logs "a:frame" without a second "a:start".
        recorder.Enabled = false;
        host.Step();
        recorder.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "a:disable", "a:enable", "a:frame" }, journal);
    }

    [Fact]
    public void Destroy_mid_frame_takes_effect_at_the_end_of_the_frame_and_every_reference_reads_as_gone()
    {
        var (host, journal) = NewHost();
        GameObject root = Template(journal, active: true, "a");
        host.Scene.Add(root);
        host.Step();
        Recorder recorder = root.GetComponentInChildren<Recorder>()!;
        GameObject child = recorder.GameObject;
        journal.Clear();

        // Destroy only marks the tree: the coming frame still runs its frame hook, and the disable
        // and destroyed hooks follow at the end of that frame.
        root.Destroy();
        Assert.True(root != null);                 // usable until the end of the frame
        Assert.NotNull(root.GetComponentInChildren<Recorder>());
        host.Step();

        Assert.Equal(new[] { "a:frame", "a:disable", "a:destroyed" }, journal);
        // The variables still hold their objects; the engine's own comparison reports a destroyed
        // object as equal to null. Assert.Null would look at the bare reference and fail, so the
        // operator is used.
        Assert.True(root == null);
        Assert.True(child == null);
        Assert.True(recorder == null);
        Assert.False(recorder);
        Assert.Empty(host.Scene.Roots);
    }

    /// <summary>Destroys another tree at once from its own destroyed hook.</summary>
    public sealed class DestroysOtherAtOnce : Recorder
    {
        public GameObject? other;

        protected internal override void OnDestroyed()
        {
            // The base call comes first so that this object's own entry is logged before those of
            // the tree it destroys.
            base.OnDestroyed();
            // The other tree may be unset or already gone by the time this hook runs.
            if (other.IsAlive()) other.DestroyNow();
        }
    }

    /// <summary>
    /// A destroyed hook that destroys another tree at once, in the middle of its own tree's destruction: both trees go
    /// whole, and the rest of the first tree still gets its hooks after the nested destruction (the lists of the two
    /// subtrees are not one shared list).
    /// </summary>
    [Fact]
    public void A_tree_destroyed_at_once_from_a_destroyed_hook_leaves_the_tree_being_destroyed_whole()
    {
        var (host, journal) = NewHost();
        GameObject first = Template(journal, active: true);
        GameObject second = Template(journal, active: true, "b1", "b2");
        // Built by hand because Template adds plain recorders, and the first child has to be the
        // one that destroys the other tree. The second child comes after it, so its hook is still
        // due when the nested destruction starts.
        var nested = new GameObject("a1");
        nested.Transform.SetParent(first.Transform);
        DestroysOtherAtOnce destroyer = nested.AddComponent<DestroysOtherAtOnce>();
        destroyer.journal = journal;
        destroyer.label = "a1";
        destroyer.other = second;
        var last = new GameObject("a2");
        last.Transform.SetParent(first.Transform);
        Recorder lastRecorder = last.AddComponent<Recorder>();
        lastRecorder.journal = journal;
        lastRecorder.label = "a2";
        GameObject earlier = Template(journal, active: true, "w");
        host.Scene.Add(earlier);
        host.Scene.Add(first);
        host.Scene.Add(second);
        host.Step();
        earlier.Destroy(); // a destruction before, so the scene has a list to lend
        host.Step();
        // Drops the start-up entries and those of the earlier tree, so the expected list begins
        // with the frame in which the first tree is destroyed.
        journal.Clear();

        first.Destroy();
        host.Step();

        // All four recorders still get their frame. Then the first tree is disabled as a whole,
        // and a1's destroyed hook runs the full disable and destroyed passes of the second tree
        // before control returns and a2 gets its own destroyed hook.
        Assert.Equal(new[]
        {
            "a1:frame", "a2:frame", "b1:frame", "b2:frame",
            "a1:disable", "a2:disable", "a1:destroyed",
            "b1:disable", "b2:disable", "b1:destroyed", "b2:destroyed",
            "a2:destroyed",
        }, journal);
        Assert.True(first == null && second == null && nested == null && last == null);
        Assert.Empty(host.Scene.Roots);
    }

    [Fact]
    public void Run_order_attribute_orders_hooks_across_types_then_scene_order()
    {
        var (host, journal) = NewHost();
        // All four components sit on one object and are added out of order, so the result depends
        // on run order first (-10, none, 10) and then on the order of adding for the two plain
        // ones.
        var root = new GameObject("Root");
        void Add<T>(string label) where T : Recorder, new()
        {
            T r = root.AddComponent<T>();
            r.journal = journal;
            r.label = label;
        }
        Add<LateRecorder>("late");
        Add<Recorder>("plain1");
        Add<EarlyRecorder>("early");
        Add<Recorder>("plain2");
        host.Scene.Add(root);
        journal.Clear();
        host.Step();
        // The first four entries are the start hooks; the frame hooks that follow are left out of
        // the comparison.
        Assert.Equal(new[] { "early:start", "plain1:start", "plain2:start", "late:start" }, journal.GetRange(0, 4));
    }

    sealed class Activator : Component
    {
        public GameObject? target;
        protected internal override void OnFrame()
        {
            // The check on ActiveSelf makes this act once: later frames find the target active and
            // leave it alone.
            if (target.IsAlive() && !target.ActiveSelf) target.SetActive(true);
        }
    }

    [Fact]
    public void Component_activated_during_the_frame_pass_gets_its_first_frame_step_next_frame()
    {
        var (host, journal) = NewHost();
        GameObject sleeper = Template(journal, active: false, "s");
        var root = new GameObject("Activator");
        root.AddComponent<Activator>().target = sleeper;
        host.Scene.Add(sleeper);
        host.Scene.Add(root);
        // Removes the sleeper's "s:created", which it received on being added although inactive.
        journal.Clear();
        // The activator's frame hook wakes the sleeper in the middle of the pass. Its enable hook
        // runs at once, but start and frame are left to the next step, so no component gets a
        // frame before its start.
        host.Step();
        Assert.Equal(new[] { "s:enable" }, journal);
        host.Step();
        Assert.Equal(new[] { "s:enable", "s:start", "s:frame" }, journal);
    }

    [Fact]
    public void Reparenting_keeps_world_pose_or_local_pose_on_request()
    {
        var (host, _) = NewHost();
        GameObject parent = host.Scene.CreateObject("Parent");
        parent.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        parent.Transform.EulerZ = 90;
        parent.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 1);

        GameObject kept = host.Scene.CreateObject("Kept");
        kept.Transform.Position = new System.Numerics.Vector3(1, 2, 0);
        // Keeping the world pose means solving for a new local one. The offset (-9, 2) from the
        // parent, turned back by 90° and divided by 2, gives a local position of (1, 4.5), and the
        // local scale becomes 1 / 2 = 0.5.
        kept.Transform.SetParent(parent.Transform, keepWorldPose: true);
        Assert.Equal(1, kept.Transform.Position.X, 4);
        Assert.Equal(2, kept.Transform.Position.Y, 4);
        Assert.Equal(0.5f, kept.Transform.LocalScale.X, 4);

        GameObject local = host.Scene.CreateObject("Local");
        local.Transform.LocalPosition = new System.Numerics.Vector3(1, 0, 0);
        local.Transform.SetParent(parent.Transform, keepWorldPose: false);
        Assert.Equal(10, local.Transform.Position.X, 4);   // 90° turns local +x into world +y, scaled by 2
        Assert.Equal(2, local.Transform.Position.Y, 4);
        // Right is a direction of unit length: the parent's rotation turns it to (0, 1), and the
        // parent's scale of 2 does not lengthen it.
        Assert.Equal(0, local.Transform.Right.X, 4);
        Assert.Equal(1, local.Transform.Right.Y, 4);
    }
}
