namespace Kestrova.Engine.Storage;

/// <summary>
/// Holds the data folder for one running game: an exclusive lock on a file in it, kept open until disposed (the
/// operating system lets go of it when the process ends, however it ends). A second game on the same folder cannot
/// take it and must not start, so two games never write the same files.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "kestrova.lock";
    // What a held lock answers: a sharing or lock violation on Windows, "would block" (errno 11 on Linux, 35 on macOS) elsewhere.
    const int kSharingViolation = unchecked((int)0x80070020);
    const int kLockViolation = unchecked((int)0x80070021);
    const int kWouldBlockLinux = 11;
    const int kWouldBlockMac = 35;

    FileStream? mFile;

    DataFolderLock(FileStream file) => mFile = file;

    public enum Outcome { Held, AlreadyInUse, Failed }

    /// <summary>
    /// Takes the folder (which must exist). <see cref="Outcome.AlreadyInUse"/>: another game holds it.
    /// <see cref="Outcome.Failed"/>: the lock file cannot be made; the problem says why.
    /// </summary>
    public static Outcome TryAcquire(string folder, out DataFolderLock? held, out string problem)
    {
        held = null;
        problem = "";
        string path = Path.Combine(folder, FileName);
        try
        {
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            held = new DataFolderLock(file);
            return Outcome.Held;
        }
        catch (IOException ex) when (ex.HResult is kSharingViolation or kLockViolation or kWouldBlockLinux or kWouldBlockMac)
        {
            problem = $"Kestrova is already running on the data folder {folder}: close the other game first.";
            return Outcome.AlreadyInUse;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"The data folder {folder} cannot be locked for this game ({ex.Message}).";
            return Outcome.Failed;
        }
    }

    public void Dispose()
    {
        mFile?.Dispose();
        mFile = null;
    }
}
