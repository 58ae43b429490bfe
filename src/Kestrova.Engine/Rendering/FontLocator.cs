using System.Diagnostics;

namespace Kestrova.Engine.Rendering;

/// <summary>
/// Finds the game's text font: a named file when one is given (a setting or --font), else the system's bold sans,
/// looked for by each system's own rule (<see cref="FontSearch.For"/>):
/// <list type="table">
/// <item><term>Linux</term><description>fontconfig (<c>fc-match</c>) for DejaVu Sans, Liberation Sans, Noto Sans and
/// sans-serif, each bold; then DejaVuSans-Bold.ttf, LiberationSans-Bold.ttf, NotoSans-Bold.ttf, FreeSansBold.ttf in
/// /usr/share/fonts, /usr/local/share/fonts, ~/.local/share/fonts, ~/.fonts</description></item>
/// <item><term>Windows</term><description>segoeuib.ttf (Segoe UI Bold), arialbd.ttf, verdanab.ttf, tahomabd.ttf in
/// the Windows font folder and the user's own fonts</description></item>
/// <item><term>macOS</term><description>Arial Bold.ttf, Verdana Bold.ttf, Tahoma Bold.ttf, Trebuchet MS Bold.ttf in
/// /System/Library/Fonts/Supplemental, /Library/Fonts, ~/Library/Fonts</description></item>
/// </list>
/// When no bold sans is there, a regular sans of the same system is used with a warning that names what to install;
/// when there is none at all, <see cref="FontNotFoundException"/> says everything that was tried and what to install.
/// </summary>
public static class FontLocator
{
    /// <summary>The font file to use, or a <see cref="FontNotFoundException"/> that names everything searched.</summary>
    public static string Locate(string? explicitPath = null) => Locate(explicitPath, FontSearch.ForThisSystem(), AskFontconfig);

    /// <summary>The font file by a search (tests give their own, with a stand-in for fontconfig).</summary>
    public static string Locate(string? explicitPath, FontSearch search, Func<string, string?> fontconfig)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath))
        {
            if (File.Exists(explicitPath)) return explicitPath;
            throw new FontNotFoundException($"The font file '{explicitPath}' does not exist.");
        }

        var searched = new List<string>();
        foreach (string family in search.Families)
        {
            string? file = fontconfig(family);
            searched.Add($"fc-match '{family}'{(file is null ? "" : $" → {file}")}");
            // fontconfig answers its closest match, which may be a regular face: only a bold one counts here.
            if (file is not null && File.Exists(file) && IsFontFile(file) && Path.GetFileNameWithoutExtension(file).Contains("Bold", StringComparison.OrdinalIgnoreCase))
                return file;
        }
        string? bold = FindFirst(search.BoldFiles, search.Folders);
        if (bold is not null) return bold;
        searched.Add($"the files {string.Join(", ", search.BoldFiles)} in {string.Join(", ", search.Folders)}");

        string? regular = FindFirst(search.RegularFiles, search.Folders);
        if (regular is null && search.Families.Count > 0)
        {
            regular = fontconfig("sans-serif");
            if (regular is not null && (!File.Exists(regular) || !IsFontFile(regular))) regular = null;
        }
        if (regular is not null)
        {
            Log.Warning($"No bold sans font found, text uses {regular}. {search.InstallHint}");
            return regular;
        }
        searched.Add($"the regular files {string.Join(", ", search.RegularFiles)}");
        throw new FontNotFoundException($"No font found for text on {search.SystemName}. Searched: {string.Join("; ", searched)}. {search.InstallHint}");
    }

    static string? FindFirst(IReadOnlyList<string> names, IReadOnlyList<string> folders)
    {
        foreach (string name in names)
        {
            foreach (string folder in folders)
            {
                string? found = FindFile(folder, name);
                if (found is not null) return found;
            }
        }
        return null;
    }

    static bool IsFontFile(string path)
    {
        string ext = Path.GetExtension(path).ToLowerInvariant();
        return ext is ".ttf" or ".otf" or ".ttc";
    }

    static string? AskFontconfig(string family)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(family);
            using Process? process = Process.Start(start);
            if (process is null) return null;
            string output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(3000)) { try { process.Kill(); } catch (InvalidOperationException) { } return null; }
            return process.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this system
        }
    }

    static string? FindFile(string folder, string name)
    {
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return null;
        try
        {
            foreach (string file in Directory.EnumerateFiles(folder, name, new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive, MaxRecursionDepth = 6 }))
                return file;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
