using Kestrova.Desktop;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Scenes;
using Kestrova.Levels;

namespace Kestrova.Bench;

/// <summary>The shipped content and the shipped game scene, started headless as the executable starts it.</summary>
internal static class ShippedGame
{
    public static string ContentDirectory { get; } = FindContent();

    static string FindContent()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kestrova.sln"))) return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("The repository root (Kestrova.sln) was not found above " + AppContext.BaseDirectory);
    }

    public static string NewDataDirectory() => Path.Combine(Path.GetTempPath(), "kestrova-bench-" + Guid.NewGuid().ToString("N"));

    /// <summary>The game scene, headless, adverts offline, on a fresh data folder; no frame has run yet.</summary>
    public static HeadlessHost Start(float frameDelta = 1f / 60f)
    {
        var options = new HostOptions
        {
            DataDirectory = NewDataDirectory(), ContentDirectory = ContentDirectory, AdsOffline = true, FrameDelta = frameDelta,
        };
        return new HeadlessHost(options, GameStartup.CreateScene(options, headless: true));
    }

    /// <summary>The game scene with a shipped level started in play mode (two frames run).</summary>
    public static (HeadlessHost Host, Level Level) StartLevel(int index, float frameDelta)
    {
        HeadlessHost host = Start(frameDelta);
        LevelStart.Schedule(host.Scene, index);
        host.Step(2);
        Level level = Level.Instance ?? throw new InvalidOperationException($"level {index} did not start");
        return (host, level);
    }

    /// <summary>The registry's level names in order and the index of the busiest (most colliders).</summary>
    public static (List<string> Names, int Busiest) Registry()
    {
        using var host = new HeadlessHost();
        new ContentLoader(ContentDirectory, Kestrova.Desktop.Program.ContentAssemblies()).LoadScene(host.Scene);
        Kestrova.Levels.Levels registry = host.Scene.FindFirst<Kestrova.Levels.Levels>()
            ?? throw new InvalidOperationException("The game scene has no level registry.");
        var names = new List<string>();
        int busiest = 0, most = -1;
        for (int i = 0; i < registry.Count; i++)
        {
            Level? level = registry.levels[i];
            names.Add((level.IsAlive() ? level.GameObject.Name : "(empty)"));
            int colliders = !level.IsAlive() ? 0 : level.GetComponentsInChildren<Collider2D>(true).Length;
            if (colliders > most) { most = colliders; busiest = i; }
        }
        return (names, busiest);
    }

    public static void DeleteData(HeadlessHost host)
    {
        try { if (host.Options.DataDirectory is { } d) Directory.Delete(d, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
