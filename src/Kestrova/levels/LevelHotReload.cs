using Kestrova.Engine;

namespace Kestrova.Levels;

/// <summary>
/// The designers' loop: when a template file changes while the game runs (a level, a figure, a prop), the running
/// level starts again from the reloaded templates, so the edit shows at once.
/// </summary>
public static class LevelHotReload
{
    /// <summary>Restarts the running level, if any; <paramref name="contentPath"/> names the changed template for the log.</summary>
    public static void Restart(string contentPath)
    {
        Level? level = Level.Instance;
        Levels? levels = Levels.Instance;
        if (level is null || levels is null || level.LevelsListIndex < 0 || level.LevelsListIndex >= levels.levels.Count) return;
        Log.Info($"Content watch: {contentPath} changed; {level.GameObject.Name} starts again");
        levels.LoadLevel(level.LevelsListIndex);
    }
}
