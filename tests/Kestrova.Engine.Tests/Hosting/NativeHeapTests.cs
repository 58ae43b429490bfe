using Kestrova.Engine.Hosting;

namespace Kestrova.Engine.Tests.Hosting;

/// <summary>The C heap's settings and trimming: taken on Linux with glibc, a harmless "no" anywhere else.</summary>
public class NativeHeapTests
{
    [Fact]
    public void The_heap_takes_its_settings_and_gives_free_pages_back_where_the_C_library_can()
    {
        bool glibc = OperatingSystem.IsLinux() && File.Exists("/lib/x86_64-linux-gnu/libc.so.6") | File.Exists("/lib/aarch64-linux-gnu/libc.so.6") | File.Exists("/usr/lib/libc.so.6");

        bool configured = NativeHeap.Configure();
        bool trimmed = NativeHeap.Trim();

        Assert.Equal((glibc, glibc), (configured, trimmed));
        // Large blocks freed go back at once; the allocator keeps working as before.
        for (int i = 0; i < 4; i++)
        {
            nint block = System.Runtime.InteropServices.Marshal.AllocHGlobal(8 * 1024 * 1024);
            System.Runtime.InteropServices.Marshal.FreeHGlobal(block);
        }
        Assert.Equal(glibc, NativeHeap.Trim());
    }
}
