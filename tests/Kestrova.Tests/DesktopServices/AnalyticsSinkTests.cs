/*
 * Checks the analytics log that JsonlAnalytics writes, one JSON object per line, by logging
 * through its different call forms and then parsing the file again. Each test builds its own sink
 * on a path in a temporary folder that is unique to the test instance and passes in the clock, so
 * the time stamps are exact. The tests that read the log dispose the sink first, and only then go
 * through ReadLines and Params. Dispose removes the folder afterwards.
 */
using System.Text.Json;
using Kestrova.Desktop.Services;
using Kestrova.Engine.Services;

namespace Kestrova.Tests.DesktopServices;

public class AnalyticsSinkTests : IDisposable
{
    readonly string mFolder = Path.Combine(Path.GetTempPath(), "kestrova-analytics-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Hides System.IO.File inside this class, which is why the static file calls below are fully
    /// qualified.
    /// </summary>
    string File => Path.Combine(mFolder, "analytics.jsonl");

    public void Dispose()
    {
        // A test that returned before creating the folder lands here too:
        // DirectoryNotFoundException is an IOException, so it is swallowed.
        try { Directory.Delete(mFolder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Each root element is cloned so that it stays valid independently of the JsonDocument it was
    /// parsed from.
    /// </summary>
    static List<JsonElement> ReadLines(string path) =>
        System.IO.File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>
    /// Every parameter is stored as a three-element array of key, value and type name. An array
    /// keeps the call order, which a JSON object would not promise.
    /// </summary>
    static List<(string Key, JsonElement Value, string Type)> Params(JsonElement line) =>
        line.GetProperty("params").EnumerateArray()
            .Select(p => (p[0].GetString()!, p[1].Clone(), p[2].GetString()!)).ToList();

    [Fact]
    public void A_full_disk_drops_the_events_and_never_throws()
    {
        if (!System.IO.File.Exists("/dev/full")) return; // the stand-in for a full disk is the device that is always full
        Directory.CreateDirectory(mFolder);
        System.IO.File.CreateSymbolicLink(File, "/dev/full");
        var sink = new JsonlAnalytics(File, () => 1);
        // There is nothing to assert on: the test passes when none of the hundred writes, the
        // activation or the final Dispose lets an exception out.
        for (int i = 0; i < 100; i++) sink.LogEvent("Level Finished", new AnalyticsParameter("level name", "Level 1"));
        sink.ActivateApp();
        sink.Dispose();
    }

    [Fact]
    public void EachFormWritesItsTypedParametersInCallOrder()
    {
        // The sink's clock reads this captured variable at call time, so raising it to 13 below
        // changes the stamp of the later lines only.
        double time = 12.5;
        using (var sink = new JsonlAnalytics(File, () => time))
        {
            sink.LogAppEvent("Success Shared", null, new Dictionary<string, object>
            {
                ["fb_content_id"] = "Level 3", ["needed time"] = 4.25f, ["ragdoll count"] = 2,
            });
            time = 13;
            sink.CustomEvent("Success Shared", [new("level name", "Level 3"), new("needed time", 4.25f), new("ragdoll count", 2)]);
            // Awkward values for the mobile form: a quote that needs escaping, a lone surrogate, a
            // number beyond the int range, and an int zero that is expected back typed as long.
            sink.LogEvent("Success Shared", new AnalyticsParameter("level name", "Lev\"el \ud800"),
                new AnalyticsParameter("needed time", 4.25), new AnalyticsParameter("player coins", 9_000_000_000L),
                new AnalyticsParameter("reset count", 0));
            sink.LogAppEvent("fb_mobile_spent_credits", 150f, null);
        }

        List<JsonElement> lines = ReadLines(File);
        Assert.Equal(["social", "engine", "mobile", "social"], lines.Select(l => l.GetProperty("sink").GetString()));
        Assert.All(lines.Take(3), l => Assert.Equal("Success Shared", l.GetProperty("event").GetString()));
        Assert.Equal(JsonValueKind.Null, lines[0].GetProperty("valueToSum").ValueKind);
        Assert.Equal(150, lines[3].GetProperty("valueToSum").GetDouble());
        Assert.Equal(12.5, lines[0].GetProperty("time").GetDouble());
        Assert.Equal(13, lines[1].GetProperty("time").GetDouble());

        var social = Params(lines[0]);
        Assert.Equal(["fb_content_id", "needed time", "ragdoll count"], social.Select(p => p.Key));
        Assert.Equal(["text", "float", "int"], social.Select(p => p.Type));
        Assert.Equal(4.25, social[1].Value.GetDouble());

        var engine = Params(lines[1]);
        Assert.Equal(["level name", "needed time", "ragdoll count"], engine.Select(p => p.Key));
        Assert.Equal(2, engine[2].Value.GetInt32());

        var mobile = Params(lines[2]);
        Assert.Equal(["level name", "needed time", "player coins", "reset count"], mobile.Select(p => p.Key));
        Assert.Equal(["text", "double", "long", "long"], mobile.Select(p => p.Type));
        Assert.Equal("Lev\"el \ufffd", mobile[0].Value.GetString());   // an unpaired surrogate cannot break the line
        Assert.Equal(9_000_000_000L, mobile[2].Value.GetInt64());
        Assert.Empty(Params(lines[3]));
    }

    [Fact]
    public void CallsFromManyThreadsGiveWholeLinesInEachThreadsOrder()
    {
        using (var sink = new JsonlAnalytics(File, () => 0))
        {
            Parallel.For(0, 8, t =>
            {
                // The "thread" value is the loop index, not a managed thread id, so 8 indexes with
                // 50 events each make the 400 lines expected below.
                for (int i = 0; i < 50; i++) sink.LogEvent("e", new AnalyticsParameter("thread", t), new AnalyticsParameter("i", i));
            });
        }

        List<JsonElement> lines = ReadLines(File);
        Assert.Equal(400, lines.Count);
        // GroupBy keeps the file order within a group. Indexes may interleave in the file, but
        // each one's own events must read 0 to 49 without a gap or a swap.
        foreach (IGrouping<long, long> thread in lines.Select(l => Params(l)).GroupBy(p => p[0].Value.GetInt64(), p => p[1].Value.GetInt64()))
            Assert.Equal(Enumerable.Range(0, 50).Select(i => (long)i), thread);
    }
}
