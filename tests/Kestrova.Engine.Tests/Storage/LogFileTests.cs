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
}
