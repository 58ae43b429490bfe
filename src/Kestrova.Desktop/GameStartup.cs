using Kestrova.Engine;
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
        Rng.Seed(options.Seed);
        var scene = new Scene("Game");
        Log.Info($"Kestrova starting ({(headless ? "headless" : "window")}), data in {options.DataDirectory}");
        scene.AddSystem(new AudioSystem(openDevice: !headless));
        DesktopServices.Install(scene, new DataFolder(options.DataDirectory ?? Program.DefaultDataDirectory()), options.AdsOffline);
        return scene;
    }

    /// <summary>Lets leaving the game close the window.</summary>
    public static void AttachWindow(WindowHost window)
    {
        if (GameServices.Of(window.Scene).Lifetime is DesktopAppLifetime lifetime) lifetime.Quit = window.Exit;
    }
}
