using System.Security.Cryptography;
using System.Text;

namespace Kestrova.Engine.Content;

/// <summary>
/// A fingerprint of a content folder: SHA-256 over every file's path (relative, with '/') and bytes, in ordinal order
/// of the paths, as lower-case hex. Two folders with the same files give the same hash wherever they are.
/// </summary>
public static class ContentHash
{
    public static string Of(string directory)
    {
        string root = Path.GetFullPath(directory);
        if (!Directory.Exists(root)) return "";
        var files = new List<string>();
        foreach (string path in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            files.Add(Path.GetRelativePath(root, path).Replace('\\', '/'));
        files.Sort(StringComparer.Ordinal);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        byte[] separator = [0];
        foreach (string file in files)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(file));
            hash.AppendData(separator);
            try { hash.AppendData(File.ReadAllBytes(Path.Combine(root, file))); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { hash.AppendData(Encoding.UTF8.GetBytes("unreadable")); }
            hash.AppendData(separator);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
