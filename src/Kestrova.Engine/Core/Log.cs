using System.Globalization;

namespace Kestrova.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The one logger: console and, once a data folder is known, a file in it. Messages are never secrets:
/// callers keep passwords and keys out of them. Logging never throws: a log file that cannot be written (a full
/// disk) is closed with one line on the console, and the console is skipped when it is gone.
/// </summary>
public static class Log
{
    static readonly object kLock = new();
    static StreamWriter? sFile;

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;
    public static bool ToConsole { get; set; } = true;

    /// <summary>Observers (tests, the in-window error banner) see every message at or above the minimum level.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>Appends every later line to the file; false (said on the console) when it cannot be opened.</summary>
    public static bool OpenFile(string path)
    {
        lock (kLock)
        {
            DisposeFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                sFile = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                ToConsoleSafely(LogLevel.Warning, $"The log file {path} cannot be opened ({ex.Message}); logging goes to the console only.");
                return false;
            }
        }
    }

    public static void CloseFile()
    {
        lock (kLock) DisposeFile();
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        string line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:HH:mm:ss.fff} [{level}] {message}");
        lock (kLock)
        {
            if (ToConsole) ToConsoleSafely(level, line);
            if (sFile is not null)
            {
                try { sFile.WriteLine(line); }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    DisposeFile();
                    ToConsoleSafely(LogLevel.Warning, $"The log file cannot be written ({ex.Message}); logging goes to the console only.");
                }
            }
        }
        Written?.Invoke(level, message);
    }

    static void ToConsoleSafely(LogLevel level, string line)
    {
        try
        {
            if (level >= LogLevel.Warning) Console.Error.WriteLine(line);
            else Console.WriteLine(line);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
    }

    // A writer whose disk is full may fail again while flushing on dispose.
    static void DisposeFile()
    {
        StreamWriter? file = sFile;
        sFile = null;
        if (file is null) return;
        try { file.Dispose(); }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
    }
}
