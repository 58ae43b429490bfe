using System.Collections;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Routines;

/// <summary>
/// Steps a scene's routines: once per frame after the frame hooks, and right after each physics step for routines
/// that wait for it. A routine that finishes resumes the routine that waits for it at once.
/// </summary>
public sealed class RoutineRunner
{
    readonly Scene mScene;
    readonly List<Routine> mActive = new();
    readonly List<Routine> mFinished = new();
    // Finished unheld routines, taken out of the active list and ready to run another body.
    readonly Stack<Routine> mSpare = new();
    bool mHasFinished;

    internal RoutineRunner(Scene scene) => mScene = scene;

    public int Count => mActive.Count;

    /// <summary>The game clock was set back or forward: routines waiting on it keep the game time left of their waits.</summary>
    internal void ShiftGameTime(float shift)
    {
        for (int i = 0; i < mActive.Count; i++)
        {
            if (mActive[i].mWaitKind == Routine.WaitKind.GameTime) mActive[i].mWaitUntil += shift;
        }
    }

    internal static Routine Start(Component owner, IEnumerator body)
    {
        Scene? scene = owner.Scene;
        if (scene is null || owner.mDestroyed || !owner.GameObject.ActiveInHierarchy) return Routine.Finished(owner, body);
        return scene.mRoutines.StartNew(owner, body, waiter: null);
    }

    /// <summary>
    /// Starts a routine whose handle is never given out, so the runner reuses it once it is done: starting one makes
    /// nothing once a spare exists (the body is the caller's, and may be a reused one too). False when the owner is
    /// inactive or gone and nothing ran. It runs, waits and stops as one started with a handle does;
    /// <see cref="StopOf"/> stops it.
    /// </summary>
    internal static bool StartUnheld(Component owner, IEnumerator body)
    {
        Scene? scene = owner.Scene;
        if (scene is null || owner.mDestroyed || !owner.GameObject.ActiveInHierarchy) return false;
        RoutineRunner runner = scene.mRoutines;
        Routine routine;
        if (runner.mSpare.Count > 0)
        {
            routine = runner.mSpare.Pop();
            routine.Reuse(owner, body, runner);
        }
        else routine = new Routine(owner, body, runner) { mUnheld = true };
        runner.Begin(routine, waiter: null);
        return true;
    }

    /// <summary>Stops the owner's running routine whose body is <paramref name="body"/>; false when none runs it.</summary>
    internal static bool StopOf(Component owner, IEnumerator body)
    {
        List<Routine>? routines = owner.mRoutines;
        if (routines is null) return false;
        for (int i = 0; i < routines.Count; i++)
        {
            Routine routine = routines[i];
            if (routine.IsDone || !ReferenceEquals(routine.mBody, body)) continue;
            routine.Stop();
            return true;
        }
        return false;
    }

    Routine StartNew(Component owner, IEnumerator body, Routine? waiter)
    {
        var routine = new Routine(owner, body, this);
        Begin(routine, waiter);
        return routine;
    }

    void Begin(Routine routine, Routine? waiter)
    {
        Component owner = routine.mOwner;
        (owner.mRoutines ??= new List<Routine>()).Add(routine);
        mActive.Add(routine);
        if (waiter is not null)
        {
            routine.mWaiter = waiter;
            routine.mNestedChild = true;
            waiter.mChild = routine;
        }
        Step(routine);
    }

    internal void Finished(Routine routine)
    {
        mHasFinished = true;
        Routine? waiter = routine.mWaiter;
        routine.mWaiter = null;
        if (waiter is not null && !waiter.IsDone && waiter.mChild == routine)
        {
            waiter.mChild = null;
            Step(waiter);
        }
    }

    /// <summary>Runs a routine up to its next wait, and records what it waits for.</summary>
    void Step(Routine routine)
    {
        if (routine.IsDone) return;
        routine.mWaitKind = Routine.WaitKind.None;
        bool moved;
        try
        {
            moved = routine.mBody.MoveNext();
        }
        catch (Exception ex)
        {
            routine.Stop();
            mScene.ReportException(ex, routine.mOwner, "routine");
            return;
        }
        if (routine.IsDone) return; // stopped from inside its own body
        if (!moved)
        {
            routine.MarkDoneFromRunner();
            Finished(routine);
            return;
        }
        Arm(routine, routine.mBody.Current);
    }

