/*
 * Copies a shared file into the shared folder and writes its texts beside it under the same base
 * name. A missing source, an I/O error or denied access is logged and gives null; other exceptions
 * reach the caller. The lock covers choosing the name and writing both files, so two threads
 * sharing through one instance cannot pick the same name.
 */
using System.Globalization;
using System.Text;
using Kestrova.Engine;
using Kestrova.Engine.Services;
using Kestrova.Engine.Storage;

namespace Kestrova.Desktop.Services;

/// <summary>
/// Sharing on the desktop: the file and a text file with the title, subject and text go into the data folder's
/// "shared" folder, under one timestamped name; the picture's new path is returned.
/// </summary>
public sealed class DesktopShareSheet : IShareSheet
{
    readonly DataFolder mData;
    readonly object mLock = new();

    public DesktopShareSheet(DataFolder data) => mData = data;

    public string? Share(string filePath, string text, string title, string subject)
    {
        try
        {
            if (!File.Exists(filePath))
            {
                Log.Warning($"Share: there is no file at {filePath}; nothing was shared.");
                return null;
            }
            lock (mLock)
            {
                string folder = DataFolder.Ensure(mData.SharedFolder);
                string stem = "share-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
                string baseName = stem;
                // The text file marks a name as taken: shares within one second become stem,
                // stem-2, stem-3.
                for (int n = 2; File.Exists(Path.Combine(folder, baseName + ".txt")); n++) baseName = $"{stem}-{n}";
                string extension = Path.GetExtension(filePath);
                string picture = Path.Combine(folder, baseName + (DataFolder.IsPlainFileName(extension) ? extension : ""));
                // The copy comes before the text file that claims the name. If it fails partway,
                // the name stays free, and overwrite lets another share in that second replace the
                // remains.
                File.Copy(filePath, picture, overwrite: true);
                File.WriteAllText(Path.Combine(folder, baseName + ".txt"),
                    $"Title: {title}\nSubject: {subject}\n\n{text}\n", new UTF8Encoding(false));
                Log.Info($"Shared {picture}");
                return picture;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Share failed: {ex.Message}");
            return null;
        }
    }
}
