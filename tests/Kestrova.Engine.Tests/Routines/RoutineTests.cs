/*
 * Checks how routines are started, advanced, waited on and stopped, using a scene without a window
 * whose frames the tests step by hand. Each test builds a host and a component to own the
 * routines, starts an iterator on it, steps some frames and then compares a log or counters with
 * what should have run so far. Starting a routine already runs its body up to the first wait, so
 * log entries can exist before any step. Frame counts turn into seconds at 60 frames per second.
 */
using System.Collections;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Routines;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Tests.Routines;

public class RoutineTests
{
    public sealed class Owner : Component;

    /// <summary>
    /// Rethrowing makes an exception inside a routine or hook fail the test that caused it. The
    /// exception test builds its own host because it needs the opposite.
    /// </summary>
    static (HeadlessHost Host, Owner Owner) NewOwner()
    {
        var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        Owner owner = host.Scene.CreateObject("Owner").AddComponent<Owner>();
        return (host, owner);
    }

    /// <summary>
    /// An iterator body does not run when it is called, so "begin" in the log proves the routine
    /// was advanced and "end" proves that the wait finished. A null wait lasts one frame.
    /// </summary>
    static IEnumerator Mark(List<string> log, string label, object? wait)
    {
        log.Add(label + ":begin");
        yield return wait;
        log.Add(label + ":end");
    }

    [Fact]
    public void A_started_routine_runs_at_once_up_to_its_first_wait_and_a_frame_wait_resumes_next_frame()
    {
        var (host, owner) = NewOwner();
        var log = new List<string>();
        owner.StartRoutine(Mark(log, "r", null));
        Assert.Equal(new[] { "r:begin" }, log);
        host.Step();
        Assert.Equal(new[] { "r:begin", "r:end" }, log);
    }

    [Theory]
    [InlineData(1f, false, 1.0f)]   // game seconds at normal speed
    [InlineData(0.5f, false, 2.0f)] // game seconds at half speed take twice as long
    [InlineData(0f, true, 1.0f)]    // real seconds ignore a paused game
    public void Timed_waits_follow_their_clock(float timeScale, bool real, float expectedSeconds)
    {
        var (host, owner) = NewOwner();
        host.Scene.Clock.TimeScale = timeScale;
        var log = new List<string>();
        owner.StartRoutine(Mark(log, "r", real ? Wait.RealSeconds(1f) : Wait.Seconds(1f)));
        // "begin" is logged by the start itself, so the loop runs until "end" makes the second
        // entry. At half speed one game second takes about 120 frames, and 120 / 60 = 2.0. The
        // tolerance of 0.02 is a little more than one frame (0.0167). The cap of 1000 frames turns
        // a wait that never ends into a failed range check instead of a hang.
        int frames = 0;
        while (log.Count < 2 && frames < 1000) { host.Step(); frames++; }
        Assert.InRange(frames / 60f, expectedSeconds - 0.02f, expectedSeconds + 0.02f);
    }

