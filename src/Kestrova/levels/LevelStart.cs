using System.Globalization;
using Kestrova.Core;
using Kestrova.Engine.Scenes;
using Kestrova.Gameplay;

namespace Kestrova.Levels;

/// <summary>Starts the game straight in one level, in play mode (for designers, scripts and tests).</summary>
public static class LevelStart
{
    /// <summary>
    /// Finds a level of the registry by its index or its template name. Returns false with a message naming the
    /// levels there are when there is no registry or no such level.
    /// </summary>
    public static bool TryResolve(Scene scene, string level, out int index, out string error)
    {
        index = -1;
        error = "";
        Levels? levels = scene.FindFirst<Levels>();
        if (!levels.IsAlive())
        {
            error = "The game scene has no level registry, so no level can be started.";
            return false;
        }
        string text = level.Trim();
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
        {
            if (number >= 0 && number < levels.Count && levels.levels.Reference(number) is not null)
            {
                index = number;
                return true;
            }
        }
        else
        {
            index = levels.IndexOf(text);
            if (index >= 0) return true;
        }
        error = $"There is no level '{text}'. Levels: {Describe(levels)}.";
        return false;
    }

    /// <summary>Loads the level on the first frame, after the game has started, and enters play mode.</summary>
    public static void Schedule(Scene scene, int index) => scene.RunOnMainThread(() => Start(scene, index));

    /// <summary>Loads the level now and enters play mode.</summary>
    public static Level? Start(Scene scene, int index)
    {
        Levels? levels = scene.FindFirst<Levels>();
        if (!levels.IsAlive()) return null;
        Level level = levels.LoadLevel(index);
        Game? game = Game.Instance;
        if (game.IsAlive())
        {
            // Whatever was open over the last level (its finished panel, the shop) goes, so the run's first drag
            // reaches the launcher however the process got here.
            if (game.levelFinishedMenu is not null && (game.levelFinishedMenu is not EngineObject panel || panel)) game.levelFinishedMenu.Hide();
            if (game.ragdollMenu is not null && (game.ragdollMenu is not EngineObject shop || shop)) game.ragdollMenu.Hide();
            game.EnterPlayMode();
        }
        else if (Player.Instance.IsAlive()) Player.Instance.SetPlayMode(true);
        return level;
    }

    /// <summary>
    /// True when a level in the scene has been won; otherwise false with how far the level got (its coins), or that
    /// no level is loaded.
    /// </summary>
    public static bool WasWon(Scene scene, out string progress)
    {
        List<Level> levels = scene.FindAll<Level>();
        progress = "no level is loaded";
        foreach (Level level in levels)
        {
            if (!level) continue;
            if (level.LevelAlreadyFinished)
            {
                progress = $"{level.GameObject.Name} won";
                return true;
            }
            progress = $"{level.GameObject.Name}: {level.CollectedCoinCount}/{level.CoinCount} coins, goal not pressed";
        }
        return false;
    }

    /// <summary>
    /// Makes a script play the same whatever the data folder holds: with a level to start, its frames count from the
    /// level's start; the figure it names (or, with none, each level's own figure) is launched whatever the shop's
    /// choice. False with a message naming the figures there are when the script names an unknown figure.
    /// </summary>
    public static bool ApplyScript(Scene scene, Engine.Input.InputScript script, bool startsWithLevel, out string error)
    {
        error = "";
        script.FromRunStart = startsWithLevel;
        Levels? levels = scene.FindFirst<Levels>();
        if (!levels.IsAlive()) return true;
        if (script.Figure is null)
        {
            levels.mKeepLevelFigures = startsWithLevel;
            return true;
        }
        Doll? figure = FindFigure(scene, script.Figure);
        if (!figure.IsAlive())
        {
            Ragdolls? registry = scene.FindFirst<Ragdolls>();
            var names = new List<string>();
            if (registry.IsAlive()) foreach (Doll doll in registry.ragdolls) if (doll) names.Add(doll.GameObject.Name);
            error = $"There is no figure '{script.Figure}'. Figures: {(names.Count == 0 ? "none" : string.Join(", ", names))}.";
            return false;
        }
        levels.mFigureOverride = figure;
        return true;
    }

    /// <summary>The figure template of this name (case does not matter), or null.</summary>
    public static Doll? FindFigure(Scene scene, string name)
    {
        Ragdolls? registry = scene.FindFirst<Ragdolls>();
        if (!registry.IsAlive()) return null;
        foreach (Doll doll in registry.ragdolls)
        {
            if (doll && string.Equals(doll.GameObject.Name, name, StringComparison.OrdinalIgnoreCase)) return doll;
        }
        return null;
    }

    static string Describe(Levels levels)
    {
        if (levels.Count == 0) return "none";
        var parts = new List<string>(levels.Count);
        for (int i = 0; i < levels.Count; i++)
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{i} {levels.NameOf(i) ?? "(empty)"}"));
        return string.Join(", ", parts);
    }
}
