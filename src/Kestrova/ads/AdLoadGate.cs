using Kestrova.Engine;

namespace Kestrova.Ads;

/// <summary>
/// Keeps one advert loading without flooding the network: at most one load is in flight, and a failed load is tried
/// again after a pause that doubles with every failure in a row (from <see cref="FirstRetryDelay"/> up to
/// <see cref="MaxRetryDelay"/>, real seconds) and starts over after a load succeeds. Requests made while a load is in
/// flight or a retry is waiting are dropped, so any number of callers (reload after show, periodic checks, a second
/// listener) cost one load. A network that fails inside the load call therefore never recurses or spins, and a load
/// the network never answers counts as failed after <see cref="LoadTimeout"/> real seconds, so it cannot hold the
/// gate shut for the rest of the session.
/// <see cref="Request"/>, <see cref="OnLoaded"/> and <see cref="OnFailed"/> may be called on any thread;
/// <see cref="Tick"/> runs on the main thread once a frame and makes the retry when it is due.
/// </summary>
public sealed class AdLoadGate
{
    enum State { Idle, Loading, Failed, WaitingToRetry }

    readonly object mLock = new();
    readonly Action mLoad;
    readonly string mName;
    readonly string mTimedOutMessage;
    State mState;
    int mFailures;
    float mRetryAt;
    int mLoadCount;
    // Real time the main thread first saw the load in flight; NaN until then.
    float mLoadSeenAt = float.NaN;

    /// <param name="name">What is loaded, for the log ("interstitial").</param>
    /// <param name="load">Starts one load with the advertising network.</param>
    /// <param name="loadTimeout">Real seconds after which an unanswered load counts as failed.</param>
    public AdLoadGate(string name, Action load, float firstRetryDelay, float maxRetryDelay, float loadTimeout = 30f)
    {
        mName = name;
        mLoad = load;
        FirstRetryDelay = firstRetryDelay > 0f ? firstRetryDelay : 1f;
        MaxRetryDelay = Math.Max(FirstRetryDelay, maxRetryDelay);
        LoadTimeout = loadTimeout > 0f ? loadTimeout : 30f;
        mTimedOutMessage = $"Adverts: the {mName} load got no answer within {LoadTimeout:0} s; it counts as failed.";
    }

    public float FirstRetryDelay { get; }
    public float MaxRetryDelay { get; }
    public float LoadTimeout { get; }

    /// <summary>A load was asked for and has not answered yet.</summary>
    public bool IsLoading { get { lock (mLock) return mState == State.Loading; } }

    /// <summary>The last load failed and its retry has not been made yet.</summary>
    public bool IsWaitingToRetry { get { lock (mLock) return mState is State.Failed or State.WaitingToRetry; } }

    /// <summary>Failed loads in a row since the last success.</summary>
    public int Failures { get { lock (mLock) return mFailures; } }

    /// <summary>Loads started over the gate's life.</summary>
    public int LoadCount { get { lock (mLock) return mLoadCount; } }

    /// <summary>The pause before the retry after <paramref name="failures"/> failures in a row.</summary>
    public float RetryDelay(int failures)
    {
        float delay = FirstRetryDelay;
        for (int i = 1; i < failures && delay < MaxRetryDelay; i++) delay *= 2f;
        return Math.Min(delay, MaxRetryDelay);
    }

    /// <summary>Starts a load unless one is in flight or a retry is waiting; true when it started one.</summary>
    public bool Request()
    {
        lock (mLock)
        {
            if (mState != State.Idle) return false;
            mState = State.Loading;
            mLoadSeenAt = float.NaN;
            mLoadCount++;
        }
        try
        {
            mLoad();
        }
        catch (Exception ex)
        {
            Log.Warning($"Adverts: loading the {mName} failed at once: {ex.Message}");
            OnFailed();
        }
        return true;
    }

    /// <summary>The network reports a loaded advert.</summary>
    public void OnLoaded()
    {
        lock (mLock)
        {
            mState = State.Idle;
            mFailures = 0;
        }
    }

    /// <summary>The network reports a failed load: a retry is timed on the main thread's next tick.</summary>
    public void OnFailed()
    {
        lock (mLock)
        {
            if (mState is State.Failed or State.WaitingToRetry) return;
            mState = State.Failed;
            mFailures++;
        }
    }

    /// <summary>
    /// Main thread, once a frame: a load unanswered for <see cref="LoadTimeout"/> counts as failed; a pending retry is
    /// timed from now and made when it falls due.
    /// </summary>
    public void Tick(float realTime)
    {
        bool timedOut = false, retry = false;
        lock (mLock)
        {
            if (mState == State.Loading)
            {
                if (float.IsNaN(mLoadSeenAt)) mLoadSeenAt = realTime;
                if (realTime < mLoadSeenAt + LoadTimeout) return;
                mState = State.Failed;
                mFailures++;
                timedOut = true;
            }
            if (mState == State.Failed)
            {
                mState = State.WaitingToRetry;
                mRetryAt = realTime + RetryDelay(mFailures);
            }
            else if (mState == State.WaitingToRetry && realTime >= mRetryAt)
            {
                mState = State.Idle;
                retry = true;
            }
        }
        if (timedOut) Log.Warning(mTimedOutMessage);
        if (retry) Request();
    }
}
