/*
 * Runs the preference store against real files in a temporary folder: a fixed text in the older
 * layout, a folder or a leftover temporary file in the way, and a disk that takes no bytes.
 * Loading happens in the constructor, so a test prepares the disk first, then builds a store and
 * looks at its LoadProblem. What was really saved is checked by opening a second store on the same
 * path, not by asking the first, which holds its values in memory.
 */
using System.Text;
using Kestrova.Engine.Storage;

namespace Kestrova.Engine.Tests.Storage;

/// <summary>The preference file's format across builds, the texts the store takes, and saves that cannot be written.</summary>
public class PreferenceFileTests
{
    // Written by the earlier hand-made writer: two-space indent, one line per entry, lower-case escapes for
    // everything outside printable ASCII, NaN and infinities as texts, and one unpaired surrogate.
    const string kEarlierFile =
        "{\n  \"format\": \"kestrova-preferences\",\n  \"version\": 1,\n  \"entries\": {\n" +
        "    \"SavedProgress\": {\"text\": \"Zm9v/YmFy+\"},\n" +
        "    \"coins\": {\"int\": -2147483648},\n" +
        "    \"name \\u00fc\\ud83d\\ude00\": {\"text\": \"line\\nbreak \\\"q\\\" back\\\\slash \\u0000\"},\n" +
        "    \"odd\": {\"text\": \"lone \\ud800 and \\\\ud800 kept\"},\n" +
        "    \"soundVolume\": {\"float\": 0.1},\n" +
        "    \"tiny\": {\"float\": 1E-45},\n" +
        "    \"weird\": {\"float\": \"-Infinity\"}\n" +
        "  }\n}\n";

