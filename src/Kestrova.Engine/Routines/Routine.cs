using System.Collections;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Routines;

/// <summary>
/// A running routine: a C# iterator owned by a component, resumed by the loop when what it waits for is over.
/// Stopping it stops the nested routine it waits for. A stopped or finished routine is done; whatever waits for it resumes.
/// </summary>
public sealed class Routine : IAwaitable
{
    internal enum WaitKind { None, Frame, GameTime, RealTime, Condition, Awaitable, Routine, PhysicsStep }

    internal Component mOwner;
    internal IEnumerator mBody;
    internal RoutineRunner? mRunner;
    internal WaitKind mWaitKind;
    internal long mWaitFrame;
    internal float mWaitUntil;
    internal WaitUntil? mCondition;
    internal IAwaitable? mAwaitable;
    internal Routine? mChild;        // the routine this one waits for
    internal Routine? mWaiter;       // the routine waiting for this one
    internal bool mNestedChild;      // started by its waiter from a yielded iterator: stops with it
    internal bool mUnheld;           // no handle was given out: the runner reuses it once it is done
    bool mDone;

    internal Routine(Component owner, IEnumerator body, RoutineRunner? runner)
    {
        mOwner = owner;
        mBody = body;
        mRunner = runner;
    }

    public Component Owner => mOwner;
    public bool IsDone => mDone;
    public bool IsRunning => !mDone;

    internal static Routine Finished(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body, null);
        routine.mDone = true;
        return routine;
    }

    /// <summary>Stops this routine, and the nested routine it waits for. Safe to call more than once.</summary>
    public void Stop()
    {
        if (mDone) return;
        mDone = true;
        mOwner.mRoutines?.Remove(this);
        Routine? child = mChild;
        mChild = null;
        if (child is not null)
        {
            child.mWaiter = null;
            child.Stop();
        }
        (mBody as IDisposable)?.Dispose();
        mRunner?.Finished(this);
    }

    /// <summary>A spare unheld routine made to run another body, as a new one is.</summary>
    internal void Reuse(Component owner, IEnumerator body, RoutineRunner runner)
    {
        mOwner = owner;
        mBody = body;
        mRunner = runner;
        mWaitKind = WaitKind.None;
        mWaitFrame = 0;
        mWaitUntil = 0f;
        mCondition = null;
        mAwaitable = null;
        mChild = null;
        mWaiter = null;
        mNestedChild = false;
        mDone = false;
    }

    /// <summary>Lets go of what a finished unheld routine ran, so a spare holds nothing alive.</summary>
    internal void Forget()
    {
        mOwner = null!;
        mBody = null!;
        mCondition = null;
        mAwaitable = null;
        mChild = null;
        mWaiter = null;
    }

    internal void MarkDoneFromRunner()
    {
        mDone = true;
        mOwner.mRoutines?.Remove(this);
    }
}
