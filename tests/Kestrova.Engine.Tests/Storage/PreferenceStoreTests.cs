/*
 * Takes preference values through saving and reopening, and checks what happens when a save is
 * interrupted, a file is damaged or the scene pauses and quits. The store keeps changes in memory
 * until Save, or until the scene it is attached to pauses or quits, so the tests open a new store
 * on the same path to see what reached the disk. The last test is separate and covers the names a
 * data folder accepts.
 */
using System.Text;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Storage;

namespace Kestrova.Engine.Tests.Storage;

public class PreferenceStoreTests
{
    /// <summary>
    /// Used both as keys and as values, so the texts must differ from each other. There must also
    /// be at least as many as there are floats in the round trip, which takes its key endings from
    /// here by index.
    /// </summary>
    static readonly string[] kOddTexts =
    [
        "", " ", "SavedProgress", "a=b;c|d,e", "line\nbreak\r\n\ttab", "quote\" back\\slash /", "ünïcødé 😀 日本",
        "nul\0char", "pair \ud83d\ude00 ok", "\u2028\u2029", "{\"json\": [1]}", "<script>", new string('x', 5000),
    ];

    [Fact]
    public void EveryKindAndAnyTextSurviveARoundTrip()
    {
        using var temp = new TempFolder();
        string path = temp.File(PreferenceStore.FileName);
        var store = new PreferenceStore(path);
        // Pairs each key with the text three places on, wrapping at the end: of the 13 texts, the
        // last key gets number (12 + 3) % 13 = 2. A key never holds itself, so a mix-up of key and
        // value shows.
        for (int i = 0; i < kOddTexts.Length; i++) store.SetString(kOddTexts[i], kOddTexts[(i + 3) % kOddTexts.Length]);
        int[] ints = [0, -1, int.MinValue, int.MaxValue, 250];
        float[] floats = [0.1f, -0f, float.MaxValue, float.Epsilon, 1e-7f, float.NaN, float.PositiveInfinity, 0.5f];
        for (int i = 0; i < ints.Length; i++) store.SetInt("int " + kOddTexts[i], ints[i]);
        for (int i = 0; i < floats.Length; i++) store.SetFloat("float " + kOddTexts[i], floats[i]);
        Assert.True(store.Save());

        var again = new PreferenceStore(path);

        Assert.Null(again.LoadProblem);
        for (int i = 0; i < kOddTexts.Length; i++)
            Assert.Equal(kOddTexts[(i + 3) % kOddTexts.Length], again.GetString(kOddTexts[i], "missing"));
        // The default of 42 is none of the stored numbers, so a lost entry can't pass for a stored
        // 0.
        for (int i = 0; i < ints.Length; i++) Assert.Equal(ints[i], again.GetInt("int " + kOddTexts[i], 42));
        // Compares bits because -0 and 0 are equal as numbers, and a lost sign would go unnoticed.
        for (int i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(again.GetFloat("float " + kOddTexts[i], 42)));
        // The prefixes keep the three groups of keys apart: 13 texts, 5 ints and 8 floats make 26
        // entries.
        Assert.Equal(kOddTexts.Length + ints.Length + floats.Length, again.Keys.Count);

        // A key read as another kind gives the default; deleting is saved too.
        Assert.Equal(7, again.GetInt(kOddTexts[0], 7));
        again.DeleteKey(kOddTexts[1]);
        Assert.False(again.HasKey(kOddTexts[1]));
        again.Save();
        Assert.False(new PreferenceStore(path).HasKey(kOddTexts[1]));
        again.DeleteAll();
        again.Save();
        Assert.Empty(new PreferenceStore(path).Keys);
    }

    [Fact]
    public void ACrashBetweenWriteAndRenameLeavesTheOldFileIntact()
    {
        using var temp = new TempFolder();
        string path = temp.File(PreferenceStore.FileName);
        var store = new PreferenceStore(path);
        store.SetInt("coins", 100);
        store.Save();
        byte[] before = File.ReadAllBytes(path);

        store.SetInt("coins", 200);
        // The hook runs once the new content is written but before it takes the old file's place.
        // Its exception stands for the crash; Save catches it and returns false.
        store.BeforeReplace = _ => throw new IOException("power cut");
        Assert.False(store.Save());

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(100, new PreferenceStore(path).GetInt("coins"));

        store.BeforeReplace = null; // the next save goes through, over the stale temporary file
        // A failed save must leave the change marked as unsaved, so that 200 can still be written
        // without being set again.
        Assert.True(store.HasUnsavedChanges);
        Assert.True(store.Save());
        Assert.Equal(200, new PreferenceStore(path).GetInt("coins"));
    }

