using System.Diagnostics;
using System.Numerics;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using Kestrova.Levels;

namespace Kestrova.Bench;

/// <summary>
/// How many bodies a level can hold and still run at 60 frames per second: the shipped game scene headless, its
/// first level started, then N of the shipped falling crates (scaled so that N fill the level) dropped as a pile into
/// the level's frame. The figure is the mean time of a whole frame (input, physics, frame hooks, render lists without a
/// GPU) while the pile falls and packs. The content check warns about a level with more bodies than the largest N within the frame budget
/// (LevelContentRules.MaxBodies).
/// </summary>
internal static class BodyLimitBench
{
    const double kBudgetMs = 1000.0 / 60.0;
    const int kSettleFrames = 5;
    const int kMeasuredFrames = 150;

    public static void Run()
    {
        string content = FindContent();
        Console.WriteLine("bodies  ms/frame  frames/s  within 60 fps");
        int largest = 0;
        foreach (int count in new[] { 100, 200, 400, 600, 800, 1200, 1600, 2400, 3200 })
        {
            double ms = MeasureFrame(content, count);
            bool within = ms <= kBudgetMs;
            if (within) largest = count;
            Console.WriteLine($"{count,6}  {ms,8:F2}  {1000.0 / ms,8:F0}  {(within ? "yes" : "no")}");
            if (ms > 2 * kBudgetMs) break;
        }
        Console.WriteLine($"largest measured count within {kBudgetMs:F1} ms a frame: {largest} bodies");
        Console.WriteLine($"target: the content check's limit ({LevelContentRules.MaxBodies} bodies) is at most the measured count: {(LevelContentRules.MaxBodies <= largest ? "met" : "NOT met")}");
    }

    static double MeasureFrame(string content, int count)
    {
        using var host = new HeadlessHost();
        var loader = new ContentLoader(content, [typeof(LevelContentRules).Assembly]);
        loader.LoadScene(host.Scene);
        LevelStart.Schedule(host.Scene, 0);
        host.Step(10);
        GameObject crate = loader.LoadTemplate("props/falling_crate");
        // The pile fills the level's inside (10 × 19 m between its walls, floor and ceiling), every crate touching its
        // neighbours once it falls: the busy case of a level, not bodies asleep or falling alone.
        float spacing = MathF.Sqrt(10f * 19f / count);
        int columns = Math.Max(1, (int)(10f / spacing));
        float size = spacing * 0.9f / 0.96f;
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3(-5f + spacing * (i % columns + 0.5f), -9.5f + spacing * (i / columns + 0.5f), 0f);
            GameObject copy = host.Scene.Instantiate(crate, at, Quaternion.Identity);
            copy.Transform.LocalScale = new Vector3(size, size, 1f);
            copy.GetComponent<Rigidbody2D>()!.GravityScale = 1f;
        }
        host.Step(kSettleFrames);
        var watch = Stopwatch.StartNew();
        host.Step(kMeasuredFrames);
        watch.Stop();
        return watch.Elapsed.TotalMilliseconds / kMeasuredFrames;
    }

    static string FindContent()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kestrova.sln"))) return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("The repository root (Kestrova.sln) was not found above " + AppContext.BaseDirectory);
    }
}
