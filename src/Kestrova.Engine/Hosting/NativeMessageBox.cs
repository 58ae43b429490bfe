using System.Reflection;
using System.Runtime.InteropServices;

namespace Kestrova.Engine.Hosting;

/// <summary>
/// A message in a window of its own, before any game window exists (a second copy of the game is told that the
/// first one runs). Shown by the window library the game ships with; where it cannot be shown (no display, no
/// library) nothing happens and false is returned, so the caller says it on stderr as well.
/// </summary>
public static class NativeMessageBox
{
    const uint kWarning = 0x20; // SDL_MESSAGEBOX_WARNING

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int ShowSimpleMessageBox(uint flags, [MarshalAs(UnmanagedType.LPUTF8Str)] string title,
                                      [MarshalAs(UnmanagedType.LPUTF8Str)] string message, IntPtr window);

    /// <summary>Shows the message and waits until it is closed; false when no message could be shown.</summary>
    public static bool ShowWarning(string title, string message)
    {
        if (!TryLoadLibrary(out IntPtr library)) return false;
        if (!NativeLibrary.TryGetExport(library, "SDL_ShowSimpleMessageBox", out IntPtr export)) return false;
        try
        {
            var show = Marshal.GetDelegateForFunctionPointer<ShowSimpleMessageBox>(export);
            return show(kWarning, title, message, IntPtr.Zero) == 0;
        }
        catch (Exception ex) when (ex is SEHException or MarshalDirectiveException) { return false; }
    }

    static bool TryLoadLibrary(out IntPtr library)
    {
        string name = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        string rid = OperatingSystem.IsWindows() ? $"win-{Arch}" : OperatingSystem.IsMacOS() ? "osx" : $"linux-{Arch}";
        string[] candidates =
        [
            Path.Combine(AppContext.BaseDirectory, name),
            Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", name),
            name,
        ];
        foreach (string candidate in candidates)
            if (NativeLibrary.TryLoad(candidate, Assembly.GetExecutingAssembly(), null, out library)) return true;
        library = IntPtr.Zero;
        return false;
    }

    static string Arch => RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "arm64" : "x64";
}
