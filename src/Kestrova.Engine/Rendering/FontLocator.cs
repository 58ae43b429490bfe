using System.Diagnostics;

namespace Kestrova.Engine.Rendering;

/// <summary>
/// Finds the game's text font: a named file when one is given (a setting or --font), else the system's bold sans
/// through fontconfig (<c>fc-match</c>), else well-known files in the usual font folders.
/// </summary>
public static class FontLocator
{
    /// <summary>Families asked of fontconfig, in order.</summary>
    public static readonly string[] Families = { "DejaVu Sans:style=Bold", "sans-serif:style=Bold", "sans-serif" };

    /// <summary>Files looked for in the font folders when fontconfig is not available or finds nothing.</summary>
    public static readonly string[] FileNames =
    {
        "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "Roboto-Bold.ttf", "OpenSans-Bold.ttf",
        "FreeSansBold.ttf", "Arial Bold.ttf", "arialbd.ttf", "Helvetica.ttc", "segoeuib.ttf", "DejaVuSans.ttf",
    };

    public static IReadOnlyList<string> Folders()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var folders = new List<string> { "/usr/share/fonts", "/usr/local/share/fonts" };
        if (!string.IsNullOrEmpty(home))
        {
            folders.Add(Path.Combine(home, ".local", "share", "fonts"));
            folders.Add(Path.Combine(home, ".fonts"));
            folders.Add(Path.Combine(home, "Library", "Fonts"));
        }
        folders.Add("/Library/Fonts");
        folders.Add("/System/Library/Fonts");
        string windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(windows)) folders.Add(windows);
        return folders;
    }

    /// <summary>The font file to use, or a <see cref="FontNotFoundException"/> that names everything searched.</summary>
    public static string Locate(string? explicitPath = null)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath))
        {
            if (File.Exists(explicitPath)) return explicitPath;
            throw new FontNotFoundException($"The font file '{explicitPath}' does not exist.");
        }

        var searched = new List<string>();
        foreach (string family in Families)
        {
            string? file = AskFontconfig(family);
            searched.Add($"fc-match '{family}'{(file is null ? "" : $" → {file}")}");
            if (file is not null && File.Exists(file) && IsFontFile(file)) return file;
        }

        IReadOnlyList<string> folders = Folders();
        foreach (string name in FileNames)
        {
            foreach (string folder in folders)
            {
                string? found = FindFile(folder, name);
                if (found is not null) return found;
            }
        }
        searched.Add($"the files {string.Join(", ", FileNames)} in {string.Join(", ", folders)}");
        throw new FontNotFoundException(
            "No font found for text. Searched: " + string.Join("; ", searched) +
            ". Install a TrueType font (for example fonts-dejavu-core) or pass --font FILE.");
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
        if (!Directory.Exists(folder)) return null;
        try
        {
            foreach (string file in Directory.EnumerateFiles(folder, name, new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive, MaxRecursionDepth = 6 }))
                return file;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
