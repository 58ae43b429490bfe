/*
 * Checks the pools that lend out game objects: PoolMaster with its PoolObject instances, and the
 * generic ObjectPool for a plain component. MakePool builds a host and a filled pool; the tests
 * then take instances with pool.Pop and give them back with pool.Push, with the instance's own
 * Pop, or by letting a lifetime or sound run out. Timed returns need the host to be stepped, while
 * taking and giving back act at once. The counts of idle, active and all instances and the
 * identity of the next one handed out show whether the bookkeeping holds.
 */
using System.Numerics;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using Kestrova.Pooling;

namespace Kestrova.Tests.Pooling;

public class ObjectPoolTests
{
    /// <summary>
    /// Returns a host and a pool that is ready for use; the caller disposes the host. A
    /// maxInstances of 0 sets no limit.
    /// </summary>
    static (HeadlessHost host, PoolMaster pool) MakePool(int preload, int maxInstances = 0, Action<PoolObject>? setUp = null, int activeChildren = 0)
    {
        var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        var template = new GameObject("Effect");
        PoolObject templateObject = template.AddComponent<PoolObject>();
        // Runs before the pool exists, so what it changes on the template is found in the copies
        // as well.
        setUp?.Invoke(templateObject);
        var root = new GameObject("Pool");
        // These children stand for instances placed by hand in a level. They are active and
        // already below the root when the pool enters the scene.
        for (int i = 0; i < activeChildren; i++)
        {
            var child = new GameObject("Placed" + i);
            child.AddComponent<PoolObject>();
            child.Transform.SetParent(root.Transform, false);
        }
        PoolMaster pool = root.AddComponent<PoolMaster>();
        pool.instancingObject = templateObject;
        pool.preloadingInstanceCount = preload;
        pool.maxInstances = maxInstances;
        // The preloading happens here and not on the first frame, so the counts are right before
        // the host is stepped.
        host.Scene.Add(root);
        return (host, pool);
    }

    [Fact]
    public void Hands_out_the_preloaded_instances_then_grows_and_hands_out_the_first_returned_first()
    {
        var (host, pool) = MakePool(preload: 2);
        using (host)
        {
            Assert.Equal((2, 2), (pool.CountInactive, pool.CountAll));
            PoolObject a = pool.Pop(true)!, b = pool.Pop(true)!, c = pool.Pop(true)!;
            Assert.Equal((0, 3), (pool.CountInactive, pool.CountAll));
            Assert.True(a.GameObject.ActiveSelf && b.GameObject.ActiveSelf && c.GameObject.ActiveSelf);
            // IDs follow the order of creation: 0 and 1 were preloaded, and 2 was made by the
            // third Pop.
            Assert.Equal([0, 1, 2], new[] { a.ID, b.ID, c.ID });

            // Returned in the order b, a, c and handed out again in that same order below, so the
            // idle instances form a queue and not a stack.
            pool.Push(b);
            pool.Push(a);
            pool.Push(c);
            pool.Push(a);                      // a second return of an idle instance changes nothing
            Assert.Equal((3, 3), (pool.CountInactive, pool.CountAll));
            Assert.False(b.GameObject.ActiveSelf);
            // With false the instance is handed out but left inactive; switching it on is then up
            // to the caller.
            Assert.Same(b, pool.Pop(false));
            Assert.False(b.GameObject.ActiveSelf);
            Assert.Same(a, pool.Pop(true));
            Assert.Same(c, pool.Pop(true));
            Assert.Equal(3, pool.CountAll);
        }
    }

    [Fact]
    public void At_the_limit_the_most_recently_handed_out_instance_is_reused()
    {
        var (host, pool) = MakePool(preload: 0, maxInstances: 2);
        using (host)
        {
            PoolObject first = pool.Pop(true)!, second = pool.Pop(true)!;
            int firstReused = 0, secondReused = 0;
            first.reuseEvent.AddListener(() => firstReused++);
            second.reuseEvent.AddListener(() => secondReused++);
            // Both allowed instances are out. The pool takes back the latest one, raises its
            // reuseEvent and hands it out again instead of returning null.
            PoolObject third = pool.Pop(true)!;
            Assert.Same(second, third);
            Assert.Equal((0, 1), (firstReused, secondReused));
            Assert.True(first.GameObject.ActiveSelf && third.GameObject.ActiveSelf);
            // The reused instance is listed once and not added a second time.
            Assert.Equal([first, second], pool.ActiveObjects);
            Assert.Equal(2, pool.CountAll);
        }
    }

