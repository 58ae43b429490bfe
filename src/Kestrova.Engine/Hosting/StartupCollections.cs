using System.Runtime;

namespace Kestrova.Engine.Hosting;

/// <summary>
/// The window's start allocates some 40 MB in a few tenths of a second (parsed content, built objects, pictures,
/// sounds), most of it garbage soon after; with the game's small young generation that is a dozen collections and
/// some 60 ms of pauses before the first frame. <see cref="Hold"/> lets the start allocate up to
/// <see cref="Budget"/> without a collection (the runtime collects as usual once the budget is spent);
/// <see cref="Release"/> (after the first frame is shown) lets the collector work again, and it clears what the start
/// left at its next collection.
/// </summary>
public static class StartupCollections
{
    /// <summary>What the start may allocate before collections resume on their own.</summary>
    public const long Budget = 48L * 1024 * 1024;

    static int kHeld;

    /// <summary>Holds collections back until <see cref="Release"/>; false when the runtime would not (nothing changes then).</summary>
    public static bool Hold()
    {
        if (Interlocked.Exchange(ref kHeld, 1) == 1) return false;
        try
        {
            if (GC.TryStartNoGCRegion(Budget)) return true;
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or InvalidOperationException)
        {
            Log.Debug($"Start-up: collections are not held ({ex.Message})");
        }
        kHeld = 0;
        return false;
    }

    /// <summary>Lets the collector work again (nothing when collections were not held, or resumed on their own).</summary>
    public static void Release()
    {
        if (Interlocked.Exchange(ref kHeld, 0) == 0) return;
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { } // the budget was spent and collections resumed meanwhile
    }
}