    [Fact]
    public void FilesOfEarlierBuildsAreReadAsTheyWereWritten()
    {
        using var temp = new TempFolder();
        string path = temp.File(PreferenceStore.FileName);
        // ASCII is enough because the text spells other characters as escapes; the doubled
        // backslashes in the constant reach the file as single ones.
        File.WriteAllText(path, kEarlierFile, Encoding.ASCII);

        var store = new PreferenceStore(path);

        Assert.Null(store.LoadProblem);
        Assert.Equal("Zm9v/YmFy+", store.GetString("SavedProgress"));
        Assert.Equal(int.MinValue, store.GetInt("coins"));
        Assert.Equal("line\nbreak \"q\" back\\slash \0", store.GetString("name ü😀"));
        Assert.Equal("lone \ufffd and \\ud800 kept", store.GetString("odd")); // only the real escape is replaced
        Assert.Equal(0.1f, store.GetFloat("soundVolume"));
        // 1E-45 is not exactly a float; the nearest one is the smallest positive value,
        // float.Epsilon, so reading must round to it and not down to zero.
        Assert.Equal(float.Epsilon, store.GetFloat("tiny"));
        Assert.Equal(float.NegativeInfinity, store.GetFloat("weird"));

        // Written again by this build, and read back the same.
        store.SetInt("coins", 3);
        Assert.True(store.Save());
        byte[] written = File.ReadAllBytes(path);
        Assert.All(written, b => Assert.True(b < 0x80, "the file stays plain ASCII"));
        var again = new PreferenceStore(path);
        Assert.Null(again.LoadProblem);
        // Compares the kinds too, since a float saved as a text such as -Infinity could otherwise
        // come back as a string entry.
        foreach (string key in store.Keys) Assert.Equal(store.KindOf(key), again.KindOf(key));
        Assert.Equal("line\nbreak \"q\" back\\slash \0", again.GetString("name ü😀"));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("weird"));
        Assert.Equal(3, again.GetInt("coins"));
    }

    // Built in code: an attribute's texts are stored as UTF-8, which would turn the surrogates into U+FFFD.
    static readonly (string Key, string Text)[] kInvalidTexts =
    [
        ("lone \ud800 high", "ok"), ("\udc00", "ok"), ("ok", "ends high \ud83d"), ("ok", "swapped \ude00\ud83d"),
    ];

    /// <summary>
    /// The rows are indexes into kInvalidTexts, so the test data itself holds no broken text. Rows
    /// 0 and 1 have a bad key, rows 2 and 3 a bad value under the good key "ok".
    /// </summary>
    public static TheoryData<int> InvalidTexts => new() { 0, 1, 2, 3 };

    [Theory]
    [MemberData(nameof(InvalidTexts))]
    public void TextThatIsNotValidUtf16IsRefusedAtTheDoor(int index)
    {
        (string key, string text) = kInvalidTexts[index];
        var store = new PreferenceStore();
        store.SetString("ok", "before");

        var ex = Assert.Throws<ArgumentException>(() => store.SetString(key, text));

        Assert.Contains("not valid UTF-16", ex.Message);
        Assert.Contains("unpaired surrogate", ex.Message);
        // A refused call must change nothing: in rows 2 and 3 the bad value was aimed at this very
        // key, and its earlier value has to survive.
        Assert.Equal("before", store.GetString("ok"));
        // The key check belongs to the other setters as well; SetInt has no text value, so here
        // just the key can be the cause.
        if (key != "ok") Assert.Throws<ArgumentException>(() => store.SetInt(key, 1));
        Assert.Single(store.Keys);
    }

    [Fact]
    public void AFolderWhereTheFileBelongsIsSetAsideLikeADamagedFile()
    {
        using var temp = new TempFolder();
        string path = temp.File(PreferenceStore.FileName);
        // A folder at the file's own path can be neither read as a file nor replaced by one, so it
        // has to move away before a save can work.
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");

        var store = new PreferenceStore(path);

        Assert.Contains("folder", store.LoadProblem);
        Assert.NotNull(store.SetAsidePath);
        // The folder is moved with its content, not emptied or deleted.
        Assert.Equal("kept", File.ReadAllText(Path.Combine(store.SetAsidePath!, "inside.txt")));
        store.SetInt("coins", 9);
        Assert.True(store.Save());
        Assert.Equal(9, new PreferenceStore(path).GetInt("coins"));
    }

    [Fact]
    public void ATemporaryFileLeftByACrashIsRemovedAtStart()
    {
        using var temp = new TempFolder();
        string path = temp.File(PreferenceStore.FileName);
        var store = new PreferenceStore(path);
        store.SetInt("coins", 7);
        store.Save();
        // Half an entry, as a write cut short would leave it. The finished file beside it is
        // whole, so the start must drop this one, keep 7 and report no problem.
        File.WriteAllText(path + ".tmp", "{\"half\": ");

        var again = new PreferenceStore(path);

        Assert.False(File.Exists(path + ".tmp"));
        Assert.Equal(7, again.GetInt("coins"));
        Assert.Null(again.LoadProblem);
    }

    [Fact]
    public void AFullDiskKeepsTheOldFileSaysSoOnceAndTheNextSaveTriesAgain()
    {
        if (!File.Exists("/dev/full")) return; // the stand-in for a full disk is the device that is always full
        using var temp = new TempFolder();
        string path = temp.File(PreferenceStore.FileName);
        var store = new PreferenceStore(path);
        store.SetInt("coins", 100);
        Assert.True(store.Save());
        byte[] before = File.ReadAllBytes(path);
        var reports = new List<string>();
        store.SaveFailed += reports.Add;
        var errors = new List<string>();
        void OnLog(LogLevel level, string message)
        {
            // Log.Written is static and may carry messages from other tests, so only errors naming
            // this path count. The lock covers messages raised on another thread.
            if (level == LogLevel.Error && message.Contains(path)) lock (errors) errors.Add(message);
        }
        Log.Written += OnLog;
        try
        {
            for (int i = 1; i <= 50; i++)
            {
                // The save writes to this name first, so the link sends its bytes to the full
                // device. Creating a link fails if the name exists, so the loop also needs each
                // failed save to have removed the one before.
                File.CreateSymbolicLink(path + ".tmp", "/dev/full");
                store.SetInt("coins", 100 + i);
                Assert.False(store.Save());
            }
        }
        finally { Log.Written -= OnLog; }

        Assert.Equal(before, File.ReadAllBytes(path));
        // Fifty failures in a row give one event and one log line; the first failure speaks for
        // the whole run.
        Assert.Single(reports);
        Assert.Single(errors);
        Assert.NotNull(store.SaveProblem);
        Assert.True(store.HasUnsavedChanges);
        // The failed saves lose nothing in memory: the last round set 100 + 50 = 150, and that
        // value waits for the next save.
        Assert.Equal(150, store.GetInt("coins"));

        // The disk has room again: the next save writes everything that waited.
        Assert.True(store.Save());
        Assert.Null(store.SaveProblem);
        Assert.Equal(150, new PreferenceStore(path).GetInt("coins"));
    }
}