    void Arm(Routine routine, object? yielded)
    {
        var clock = mScene.Clock;
        switch (yielded)
        {
            case null:
                routine.mWaitKind = Routine.WaitKind.Frame;
                routine.mWaitFrame = clock.FrameCount;
                break;
            case WaitSeconds seconds:
                routine.mWaitKind = Routine.WaitKind.GameTime;
                routine.mWaitUntil = clock.Time + seconds.Duration;
                routine.mWaitFrame = clock.FrameCount;
                break;
            case WaitRealSeconds real:
                routine.mWaitKind = Routine.WaitKind.RealTime;
                routine.mWaitUntil = clock.RealTime + real.Duration;
                routine.mWaitFrame = clock.FrameCount;
                break;
            case WaitUntil condition:
                routine.mWaitKind = Routine.WaitKind.Condition;
                routine.mCondition = condition;
                break;
            case WaitPhysicsStep:
                routine.mWaitKind = Routine.WaitKind.PhysicsStep;
                break;
            case Routine other:
                if (other.IsDone) { Step(routine); return; }
                routine.mWaitKind = Routine.WaitKind.Routine;
                routine.mChild = other;
                other.mWaiter = routine;
                break;
            case IEnumerator nested:
            {
                // If the nested routine ends at once, Finished() steps this one onwards before StartNew returns.
                routine.mWaitKind = Routine.WaitKind.Routine;
                StartNew(routine.mOwner, nested, routine);
                return;
            }
            case IAwaitable awaitable:
                if (awaitable.IsDone) { Step(routine); return; }
                routine.mWaitKind = Routine.WaitKind.Awaitable;
                routine.mAwaitable = awaitable;
                break;
            default:
                // Anything else counts as one frame, as a bare yield does.
                routine.mWaitKind = Routine.WaitKind.Frame;
                routine.mWaitFrame = clock.FrameCount;
                break;
        }
    }

    /// <summary>Resumes every routine whose wait is over; routines started during this pass wait for the next.</summary>
    internal void Update()
    {
        var clock = mScene.Clock;
        int count = mActive.Count;
        for (int i = 0; i < count && i < mActive.Count; i++)
        {
            Routine routine = mActive[i];
            if (routine.IsDone) continue;
            bool ready = routine.mWaitKind switch
            {
                Routine.WaitKind.Frame => clock.FrameCount > routine.mWaitFrame,
                Routine.WaitKind.GameTime => clock.Time >= routine.mWaitUntil - 1e-6f && clock.FrameCount > routine.mWaitFrame,
                Routine.WaitKind.RealTime => clock.RealTime >= routine.mWaitUntil - 1e-6f && clock.FrameCount > routine.mWaitFrame,
                Routine.WaitKind.Condition => SafeCondition(routine),
                Routine.WaitKind.Awaitable => routine.mAwaitable!.IsDone,
                _ => false,
            };
            if (ready) Step(routine);
        }
        Compact();
    }

    internal void AfterPhysicsStep()
    {
        int count = mActive.Count;
        for (int i = 0; i < count && i < mActive.Count; i++)
        {
            Routine routine = mActive[i];
            if (!routine.IsDone && routine.mWaitKind == Routine.WaitKind.PhysicsStep) Step(routine);
        }
    }

    bool SafeCondition(Routine routine)
    {
        try { return routine.mCondition!.IsSatisfied; }
        catch (Exception ex)
        {
            routine.Stop();
            mScene.ReportException(ex, routine.mOwner, "routine condition");
            return false;
        }
    }

    void Compact()
    {
        if (!mHasFinished) return;
        int write = 0;
        for (int read = 0; read < mActive.Count; read++)
        {
            Routine routine = mActive[read];
            if (!routine.IsDone)
            {
                mActive[write++] = routine;
                continue;
            }
            if (routine.mUnheld)
            {
                routine.Forget();
                mSpare.Push(routine);
            }
        }
        mActive.RemoveRange(write, mActive.Count - write);
        mHasFinished = false;
    }
}
