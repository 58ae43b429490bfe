namespace Kestrova.Desktop.Services;

/// <summary>
/// The advert stand-in's "network": one background thread that runs each scheduled notification after its delay,
/// in the order they fall due (same due time: the order they were scheduled).
/// </summary>
internal sealed class AdNetworkThread : IDisposable
{
    readonly object mLock = new();
    readonly List<(long Due, long Sequence, Action Action)> mQueue = new();
    readonly Thread mThread;
    long mSequence;
    bool mStopping;

    public AdNetworkThread()
    {
        mThread = new Thread(Run) { IsBackground = true, Name = "Advert network" };
        mThread.Start();
    }

    public int ManagedThreadId => mThread.ManagedThreadId;

    public void Schedule(TimeSpan delay, Action action)
    {
        long due = Environment.TickCount64 + (long)Math.Max(0, delay.TotalMilliseconds);
        lock (mLock)
        {
            if (mStopping) return;
            mQueue.Add((due, mSequence++, action));
            Monitor.PulseAll(mLock);
        }
    }

    void Run()
    {
        while (true)
        {
            Action action;
            lock (mLock)
            {
                while (true)
                {
                    if (mStopping) return;
                    if (mQueue.Count > 0)
                    {
                        int next = 0;
                        for (int i = 1; i < mQueue.Count; i++)
                        {
                            if (mQueue[i].Due < mQueue[next].Due || (mQueue[i].Due == mQueue[next].Due && mQueue[i].Sequence < mQueue[next].Sequence)) next = i;
                        }
                        long wait = mQueue[next].Due - Environment.TickCount64;
                        if (wait <= 0)
                        {
                            action = mQueue[next].Action;
                            mQueue.RemoveAt(next);
                            break;
                        }
                        Monitor.Wait(mLock, (int)Math.Min(wait, int.MaxValue));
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
        lock (mLock)
        {
            mStopping = true;
            mQueue.Clear();
            Monitor.PulseAll(mLock);
        }
    }
}
