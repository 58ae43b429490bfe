using System.Diagnostics;
using System.Text;

namespace Kestrova.Engine.Hosting;

/// <summary>
/// Where the start of the process went: named marks in milliseconds since the process started, from any thread, kept
/// in the order they were taken and written to the log as one line when the start is over (the start-up bench reads
/// it). After that nothing is kept.
/// </summary>
public static class StartupTimeline
{
    static readonly DateTime kProcessStart = ProcessStart();
    static readonly List<(string Name, double Ms)> kMarks = new();
    static bool kClosed;

    /// <summary>Milliseconds since the process started.</summary>
    public static double Now => (DateTime.Now - kProcessStart).TotalMilliseconds;

    /// <summary>Notes that the start has reached <paramref name="name"/> now.</summary>
    public static void Mark(string name)
    {
        lock (kMarks)
        {
            if (!kClosed) kMarks.Add((name, Now));
        }
    }

    /// <summary>The marks taken so far, each at its milliseconds since the process started ("runtime 60, scene built 240, …").</summary>
    public static string Describe()
    {
        var text = new StringBuilder();
        lock (kMarks)
        {
            foreach ((string name, double ms) in kMarks)
            {
                if (text.Length > 0) text.Append(", ");
                text.Append(name).Append(' ').Append(ms.ToString("F0", System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        return text.ToString();
    }

    /// <summary>Logs the marks as one line ("Start-up (ms since the process started): …", then the collector's work so far) and keeps no more.</summary>
    public static void Close()
    {
        lock (kMarks)
        {
            if (kClosed) return;
            kClosed = true;
        }
        Log.Info($"Start-up (ms since the process started): {Describe()}; garbage collections so far {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} (generations 0/1/2), paused {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms, {GC.GetTotalAllocatedBytes() / 1e6:F0} MB allocated");
        lock (kMarks) kMarks.Clear();
    }

    static DateTime ProcessStart()
    {
        try
        {
            using Process self = Process.GetCurrentProcess();
            return self.StartTime;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return DateTime.Now;
        }
    }
}
