namespace Kestrova.Desktop.Services;

/// <summary>
/// The time the advert stand-in's network answers by: the machine's clock, or a clock that stands still until a test
/// moves it (<see cref="Manual"/>, <see cref="Advance"/>), so a test decides exactly when each answer falls due.
/// </summary>
public sealed class AdNetworkClock
{
    long mManualNow;

    AdNetworkClock(bool manual) => IsManual = manual;

    /// <summary>The machine's monotonic clock.</summary>
    public static AdNetworkClock System() => new(manual: false);

    /// <summary>A clock at zero that moves only by <see cref="Advance"/>.</summary>
    public static AdNetworkClock Manual() => new(manual: true);

    public bool IsManual { get; }

    /// <summary>Milliseconds on this clock.</summary>
    public long NowMilliseconds => IsManual ? Interlocked.Read(ref mManualNow) : Environment.TickCount64;

    /// <summary>Raised after a manual clock moved (the network wakes to run what fell due).</summary>
    internal event Action? Moved;

    /// <summary>Moves a manual clock forward.</summary>
    /// <exception cref="InvalidOperationException">The clock is the machine's.</exception>
    public void Advance(TimeSpan by)
    {
        if (!IsManual) throw new InvalidOperationException("Only a manual advert network clock can be moved; the system clock moves by itself.");
        Interlocked.Add(ref mManualNow, (long)Math.Max(0, by.TotalMilliseconds));
        Moved?.Invoke();
    }
}
