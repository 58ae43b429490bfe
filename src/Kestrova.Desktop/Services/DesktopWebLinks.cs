using System.ComponentModel;
using System.Diagnostics;
using Kestrova.Engine;
using Kestrova.Engine.Services;

namespace Kestrova.Desktop.Services;

/// <summary>
/// Opens web links in the system browser. Links come from content, so only absolute http and https URLs are
/// opened, and they go to the opener as one argument (no shell in between).
/// </summary>
public sealed class DesktopWebLinks : IWebLinks
{
    readonly Func<Uri, bool> mLauncher;

    /// <param name="launcher">Opens a checked link (tests record instead); by default the system browser.</param>
    public DesktopWebLinks(Func<Uri, bool>? launcher = null) => mLauncher = launcher ?? LaunchBrowser;

    public bool Open(string url)
    {
        if (!TryCheck(url, out Uri? uri))
        {
            Log.Warning($"Web link refused (only http and https links are opened): {Printable(url)}");
            return false;
        }
        return mLauncher(uri);
    }

    /// <summary>An absolute http(s) URL with a host, no spaces or control characters.</summary>
    public static bool TryCheck(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) return false;
        foreach (char c in url) if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    static bool LaunchBrowser(Uri uri)
    {
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows()) start = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(uri.AbsoluteUri);
            }
            using Process? process = Process.Start(start);
            Log.Info($"Opened {uri.AbsoluteUri}");
            return process is not null || OperatingSystem.IsWindows();
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Cannot open {uri.AbsoluteUri}: {ex.Message}");
            return false;
        }
    }

    static string Printable(string? text)
    {
        if (text is null) return "(none)";
        var chars = text.Length > 200 ? text[..200].ToCharArray() : text.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }
}
