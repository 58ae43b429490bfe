using Kestrova.Engine;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;
using Kestrova.Engine.Storage;
using Kestrova.Desktop.Services;

namespace Kestrova.Desktop;

/// <summary>Builds the live game scene for a host from the options.</summary>
public static class GameStartup
{
    public static Scene CreateScene(HostOptions options, bool headless)
    {
        // Before any thread starts: the C heap the graphics driver and libraries use gives freed large blocks back.
        NativeHeap.Configure();
        Rng.SeedAll(options.Seed);
        var scene = new Scene("Game") { Seed = options.Seed };
        // The text font is found and read on a worker thread while the content loads.
        Engine.Rendering.RenderSystem.For(scene).LoadFontAhead(options.FontPath);
        Log.Info($"Kestrova starting ({(headless ? "headless" : "window")}), data in {options.DataDirectory}");
        scene.AddSystem(new AudioSystem(openDevice: !headless));
        DesktopServices.Install(scene, new DataFolder(options.DataDirectory ?? Program.DefaultDataDirectory(), options.ScreenshotsDirectory), options.AdsOffline);
        LoadContent(scene, options);
        return scene;
    }

    /// <summary>Shows the version in the title bar, lets leaving the game close the window and logs when the first frame was shown (the start-up bench reads it).</summary>
    public static void AttachWindow(WindowHost window)
    {
        bool shown = false;
        window.FrameDrawn += _ =>
        {
            if (shown) return;
            shown = true;
            double ms = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Log.Info($"First frame shown {ms:F0} ms after the start");
        };
        window.Title = WindowTitle(GameServices.Of(window.Scene).App.Version);
        if (GameServices.Of(window.Scene).Lifetime is DesktopAppLifetime lifetime) lifetime.Quit = window.Exit;
        if (window.Scene.GetSystem<ContentSystem>() is { } content) ShowReloadErrors(window, content.Loader);
    }

    /// <summary>The window's title: the game's name and its version.</summary>
    public static string WindowTitle(string version) => $"Kestrova {version}";

    /// <summary>
    /// Loads the game scene from the content folder (when it has one) and, with --watch-content, starts the reload
    /// watcher. Content errors throw a ContentException listing them all.
    /// </summary>
    static void LoadContent(Scene scene, HostOptions options)
    {
        string directory = options.ContentDirectory ?? Program.DefaultContentDirectory();
        var loader = new ContentLoader(directory, Program.ContentAssemblies());
        // Rasterised art is kept in the user's cache folder and found again at the next start.
        loader.Assets.ArtCache = new ArtCache(Path.Combine(DesktopFolders.Cache(), "Art"));
        if (File.Exists(Path.Combine(directory, ContentLoader.SceneFile + ".yaml")))
        {
            // Worker threads parse the files while this thread builds the scene from them.
            loader.ReadAhead();
            loader.LoadScene(scene);
        }
        else scene.AddSystem(new ContentSystem(loader));
        if (options.WatchContent)
        {
            scene.AddSystem(new ContentProblemsOverlay(ContentWatcher.Start(loader, scene)));
            loader.Reloaded += Kestrova.Levels.LevelHotReload.Restart;
        }
    }

    /// <summary>With --watch-content, a broken edit shows its first error in the title bar until a good reload.</summary>
    static void ShowReloadErrors(WindowHost window, ContentLoader loader)
    {
        string title = window.Title;
        loader.ReloadFailed += (_, errors) =>
            window.Title = $"{title} — content error: {errors[0]}{(errors.Count > 1 ? $" (+{errors.Count - 1} more in the log)" : "")}";
        loader.TemplateReloaded += (_, _) => window.Title = title;
    }
}
