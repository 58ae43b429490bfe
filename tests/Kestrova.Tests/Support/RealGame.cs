using Kestrova.Desktop;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Input;
using Kestrova.Levels;

namespace Kestrova.Tests.Support;

/// <summary>The shipped content, found from the test's build folder, and the shipped game scene started headless.</summary>
public static class RealGame
{
    /// <summary>The repository's content folder.</summary>
    public static string ContentDirectory { get; } = FindContent();

    static string FindContent()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kestrova.sln"))) return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("The repository root (Kestrova.sln) was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The game as the executable starts it headless (desktop services, adverts offline) on a data folder of the
    /// test's; no frame has run yet, so the test can put its fakes in first.
    /// </summary>
    public static HeadlessHost StartGame(string dataDirectory, string? contentDirectory = null)
    {
        var options = new HostOptions { DataDirectory = dataDirectory, ContentDirectory = contentDirectory ?? ContentDirectory, AdsOffline = true };
        var host = new HeadlessHost(options, GameStartup.CreateScene(options, headless: true));
        host.Scene.RethrowExceptions = true;
        return host;
    }

    /// <summary>Stores a progress record as the loaded game scene's own save would (its password and salt).</summary>
    public static void StoreRecord(Kestrova.Engine.Scenes.Scene scene, string record)
    {
        Kestrova.Core.Game game = scene.FindFirst<Kestrova.Core.Game>()!;
        Kestrova.Engine.Services.GameServices.Of(scene).Preferences.SetString(Kestrova.Core.ProgressStore.Key,
            Kestrova.Core.Encryption.EncryptString(record, game.crypt, game.salt));
    }

    /// <summary>The record text stored in the scene's preferences, decrypted with the game's password and salt.</summary>
    public static string StoredRecord(Kestrova.Engine.Scenes.Scene scene)
    {
        Kestrova.Core.Game game = scene.FindFirst<Kestrova.Core.Game>()!;
        return Kestrova.Core.Encryption.DecryptString(
            Kestrova.Engine.Services.GameServices.Of(scene).Preferences.GetString(Kestrova.Core.ProgressStore.Key), game.crypt, game.salt);
    }

    /// <summary>The game scene from content, with a level (index or name) scheduled to start in play mode and a script.</summary>
    public static HeadlessHost StartLevel(string level, string script)
    {
        var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        new ContentLoader(ContentDirectory).LoadScene(host.Scene);
        Assert.True(LevelStart.TryResolve(host.Scene, level, out int index, out string error), error);
        LevelStart.Schedule(host.Scene, index);
        host.Script = InputScript.Parse(script);
        Assert.True(LevelStart.ApplyScript(host.Scene, host.Script, startsWithLevel: true, out error), error);
        return host;
    }
}
