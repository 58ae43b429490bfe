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
    static readonly string[] kLevelNames = ["Debug", "Info", "Warning", "Error"];
    static StreamWriter? sFile;
    // The line being written (under the lock), grown to the longest line so far: a line allocates nothing.
    static char[] sLine = new char[256];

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
        lock (kLock)
        {
            ReadOnlySpan<char> line = Format(DateTime.Now, level, message);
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

    // "HH:mm:ss.fff [Level] message" in the line buffer (call under the lock).
    static ReadOnlySpan<char> Format(DateTime now, LogLevel level, string message)
    {
        string name = (uint)level < (uint)kLevelNames.Length ? kLevelNames[(int)level] : ((int)level).ToString(CultureInfo.InvariantCulture);
        int length = 12 + 2 + name.Length + 2 + message.Length;
        if (sLine.Length < length) sLine = new char[Math.Max(length, sLine.Length * 2)];
        Span<char> line = sLine;
        now.TryFormat(line, out int at, "HH:mm:ss.fff", CultureInfo.InvariantCulture);
        line[at++] = ' ';
        line[at++] = '[';
        name.CopyTo(line[at..]);
        at += name.Length;
        line[at++] = ']';
        line[at++] = ' ';
        message.CopyTo(line[at..]);
        return line[..(at + message.Length)];
    }

    static void ToConsoleSafely(LogLevel level, ReadOnlySpan<char> line)
    {
        try
        {
            if (level >= LogLevel.Warning) Console.Error.WriteLine(line);
            else Console.Out.WriteLine(line);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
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
