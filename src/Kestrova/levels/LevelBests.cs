using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;

namespace Kestrova.Levels;

/// <summary>
/// The fewest launches each level was won with, kept across restarts in the preferences (one integer a level,
/// "BestLaunches.&lt;level name&gt;"), beside the progress record, whose format stays as it is.
/// </summary>
public static class LevelBests
{
    const string kPrefix = "BestLaunches.";

    /// <summary>The fewest launches this level was won with; 0 when it was never won.</summary>
    public static int BestLaunches(Scene scene, string levelName) => GameServices.Of(scene).Preferences.GetInt(kPrefix + levelName);

    /// <summary>Keeps a win's launch count when it is the level's best so far; true when it is.</summary>
    public static bool RecordWin(Scene scene, string levelName, int launches)
    {
        if (launches <= 0) return false;
        int best = BestLaunches(scene, levelName);
        if (best > 0 && best <= launches) return false;
        GameServices.Of(scene).Preferences.SetInt(kPrefix + levelName, launches);
        return true;
    }

    /// <summary>True when the level was won at or under its par (a level without a par has no mark).</summary>
    public static bool WonAtPar(Scene scene, string levelName, int par)
    {
        int best = BestLaunches(scene, levelName);
        return par > 0 && best > 0 && best <= par;
    }
}
