using System.Runtime.InteropServices;

namespace Kestrova.Engine.Hosting;

/// <summary>
/// The C allocator's heap, which the graphics driver, the sound library and the picture code use, on Linux with
/// glibc. Left alone, it keeps every large block freed in the middle of its heap resident (a window-sized read-back,
/// a driver's staging buffer), so a long session's resident size swings with what was freed where. Configured, a
/// large block gets a mapping of its own and is given back when freed, and <see cref="Trim"/> hands the free pages
/// inside the heap back to the system. Elsewhere (another C library, another system) both do nothing.
/// </summary>
public static class NativeHeap
{
    const int M_TRIM_THRESHOLD = -1;
    const int M_MMAP_THRESHOLD = -3;
    const int M_ARENA_MAX = -8;
    const int kArenas = 2;
    const int kMapAbove = 256 * 1024;
    const int kTrimAbove = 4 * 1024 * 1024;

    static bool sUnavailable = !OperatingSystem.IsLinux();

    /// <summary>
    /// Blocks of 256 KB and more are mapped on their own, the heap's top is given back past 4 MB free, and threads
    /// share two heaps (the driver's and the pool's threads would each keep one). Call it early, before threads start.
    /// False where there is no such allocator.
    /// </summary>
    public static bool Configure()
    {
        if (sUnavailable) return false;
        try
        {
            return mallopt(M_MMAP_THRESHOLD, kMapAbove) == 1 & mallopt(M_TRIM_THRESHOLD, kTrimAbove) == 1 & mallopt(M_ARENA_MAX, kArenas) == 1;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            sUnavailable = true;
            return false;
        }
    }

    /// <summary>Gives the free pages inside the heap back to the system. False where there is no such allocator.</summary>
    public static bool Trim()
    {
        if (sUnavailable) return false;
        try
        {
            malloc_trim(0);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            sUnavailable = true;
            return false;
        }
    }

    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    static extern int mallopt(int parameter, int value);

    [DllImport("libc.so.6", EntryPoint = "malloc_trim")]
    static extern int malloc_trim(nuint pad);
}
