/*
 * Takes the lock on a data folder in the test itself, then starts the game on that folder and
 * expects exit code 7 with nothing in the folder changed. Start runs three headless frames and
 * returns the exit code with the text sent to the error stream. A lock that cannot be made at all
 * is treated differently: the game says so and runs on.
 */
using Kestrova.Desktop;
using Kestrova.Engine.Storage;

namespace Kestrova.Tests.Desktop;

/// <summary>One game per data folder: a second copy on a held folder says so and writes nothing.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    readonly string mData = Path.Combine(Path.GetTempPath(), "kestrova-lock-" + Guid.NewGuid().ToString("N"));

    public DataFolderLockTests() => Directory.CreateDirectory(mData);

    public void Dispose()
    {
        try { Directory.Delete(mData, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static (int Code, string Error) Start(string data)
    {
        TextWriter error = Console.Error;
        var captured = new StringWriter();
        try
        {
            Console.SetError(captured);
            // Tuple elements are evaluated from left to right, so Main has finished before the
            // captured text is read.
            return (Program.Main(["--headless", "--fast", "--frames", "3", "--data-dir", data]), captured.ToString());
        }
        finally { Console.SetError(error); }
    }

    [Fact]
    public void A_second_copy_on_a_held_data_folder_refuses_to_start_and_writes_nothing()
    {
        File.WriteAllText(Path.Combine(mData, PreferenceStore.FileName), "{\"kept\": true}");
        string[] before = Directory.GetFileSystemEntries(mData, "*", SearchOption.AllDirectories);
        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryAcquire(mData, out DataFolderLock? first, out _));
        // Listed again with the lock held, since the lock adds a file. The refused start is
        // compared with this list, and the difference from the earlier one must be that single
        // file.
        string[] held = Directory.GetFileSystemEntries(mData, "*", SearchOption.AllDirectories);
        // Leaving this block disposes the first lock, which the successful start further down
        // depends on.
        using (first)
        {
            Assert.Equal(DataFolderLock.Outcome.AlreadyInUse, DataFolderLock.TryAcquire(mData, out DataFolderLock? second, out string problem));
            Assert.Null(second);
            Assert.Contains("already running", problem);

            (int code, string error) = Start(mData);

            Assert.Equal(7, code);
            Assert.Contains("Kestrova is already running on the data folder", error);
            Assert.Equal(held, Directory.GetFileSystemEntries(mData, "*", SearchOption.AllDirectories));
            Assert.Equal("{\"kept\": true}", File.ReadAllText(Path.Combine(mData, PreferenceStore.FileName)));
        }
        Assert.Single(held.Except(before)); // only the lock file itself

        // Once the first game let go, the next one starts.
        Assert.Equal(0, Start(mData).Code);
        // The refused start left no new entries, so this log comes from the start that succeeded.
        Assert.True(File.Exists(Path.Combine(mData, "logs", "kestrova.log")));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_locked_is_said_and_the_game_still_runs()
    {
        // A folder in the lock file's place stops it from being opened as a file, whatever rights
        // the user running the tests has.
        Directory.CreateDirectory(Path.Combine(mData, DataFolderLock.FileName)); // no lock file can be made there

        (int code, string error) = Start(mData);

        Assert.Equal(0, code);
        Assert.Contains("cannot be locked", error);
    }
}
