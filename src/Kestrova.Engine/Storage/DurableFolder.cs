using System.Runtime.InteropServices;

namespace Kestrova.Engine.Storage;

/// <summary>
/// Makes a folder's entries durable: after a rename inside it, flushing the folder itself writes the new name to the
/// disk, so a power cut cannot bring the old file back. On Windows a rename is already written through; elsewhere
/// the folder is opened read-only and synced. A failure to flush is logged once and never thrown: the file itself is
/// already safe on the disk.
/// </summary>
public static class DurableFolder
{
    const int kReadOnly = 0;      // O_RDONLY
    static bool sWarned;

    public static void Flush(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Open(folder, kReadOnly);
            if (fd < 0) { WarnOnce(folder, $"open failed (errno {Marshal.GetLastPInvokeError()})"); return; }
            try
            {
                if (FSync(fd) != 0) WarnOnce(folder, $"fsync failed (errno {Marshal.GetLastPInvokeError()})");
            }
            finally { _ = Close(fd); }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            WarnOnce(folder, ex.Message);
        }
    }

    static void WarnOnce(string folder, string why)
    {
        if (sWarned) return;
        sWarned = true;
        Log.Warning($"The folder {folder} could not be flushed after a rename ({why}); the file itself was written.");
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    static extern int FSync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    static extern int Close(int fd);
}
