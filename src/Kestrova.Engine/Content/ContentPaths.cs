namespace Kestrova.Engine.Content;

/// <summary>
/// Keeps every read inside the content folder: a path is resolved to its real place (every symbolic link on the way
/// followed) and refused when that place is outside the content folder's own real place, before a byte is read.
/// A refusal names the file as content knows it and never shows what the outside file holds.
/// </summary>
public static class ContentPaths
{
    const int kMaxLinks = 40;

    static StringComparison PathComparison =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>The path with every symbolic link in it followed (parts that do not exist are kept as written).</summary>
    public static string RealPath(string path) => RealPath(Path.GetFullPath(path), 0);

    static string RealPath(string full, int depth)
    {
        if (depth > kMaxLinks) throw new IOException("too many symbolic links on the way");
        string root = Path.GetPathRoot(full) ?? "";
        string current = root;
        string[] parts = full[root.Length..].Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            string next = Path.Combine(current, parts[i]);
            var info = new FileInfo(next);
            if (info.Exists || Directory.Exists(next))
            {
                if (info.LinkTarget is not null)
                {
                    FileSystemInfo? target = info.ResolveLinkTarget(returnFinalTarget: true);
                    if (target is null) return Path.Combine([next, .. parts[(i + 1)..]]);
                    next = RealPath(target.FullName, depth + 1);
                }
            }
            else if (info.LinkTarget is not null) // a link to nothing: where it points
            {
                string target = Path.GetFullPath(info.LinkTarget, current);
                next = RealPath(target, depth + 1);
            }
            current = next;
        }
        return current;
    }

    /// <summary>True when the real place of the path is inside the real place of the folder.</summary>
    public static bool IsInside(string realFolder, string path)
    {
        string real = RealPath(path);
        string folder = realFolder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return real.StartsWith(folder, PathComparison);
    }

    /// <summary>Refuses (<see cref="OutsideContentException"/>) a path whose real place leaves the folder.</summary>
    public static void RequireInside(string realFolder, string path)
    {
        if (!IsInside(realFolder, path)) throw new OutsideContentException();
    }

    /// <summary>The text of a content file, refused when its real place leaves the folder.</summary>
    public static string ReadAllText(string realFolder, string path)
    {
        RequireInside(realFolder, path);
        return File.ReadAllText(path);
    }
}

/// <summary>A content file whose real place (after its symbolic links) is outside the content folder: it is not read.</summary>
public sealed class OutsideContentException : IOException
{
    public OutsideContentException() : base("it leads outside the content folder (through a symbolic link or '..'), so it is not read") { }
}