    [Fact]
    public void Instances_placed_below_the_pool_count_once_each_as_idle_or_handed_out()
    {
        var (host, pool) = MakePool(preload: 1, activeChildren: 2);
        using (host)
        {
            // The two placed children count as handed out, and the preloaded one comes on top of
            // them: 2 active and 1 idle make 3.
            Assert.Equal((2, 1, 3), (pool.ActiveObjects.Count, pool.CountInactive, pool.CountAll));
            PoolObject next = pool.Pop(true)!;
            // The idle copy is handed out; the placed ones are in use until they are given back.
            Assert.DoesNotContain("Placed", next.Name);
            pool.PushBackAllActive();
            Assert.Equal((0, 3), (pool.ActiveObjects.Count, pool.CountInactive));
        }
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.2f)]
    public void A_lifetime_returns_the_instance_that_many_seconds_plus_a_frame_later(float lifetime)
    {
        var (host, pool) = MakePool(preload: 1);
        using (host)
        {
            host.Step();
            PoolObject effect = pool.Pop(true)!;
            float start = host.Scene.Clock.Time;
            effect.SetLifeTime(lifetime, null);
            Assert.True(host.StepUntil(() => !effect.GameObject.ActiveSelf, 600));
            float elapsed = host.Scene.Clock.Time - start;
            // The return comes one to two frames after the lifetime. For 0.5 s that is about 0.517
            // to 0.533 s, with a millisecond of slack on both sides.
            Assert.InRange(elapsed, lifetime + 1f / 60f - 1e-3f, lifetime + 2f / 60f + 1e-3f);
            Assert.Equal(1, pool.CountInactive);

            PoolObject again = pool.Pop(true)!;  // returned early: the old lifetime does not return it a second time
            again.SetLifeTime(lifetime, null);
            // Giving the instance back early must also end its running lifetime, or the next user
            // would lose it in the middle of its use.
            pool.Push(again);
            Assert.Same(again, pool.Pop(true));
            // Goes 0.1 s past the old lifetime, when a leftover one would already have returned
            // the instance.
            host.StepSeconds(lifetime + 0.1f);
            Assert.True(again.GameObject.ActiveSelf);
        }
    }

    /// <summary>
    /// An effect handed out again after its lifetime ended gets its lifetime in the body the last one ran in, begun
    /// anew (its new length counts, not the old one), and setting it allocates nothing.
    /// </summary>
    [Fact]
    public void A_lifetime_after_an_ended_one_runs_in_its_body_for_its_own_length_and_allocates_nothing()
    {
        var (host, pool) = MakePool(preload: 1);
        using (host)
        {
            host.Step();
            // Two full rounds with 0.2 s let a lifetime run to its end first, so that the measured
            // call can make use of what the earlier ones left behind.
            for (int round = 0; round < 2; round++)
            {
                PoolObject effect = pool.Pop(true)!;
                effect.SetLifeTime(0.2f, null);
                Assert.True(host.StepUntil(() => !effect.GameObject.ActiveSelf, 600));
                host.Step();
            }
            PoolObject last = pool.Pop(true)!;
            float start = host.Scene.Clock.Time;
            long before = GC.GetAllocatedBytesForCurrentThread();
            // A length other than the earlier 0.2 s: if the old one were kept, the instance would
            // return far below the lower bound of about 0.617 s.
            last.SetLifeTime(0.6f, null);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, bytes);
            Assert.True(host.StepUntil(() => !last.GameObject.ActiveSelf, 600));
            Assert.InRange(host.Scene.Clock.Time - start, 0.6f + 1f / 60f - 1e-3f, 0.6f + 2f / 60f + 1e-3f);
        }
    }

    [Fact]
    public void Gravity_is_withheld_for_the_delay_after_every_activation()
    {
        var (host, pool) = MakePool(preload: 1, setUp: t => { t.affectByGravityDelay = true; t.affectByGravityAfter = 2f; });
        using (host)
        {
            host.Step();
            for (int round = 0; round < 2; round++)
            {
                PoolObject item = pool.Pop(true)!;
                // The delay is 2 s, so the answer is still no at 1.9 s and yes at 2.1 s.
                host.StepSeconds(1.9f);
                Assert.False(item.AffectByGravity());
                host.StepSeconds(0.2f);
                Assert.True(item.AffectByGravity());
                // Called on the instance, Pop gives it back to its pool. The second round then
                // shows that the delay starts anew with the next activation.
                item.Pop();
            }
        }
    }

    [Fact]
    public void A_lifetime_with_its_end_event_and_a_stand_alone_object_destroys_itself()
    {
        using var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        GameObject loose = host.Scene.CreateObject("Loose");
        PoolObject item = loose.AddComponent<PoolObject>();
        item.lifetime = 0.3f;
        item.setLifetimeOnStart = true;
        int ended = 0;
        item.lifetimeEndEvent.AddListener(() => ended++);
        // The object was already active when the fields were set. Switching it off and on makes it
        // go through its activation again, now with the lifetime in place.
        loose.SetActive(false);
        loose.SetActive(true);
        host.StepSeconds(0.5f);
        Assert.Equal(1, ended);
        // There is no pool to return to, so the end of the lifetime destroys the object.
        Assert.True(item.IsDestroyed);
    }

    [Fact]
    public void Reuse_puts_every_body_but_the_first_back_in_its_recorded_local_pose()
    {
        var (host, pool) = MakePool(preload: 1, setUp: t =>
        {
            t.multipleRigidbodies = true;
            t.GameObject.AddComponent<Rigidbody2D>().IsKinematic = true; // the main body stays; the arm falls away
            var arm = new GameObject("Arm");
            arm.Transform.SetParent(t.Transform, false);
            arm.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
            arm.AddComponent<Rigidbody2D>();
            arm.AddComponent<CircleCollider2D>().Radius = 0.2f;
        });
        using (host)
        {
            PoolObject item = pool.Pop(true)!;
            // Index 0 is the main body on the object itself and index 1 is the arm below it.
            Assert.Equal(2, item.RigidBodies.Length);
            host.StepSeconds(0.5f);                               // the arm falls away from its place
            Transform arm = item.RigidBodies[1].Transform;
            // The pose must really have changed, or the check after the reuse would prove nothing.
            Assert.True(arm.LocalPosition.Y < -0.5f);
            item.Pop();
            Assert.Same(item, pool.Pop(true));
            // Only the local pose is restored. The main body is left out because its place is for
            // the one who takes the instance to decide.
            Assert.Equal(new Vector3(1f, 0f, 0f), arm.LocalPosition);
        }
    }

    [Fact]
    public void A_played_sound_returns_the_instance_once_it_has_ended()
    {
        var (host, pool) = MakePool(preload: 1, setUp: t => t.audioSource = t.GameObject.AddComponent<AudioSource>());
        using (host)
        {
            PoolObject item = pool.Pop(true)!;
            // 22050 samples at 44100 a second last 0.5 s: the instance is still out at 0.4 s and
            // back by 0.7 s.
            item.Play(new AudioClip("pop", new float[44100 / 2], 44100, 1)); // half a second
            host.StepSeconds(0.4f);
            Assert.True(item.GameObject.ActiveSelf);
            host.StepSeconds(0.3f);
            Assert.False(item.GameObject.ActiveSelf);
            Assert.Equal(1, pool.CountInactive);
        }
    }

    [Fact]
    public void The_generic_pool_grows_without_a_limit_and_hands_out_the_oldest_idle_copy()
    {
        using var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        var template = new GameObject("Spark");
        AudioSource templateSource = template.AddComponent<AudioSource>();
        GameObject parent = host.Scene.CreateObject("Sparks");
        // This pool needs neither a PoolObject nor a place in the scene of its own; it is given a
        // component to copy and a parent for the copies.
        var pool = new ObjectPool<AudioSource>(templateSource, parent.Transform, preloadingInstanceCount: 1);
        AudioSource a = pool.Pop(true), b = pool.Pop(true), c = pool.Pop(false);
        Assert.Equal((0, 3), (pool.CountInactive, pool.CountAll));
        Assert.False(c.GameObject.ActiveSelf);
        Assert.Same(parent.Transform, a.Transform.Parent);
        pool.Push(b);
        pool.Push(a);
        // A second return of b. If it were queued again, the idle count below would come out too
        // high.
        pool.Push(b);
        Assert.Same(b, pool.Pop(true));
        pool.PushBackAllActive();
        Assert.Equal((3, 0), (pool.CountInactive, pool.ActiveObjects.Count));
        // a has been idle since its Push, while b and c only joined the queue behind it through
        // PushBackAllActive.
        Assert.Same(a, pool.Pop(true));
    }
}
