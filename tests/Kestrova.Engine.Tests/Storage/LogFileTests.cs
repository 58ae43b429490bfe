namespace Kestrova.Engine.Tests.Storage;

public class LogFileTests
{
    [Fact]
    public void ALogFileOnAFullDiskNeverThrows()
    {
        if (!File.Exists("/dev/full")) return; // the stand-in for a full disk is the device that is always full
        using var temp = new TempFolder();
        string link = temp.File("kestrova.log");
        File.CreateSymbolicLink(link, "/dev/full");
        try
        {
            Log.OpenFile(link);
            for (int i = 0; i < 1000; i++) Log.Info($"line {i} that does not fit");
            Log.Error("and an error");
        }
        finally { Log.CloseFile(); }

        Assert.False(Log.OpenFile(temp.File("missing-folder/\0bad")));
        Log.Info("still logging to the console");
        Log.CloseFile();
    }

    /// <summary>
    /// Lines are put together in one buffer that lives on: each keeps the form "time [level] message", a message
    /// longer than any before is written whole, and a short line after a long one carries nothing of it.
    /// </summary>
    [Fact]
    public void Each_line_holds_its_time_level_and_whole_message_and_nothing_of_the_line_before()
    {
        using var temp = new TempFolder();
        string path = temp.File("kestrova.log");
        string marker = Guid.NewGuid().ToString("N");
        string longMessage = marker + " long " + new string('x', 1500);
        try
        {
            Assert.True(Log.OpenFile(path));
            Log.Warning(marker + " short");
            Log.Error(longMessage);
            Log.Warning(marker + " after");
        }
        finally { Log.CloseFile(); }

        string[] lines = File.ReadAllLines(path).Where(l => l.Contains(marker, StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d\d\d \[Warning\] [0-9a-f]{32} short$", lines[0]);
        Assert.Equal(longMessage, lines[1][(lines[1].IndexOf("] ", StringComparison.Ordinal) + 2)..]);
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d\d\d \[Error\] ", lines[1]);
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d\d\d \[Warning\] [0-9a-f]{32} after$", lines[2]);
    }
}
