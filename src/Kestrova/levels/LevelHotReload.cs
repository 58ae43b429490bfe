using Kestrova.Engine;
using Kestrova.Engine.Scenes;
using Kestrova.Gameplay;

namespace Kestrova.Levels;

/// <summary>
/// The designers' loop: when a template file changes while the game runs, the running level starts again from the
/// reloaded templates, so the edit shows at once: once per edit, and only when the edit reaches what is being played
/// (the level itself, a prop it uses, a figure). Editing another level leaves the running one alone.
/// </summary>
public static class LevelHotReload
{
    /// <summary>Restarts the running level when one of the reloaded templates (the changed one first) is in play.</summary>
    public static void Restart(IReadOnlyList<(string Path, GameObject Root)> reloaded)
    {
        Level? level = Level.Instance;
        Levels? levels = Levels.Instance;
        if (!level.IsAlive() || !levels.IsAlive() || level.LevelsListIndex < 0 || level.LevelsListIndex >= levels.levels.Count || reloaded.Count == 0) return;
        // The running level's template was built when it was loaded.
        Level? template = levels.Template(level.LevelsListIndex);
        GameObject? playing = template.IsAlive() ? template.GameObject : null;
        bool inPlay = false;
        foreach ((string _, GameObject root) in reloaded)
        {
            if (root == playing || (root.GetComponent<Doll>()).IsAlive()) { inPlay = true; break; }
        }
        if (!inPlay)
        {
            Log.Info($"Content watch: {reloaded[0].Path} is not in play; {level.GameObject.Name} goes on");
            return;
        }
        Log.Info($"Content watch: {reloaded[0].Path} changed; {level.GameObject.Name} starts again");
        levels.LoadLevel(level.LevelsListIndex);
    }
}