    [Fact]
    public void Game_time_wait_never_ends_while_the_time_scale_is_zero()
    {
        var (host, owner) = NewOwner();
        host.Scene.Clock.TimeScale = 0;
        var log = new List<string>();
        owner.StartRoutine(Mark(log, "r", Wait.Seconds(0.1f)));
        host.Step(300);
        Assert.Single(log);
        // The wait must survive the 300 frozen frames and still finish once time moves again; 0.12
        // s leaves a small margin over its 0.1 s.
        host.Scene.Clock.TimeScale = 1;
        host.StepSeconds(0.12f);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Deactivating_the_owner_stops_its_routines_and_stopping_a_routine_stops_the_nested_one()
    {
        var (host, owner) = NewOwner();
        var log = new List<string>();
        IEnumerator Outer()
        {
            // Yielding an iterator runs it as a nested routine, and its first part runs within the
            // same start call, which is why "inner:begin" is logged before any step.
            yield return Mark(log, "inner", Wait.Seconds(1));
            log.Add("outer:end");
        }
        Routine outer = owner.StartRoutine(Outer());
        Assert.Equal(new[] { "inner:begin" }, log);
        outer.Stop();
        // Two seconds is longer than the inner wait of one, so a nested routine left running would
        // have logged "inner:end" by now.
        host.StepSeconds(2);
        Assert.Equal(new[] { "inner:begin" }, log);

        owner.StartRoutine(Mark(log, "second", Wait.Seconds(0.5f)));
        // Switching the owner off and on again without a step between shows that the routine is
        // stopped, not paused: reactivation does not bring it back, even after twice its wait.
        owner.GameObject.SetActive(false);
        owner.GameObject.SetActive(true);
        host.StepSeconds(1);
        Assert.Equal(new[] { "inner:begin", "second:begin" }, log);
    }

    [Fact]
    public void Starting_on_an_inactive_owner_does_nothing_and_waiting_for_it_ends_at_once()
    {
        var (host, owner) = NewOwner();
        owner.GameObject.SetActive(false);
        var log = new List<string>();
        Routine dead = owner.StartRoutine(Mark(log, "dead", null));
        Assert.True(dead.IsDone);
        Assert.Empty(log);

        // The waiter needs an active owner of its own, since the first one is inactive. Nothing
        // steps the host here, so "waiter:after" can be logged only if a finished routine costs no
        // frame to wait for.
        Owner other = host.Scene.CreateObject("Other").AddComponent<Owner>();
        IEnumerator Waiter()
        {
            yield return dead;
            log.Add("waiter:after");
        }
        other.StartRoutine(Waiter());
        Assert.Equal(new[] { "waiter:after" }, log);
    }

    [Fact]
    public void Waiting_for_another_routine_and_for_a_condition_and_a_physics_step()
    {
        var (host, owner) = NewOwner();
        var log = new List<string>();
        bool flag = false;
        Routine first = owner.StartRoutine(Mark(log, "first", Wait.Seconds(0.1f)));
        IEnumerator Chain()
        {
            yield return first;
            log.Add("after-first");
            // The lambda captures the variable itself, so the later assignment to flag is seen
            // when the condition is checked again.
            yield return Wait.Until(() => flag);
            log.Add("after-flag");
            yield return Wait.PhysicsStep;
            log.Add("after-physics");
        }
        owner.StartRoutine(Chain());
        // This covers the 0.1 s wait of the first routine and leaves the chain held at the
        // condition, which is still false.
        host.StepSeconds(0.2f);
        Assert.Equal(new[] { "first:begin", "first:end", "after-first" }, log);
        flag = true;
        host.Step();
        Assert.Contains("after-flag", log);
        host.Step(2);
        Assert.Equal("after-physics", log[^1]);
    }

    [Fact]
    public void An_exception_in_a_routine_is_reported_and_the_loop_goes_on()
    {
        // Rethrowing is not switched on here, so the exception must stay inside the step. The
        // first frame resumes the body and throws; the remaining frames show that stepping still
        // works.
        var host = new HeadlessHost();
        Owner owner = host.Scene.CreateObject("Owner").AddComponent<Owner>();
        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        Routine routine = owner.StartRoutine(Throws());
        host.Step(3);
        Assert.True(routine.IsDone);
    }

    /// <summary>A body that waits a number of frames and counts its steps; it can be begun again once done.</summary>
    sealed class FrameSteps : IEnumerator, IDisposable
    {
        /// <summary>
        /// Waits left in this run. The finishing call takes it to -1, so Begin must set it again
        /// before the body is reused.
        /// </summary>
        int mLeft;
        /// <summary>
        /// Totals over the whole life of the object: Begin does not reset them, so later
        /// expectations include earlier runs.
        /// </summary>
        public int Steps, Ends, Disposals;

        /// <summary>
        /// Returning the same object lets a test restart a body without allocating a new one.
        /// </summary>
        public FrameSteps Begin(int frames)
        {
            mLeft = frames;
            return this;
        }

        public object? Current => null;

        /// <summary>
        /// A run of n waits takes n + 1 calls. Begin(2) gives true, true, false: three steps and
        /// one end.
        /// </summary>
        public bool MoveNext()
        {
            Steps++;
            if (mLeft-- > 0) return true;
            Ends++;
            return false;
        }

        public void Reset() { }
        public void Dispose() => Disposals++;
    }

    /// <summary>
    /// Routines started without a handle run as handled ones do, each with its own body even when two run at once;
    /// once one is done its handle is reused, so a start with a kept body allocates nothing; stopping by body stops
    /// only the routine running that body, and a body that runs nowhere stops nothing.
    /// </summary>
    [Fact]
    public void Unheld_routines_run_their_own_bodies_reuse_finished_handles_and_stop_by_body()
    {
        var (host, owner) = NewOwner();
        using var _ = host;
        var first = new FrameSteps();
        var second = new FrameSteps();
        Assert.True(owner.StartUnheldRoutine(first.Begin(2)));
        Assert.True(owner.StartUnheldRoutine(second.Begin(5)));
        Assert.Equal((1, 1), (first.Steps, second.Steps)); // each ran at once up to its first wait
        // The start counted as one step. Three frames later the first body has finished on its
        // third call and is no longer advanced, while the second has made 1 + 3 = 4 of its 6
        // calls.
        host.Step(3);
        Assert.Equal((3, 1), (first.Steps, first.Ends));
        Assert.Equal((4, 0), (second.Steps, second.Ends));
        host.Step(3);
        Assert.Equal((6, 1), (second.Steps, second.Ends));

        // Both earlier routines are done, so a handle is free for reuse. The result goes into a
        // local and is asserted later, which keeps the assertion's own allocations out of the
        // measured span.
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool started = owner.StartUnheldRoutine(first.Begin(10));
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(started);
        Assert.Equal(0, bytes);

        Assert.False(owner.StopRoutine(second)); // finished: nothing runs it
        Assert.True(owner.StopRoutine(first));
        // The count spans both runs of this body, the one that finished and the one just stopped.
        Assert.Equal(1, first.Disposals);
        int steps = first.Steps;
        host.Step(3);
        Assert.Equal(steps, first.Steps);

        // A refused start returns false and must not touch the body, so the step count stays where
        // the stop left it.
        owner.GameObject.SetActive(false);
        Assert.False(owner.StartUnheldRoutine(first.Begin(1)));
        Assert.Equal(steps, first.Steps);
    }
}
