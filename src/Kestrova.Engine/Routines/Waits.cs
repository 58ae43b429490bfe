namespace Kestrova.Engine.Routines;

/// <summary>Something a routine can wait for that says itself when it is over (a tween, a handle of any kind).</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}

/// <summary>
/// What a routine may yield. <c>yield return null</c> waits one frame; an <see cref="IEnumerator"/> runs as a nested
/// routine and is waited for; a <see cref="Routine"/> or an <see cref="IAwaitable"/> is waited for until done.
/// Wait objects hold no state of their own, so one instance may be yielded again and again.
/// </summary>
public abstract class Wait
{
    internal Wait() { }

    /// <summary>Waits for this many seconds of game time (stops while the time scale is 0).</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Waits for this many seconds of real time, whatever the time scale.</summary>
    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);

    public static WaitUntil Until(Func<bool> condition) => new(condition, expected: true);
    public static WaitUntil While(Func<bool> condition) => new(condition, expected: false);

    /// <summary>Resumes right after the next physics step.</summary>
    public static readonly WaitPhysicsStep PhysicsStep = new();
}

public sealed class WaitSeconds : Wait
{
    public WaitSeconds(float seconds) => Duration = seconds;

    /// <summary>Read when the wait is yielded, so a routine may keep one and set it before each yield (no allocation).</summary>
    public float Duration { get; set; }
}

public sealed class WaitRealSeconds : Wait
{
    public WaitRealSeconds(float seconds) => Duration = seconds;
    public float Duration { get; }
}

public sealed class WaitUntil : Wait
{
    internal readonly Func<bool> mCondition;
    internal readonly bool mExpected;

    public WaitUntil(Func<bool> condition, bool expected = true)
    {
        mCondition = condition;
        mExpected = expected;
    }

    internal bool IsSatisfied => mCondition() == mExpected;
}

public sealed class WaitPhysicsStep : Wait;
