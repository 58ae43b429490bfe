using System.Globalization;

namespace Kestrova.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The one logger: console and, once a data folder is known, a file in it. Messages are never secrets:
/// callers keep passwords and keys out of them.
/// </summary>
public static class Log
{
    static readonly object kLock = new();
    static StreamWriter? sFile;

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;
    public static bool ToConsole { get; set; } = true;

    /// <summary>Observers (tests, the in-window error banner) see every message at or above the minimum level.</summary>
    public static event Action<LogLevel, string>? Written;

    public static void OpenFile(string path)
    {
        lock (kLock)
        {
            sFile?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            sFile = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (kLock) { sFile?.Dispose(); sFile = null; }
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
            if (ToConsole)
            {
                if (level >= LogLevel.Warning) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            sFile?.WriteLine(line);
        }
        Written?.Invoke(level, message);
    }
}
