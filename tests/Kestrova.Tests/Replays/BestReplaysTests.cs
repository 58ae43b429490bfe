/*
 * Exercises the store of best runs through small hand-written replay texts instead of played
 * levels. Run builds a replay with chosen launches and duration, NewScene ties a scene to this
 * test's temporary folder, and the tests offer runs and then load back what was kept. The last
 * test feeds broken texts to the parser and checks the reason it gives.
 */
using System.Globalization;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;
using Kestrova.Engine.Storage;
using Kestrova.Replays;

namespace Kestrova.Tests.Replays;

/// <summary>A level's best run is replaced only by a better one: fewer launches, or as many in a shorter time.</summary>
public sealed class BestReplaysTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one gets its own folder and starts
    /// with no stored run.
    /// </summary>
    readonly string mData = Path.Combine(Path.GetTempPath(), "kestrova-best-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that stores nothing never creates the folder; the resulting
        // DirectoryNotFoundException is an IOException and is swallowed here too.
        try { Directory.Delete(mData, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Duration is read from its header and not summed from the frames: ten frames of about 0.017 s
    /// would give 0.17 s, yet the tests get back 9 s. The R format and invariant culture let the
    /// float survive the text exactly, which the equality check on Duration needs. The won mark
    /// sits on frame 9, the last of ten counted from 0.
    /// </summary>
    static Replay Run(int launches, float seconds, string level = "Level1") => Replay.Parse(string.Create(CultureInfo.InvariantCulture,
        $"figure Sunny\nreplay 1\nlevel {level}\nlaunches {launches}\nduration {seconds:R}\nframes 10\n0 time 0.016666668\n9 mark won\n"));

    Scene NewScene()
    {
        var scene = new Scene();
        GameServices.Of(scene).Data = new DataFolder(mData);
        return scene;
    }

    [Theory]
    // stored launches, stored seconds, new launches, new seconds, replaced
    [InlineData(3, 9f, 2, 12f, true)]   // fewer launches win even when slower
    [InlineData(2, 9f, 2, 8.5f, true)]  // as many launches, shorter
    [InlineData(2, 9f, 2, 9f, false)]   // a tie keeps the stored run
    [InlineData(2, 9f, 2, 9.5f, false)] // slower
    [InlineData(2, 9f, 3, 1f, false)]   // more launches lose even when faster
    public void Only_a_better_run_replaces_the_stored_one(int storedLaunches, float storedSeconds, int launches, float seconds, bool replaced)
    {
        Scene scene = NewScene();
        // With nothing stored yet the first offer is accepted, whatever its numbers.
        Assert.True(BestReplays.Offer(scene, Run(storedLaunches, storedSeconds)));
        Assert.Equal(replaced, BestReplays.Offer(scene, Run(launches, seconds)));
        Replay best = Assert.IsType<Replay>(BestReplays.Load(scene, "Level1"));
        Assert.Equal(replaced ? launches : storedLaunches, best.Launches);
        Assert.Equal(replaced ? seconds : storedSeconds, best.Duration);
        Assert.Equal(Path.Combine(mData, "replays", "Level1.replay"), BestReplays.PathFor(scene, "Level1"));
    }

    [Fact]
    public void Each_level_keeps_its_own_best_run()
    {
        Scene scene = NewScene();
        Assert.True(BestReplays.Offer(scene, Run(1, 5f, "Level1")));
        Assert.True(BestReplays.Offer(scene, Run(4, 20f, "Belts1")));
        Assert.Equal(1, BestReplays.Load(scene, "Level1")!.Launches);
        Assert.Equal(4, BestReplays.Load(scene, "Belts1")!.Launches);
        Assert.Null(BestReplays.Load(scene, "Level2"));
    }

    [Fact]
    public void A_stored_file_that_is_no_replay_is_kept_aside_and_the_new_run_is_stored()
    {
        Scene scene = NewScene();
        // Nothing has been offered yet, so the test creates the replays directory itself before
        // planting the bad file.
        string path = BestReplays.PathFor(scene, "Level1")!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "not a replay at all");
        Assert.True(BestReplays.Offer(scene, Run(2, 9f)));
        Assert.Equal(2, BestReplays.Load(scene, "Level1")!.Launches);
        // The unreadable file is renamed with a suffix and not overwritten, so its old content can
        // still be read.
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "Level1.replay.unreadable-*"));
        Assert.Equal("not a replay at all", File.ReadAllText(aside));
    }

    [Fact]
    public void Without_a_data_folder_nothing_is_kept()
    {
        // This scene skips NewScene and so has no data folder; Offer then reports false and Load
        // gives null, without throwing.
        var scene = new Scene();
        Assert.False(BestReplays.Offer(scene, Run(1, 1f)));
        Assert.Null(BestReplays.Load(scene, "Level1"));
    }

    /// <summary>
    /// Each text breaks one rule: a missing replay, level or figure header, an unsupported format
    /// number, or a frame count of zero.
    /// </summary>
    [Theory]
    [InlineData("figure Sunny\nlevel Level1\nframes 3\n", "the header line 'replay' is missing")]
    [InlineData("figure Sunny\nreplay 9\nlevel Level1\nframes 3\n", "the replay is in format 9")]
    [InlineData("figure Sunny\nreplay 1\nframes 3\n", "the header line 'level' is missing")]
    [InlineData("replay 1\nlevel Level1\nframes 3\n", "the header line 'figure' is missing")]
    [InlineData("figure Sunny\nreplay 1\nlevel Level1\nframes 0\n", "'frames' is not a positive number")]
    public void A_text_that_is_no_replay_says_why(string text, string reason)
    {
        var ex = Assert.Throws<FormatException>(() => Replay.Parse(text));
        Assert.Contains(reason, ex.Message);
    }
}
