namespace Kestrova.Desktop.Services;

/// <summary>
/// The advert stand-in's "network": one background thread that runs each scheduled notification after its delay,
/// in the order they fall due (same due time: the order they were scheduled). Time comes from an
/// <see cref="AdNetworkClock"/>; with a manual clock nothing falls due until the clock is moved.
/// </summary>
internal sealed class AdNetworkThread : IDisposable
{
    readonly object mLock = new();
    // Room for many answers waiting at once (a fast headless run asks again long before the wall clock lets the
    // last answer through), so scheduling one allocates nothing.
    readonly List<(long Due, long Sequence, Action Action)> mQueue = new(64);
    readonly Thread mThread;
    readonly AdNetworkClock mClock;
    long mSequence;
    bool mStopping;
    bool mRunning;

    public AdNetworkThread(AdNetworkClock? clock = null)
    {
        mClock = clock ?? AdNetworkClock.System();
        mClock.Moved += Wake;
        mThread = new Thread(Run) { IsBackground = true, Name = "Advert network" };
        mThread.Start();
    }

    public int ManagedThreadId => mThread.ManagedThreadId;

    public void Schedule(TimeSpan delay, Action action)
    {
        long due = mClock.NowMilliseconds + (long)Math.Max(0, delay.TotalMilliseconds);
        lock (mLock)
        {
            if (mStopping) return;
            mQueue.Add((due, mSequence++, action));
            Monitor.PulseAll(mLock);
        }
    }

    /// <summary>
    /// Waits until every notification due by the clock has run (those they schedule in turn included, when due at
    /// once); false when that took longer than <paramref name="patience"/>.
    /// </summary>
    public bool WaitUntilDueHaveRun(TimeSpan patience)
    {
        long deadline = Environment.TickCount64 + (long)patience.TotalMilliseconds;
        lock (mLock)
        {
            while (!mStopping && (mRunning || NextDue() is { } due && due <= mClock.NowMilliseconds))
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(mLock, (int)Math.Min(left, int.MaxValue));
            }
            return true;
        }
    }

    void Wake()
    {
        lock (mLock) Monitor.PulseAll(mLock);
    }

    // Earliest due time in the queue (call under the lock).
    long? NextDue()
    {
        if (mQueue.Count == 0) return null;
        return mQueue[NextIndex()].Due;
    }

    int NextIndex()
    {
        int next = 0;
        for (int i = 1; i < mQueue.Count; i++)
        {
            if (mQueue[i].Due < mQueue[next].Due || (mQueue[i].Due == mQueue[next].Due && mQueue[i].Sequence < mQueue[next].Sequence)) next = i;
        }
        return next;
    }

    void Run()
    {
        while (true)
        {
            Action action;
            lock (mLock)
            {
                mRunning = false;
                Monitor.PulseAll(mLock);
                while (true)
                {
                    if (mStopping) return;
                    if (mQueue.Count > 0)
                    {
                        int next = NextIndex();
                        long wait = mQueue[next].Due - mClock.NowMilliseconds;
                        if (wait <= 0)
                        {
                            action = mQueue[next].Action;
                            mQueue.RemoveAt(next);
                            mRunning = true;
                            break;
                        }
                        // A manual clock wakes the thread when it moves; the system clock is waited out.
                        if (mClock.IsManual) Monitor.Wait(mLock);
                        else Monitor.Wait(mLock, (int)Math.Min(wait, int.MaxValue));
                    }
                    else Monitor.Wait(mLock);
                }
            }
            try { action(); }
            catch (Exception ex) { Kestrova.Engine.Log.Error($"Advert notification handler failed: {ex}"); }
        }
    }

    public void Dispose()
    {
        mClock.Moved -= Wake;
        lock (mLock)
        {
            mStopping = true;
            mQueue.Clear();
            Monitor.PulseAll(mLock);
        }
    }
}