    /// <summary>
    /// The rows fail at different stages: no JSON at all, JSON cut off inside an entry, a text
    /// where an int belongs, a version of 99, an array as the root, raw bytes and an empty file.
    /// Valid JSON is therefore not enough to be accepted.
    /// </summary>
    public static TheoryData<byte[]> DamagedFiles => new()
    {
        Encoding.ASCII.GetBytes("this is not json"),
        Encoding.ASCII.GetBytes("{\"format\": \"kestrova-preferences\", \"version\": 1, \"entries\": {\"coins\": {\"int\": 1"),
        Encoding.ASCII.GetBytes("{\"format\": \"kestrova-preferences\", \"version\": 1, \"entries\": {\"coins\": {\"int\": \"many\"}}}"),
        Encoding.ASCII.GetBytes("{\"format\": \"kestrova-preferences\", \"version\": 99, \"entries\": {}}"),
        Encoding.ASCII.GetBytes("[1, 2, 3]"),
        new byte[] { 0x7B, 0xFF, 0xFE, 0x00, 0x7D },
        Array.Empty<byte>(),
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsSetAsideAndReported(byte[] content)
    {
        using var temp = new TempFolder();
        string path = temp.File(PreferenceStore.FileName);
        File.WriteAllBytes(path, content);
        var warnings = new List<string>();
        void OnLog(LogLevel level, string message)
        {
            if (level == LogLevel.Warning && message.Contains(path)) lock (warnings) warnings.Add(message);
        }
        // Must be attached before the store is built, because the warning is raised while the
        // constructor loads the file.
        Log.Written += OnLog;
        PreferenceStore store;
        try { store = new PreferenceStore(path); }
        finally { Log.Written -= OnLog; }

        Assert.Empty(store.Keys);
        Assert.NotNull(store.LoadProblem);
        Assert.NotNull(store.SetAsidePath);
        // Set aside means byte for byte: the user's data can still be recovered by hand, even
        // where the store could not read it.
        Assert.Equal(content, File.ReadAllBytes(store.SetAsidePath!));
        Assert.Contains(warnings, w => w.Contains(store.SetAsidePath!));

        store.SetInt("coins", 5);
        Assert.True(store.Save());
        Assert.Equal(5, new PreferenceStore(path).GetInt("coins"));
        Assert.Equal(content, File.ReadAllBytes(store.SetAsidePath!)); // the damaged copy is kept as it was
    }

    [Fact]
    public void SavesWhenTheAppPausesAndWhenTheGameQuits()
    {
        using var temp = new TempFolder();
        string path = temp.File(PreferenceStore.FileName);
        var store = new PreferenceStore(path);
        using (var host = new HeadlessHost())
        {
            store.AttachTo(host.Scene);
            store.SetFloat("soundVolume", 0.5f);
            host.Step();
            // An ordinary frame does not save; a change alone leaves the disk untouched.
            Assert.False(File.Exists(path));

            host.Scene.SetAppPaused(true);
            Assert.Equal(0.5f, new PreferenceStore(path).GetFloat("soundVolume"));

            // A value other than the one saved at the pause, so that finding it on disk proves a
            // second save at quitting.
            store.SetFloat("soundVolume", 0.25f);
        } // disposing the host quits the scene

        Assert.Equal(0.25f, new PreferenceStore(path).GetFloat("soundVolume"));
    }

    /// <summary>
    /// Only a bare file name passes. "shared/image.png" would stay below the folder and is refused
    /// all the same, as are an empty name and the parent folder.
    /// </summary>
    [Theory]
    [InlineData("image.png", true)]
    [InlineData("../image.png", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("shared/image.png", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    public void DataFolderPathsStayInsideTheFolder(string name, bool allowed)
    {
        var folder = new DataFolder("/tmp/kestrova-data");
        if (allowed) Assert.Equal("/tmp/kestrova-data/image.png", folder.PathOf(name));
        else Assert.Throws<ArgumentException>(() => folder.PathOf(name));
        // Screenshots go beside the data folder, not into it: /tmp/kestrova-data gives
        // /tmp/Screenshots.
        Assert.Equal("/tmp/Screenshots", folder.ScreenshotsFolder);
    }
}
