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
    /// <summary>Builds the game scene and brings it to life (<see cref="Begin"/>, then <see cref="SceneStart.Finish"/>).</summary>
    public static Scene CreateScene(HostOptions options, bool headless) => Begin(options, headless).Finish();

    /// <summary>
    /// Starts the game scene: a worker thread reads the content and builds the scene's objects (inert) while this
    /// thread makes the scene, its audio and services, and whatever the caller does next (the window opens and makes
    /// its graphics device); <see cref="SceneStart.Finish"/> waits for the build and brings it to life here.
    /// </summary>
    public static SceneStart Begin(HostOptions options, bool headless)
    {
        StartupTimeline.Mark("command line");
        // Before any thread starts: the C heap the graphics driver and libraries use gives freed large blocks back.
        NativeHeap.Configure();
        // The window's start runs without collections until its first frame is shown (the window lets them go).
        if (!headless) StartupCollections.Hold();
        Rng.SeedAll(options.Seed);
        var start = new SceneStart(options);
        Scene scene = start.Scene;
        // The text font is found and read on a worker thread while the content loads.
        Engine.Rendering.RenderSystem.For(scene).LoadFontAhead(options.FontPath);
        Log.Info($"Kestrova starting ({(headless ? "headless" : "window")}), data in {options.DataDirectory}");
        scene.AddSystem(new AudioSystem(openDevice: !headless));
        DesktopServices.Install(scene, new DataFolder(options.DataDirectory ?? Program.DefaultDataDirectory(), options.ScreenshotsDirectory), options.AdsOffline);
        StartupTimeline.Mark("services");
        return start;
    }

    /// <summary>A game scene whose content is being built on a worker thread; <see cref="Finish"/> brings it to life.</summary>
    public sealed class SceneStart
    {
        readonly HostOptions mOptions;
        readonly Task<(ContentLoader Loader, IReadOnlyList<GameObject>? Roots)> mBuild;
        bool mFinished;

        internal SceneStart(HostOptions options)
        {
            mOptions = options;
            Scene = new Scene("Game") { Seed = options.Seed };
            string directory = options.ContentDirectory ?? Program.DefaultContentDirectory();
            // Its own thread, not the pool's: callers block on it, and parallel callers must not starve the pool.
            mBuild = Task.Factory.StartNew(() => Build(directory), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }

        /// <summary>The scene: systems and services may be added now; its content arrives with <see cref="Finish"/>.</summary>
        public Scene Scene { get; }

        /// <summary>
        /// Waits for the content built on the worker and brings it to life on this thread (created and enabled hooks
        /// run here), then, with --watch-content, starts the reload watcher. Content errors throw a ContentException
        /// listing them all.
        /// </summary>
        public Scene Finish()
        {
            if (mFinished) return Scene;
            mFinished = true;
            (ContentLoader loader, IReadOnlyList<GameObject>? roots) = mBuild.GetAwaiter().GetResult();
            StartupTimeline.Mark("scene joined");
            if (roots is not null) loader.StartScene(Scene, roots);
            else Scene.AddSystem(new ContentSystem(loader));
            StartupTimeline.Mark("scene started");
            if (mOptions.WatchContent)
            {
                Scene.AddSystem(new ContentProblemsOverlay(ContentWatcher.Start(loader, Scene)));
                loader.Reloaded += Kestrova.Levels.LevelHotReload.Restart;
            }
            return Scene;
        }

        // On the worker: the loader, and the game scene's objects built inert from the content folder when it has one.
        static (ContentLoader, IReadOnlyList<GameObject>?) Build(string directory)
        {
            bool hasScene = File.Exists(Path.Combine(directory, ContentLoader.SceneFile + ".yaml"));
            // With a scene to build, more worker threads read and parse the files from the start, while this one
            // indexes the component types and then builds the scene from them.
            var loader = new ContentLoader(directory, Program.ContentAssemblies(), readAhead: hasScene);
            // Rasterised art is kept in the user's cache folder and found again at the next start.
            loader.Assets.ArtCache = new ArtCache(Path.Combine(DesktopFolders.Cache(), "Art"));
            StartupTimeline.Mark("content loader (worker)");
            if (!hasScene) return (loader, null);
            IReadOnlyList<GameObject> roots = loader.PrepareScene();
            StartupTimeline.Mark("scene built (worker)");
            return (loader, roots);
        }
    }

    /// <summary>Shows the version in the title bar and lets leaving the game close the window.</summary>
    public static void AttachWindow(WindowHost window)
    {
        window.Title = WindowTitle(GameServices.Of(window.Scene).App.Version);
        if (GameServices.Of(window.Scene).Lifetime is DesktopAppLifetime lifetime) lifetime.Quit = window.Exit;
        if (window.Scene.GetSystem<ContentSystem>() is { } content) ShowReloadErrors(window, content.Loader);
    }

    /// <summary>The window's title: the game's name and its version.</summary>
    public static string WindowTitle(string version) => $"Kestrova {version}";

    /// <summary>With --watch-content, a broken edit shows its first error in the title bar until a good reload.</summary>
    static void ShowReloadErrors(WindowHost window, ContentLoader loader)
    {
        string title = window.Title;
        loader.ReloadFailed += (_, errors) =>
            window.Title = $"{title} — content error: {errors[0]}{(errors.Count > 1 ? $" (+{errors.Count - 1} more in the log)" : "")}";
        loader.TemplateReloaded += (_, _) => window.Title = title;
    }
}
