using Kestrova.Engine;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Scenes;

namespace Kestrova.Desktop;

/// <summary>Builds the live game scene for a host from the options.</summary>
public static class GameStartup
{
    public static Scene CreateScene(HostOptions options, bool headless)
    {
        Rng.Seed(options.Seed);
        var scene = new Scene("Game");
        Log.Info($"Kestrova starting ({(headless ? "headless" : "window")}), data in {options.DataDirectory}");
        return scene;
    }
}
