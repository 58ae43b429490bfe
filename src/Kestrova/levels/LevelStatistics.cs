/*
 * Reads a level's results, the player's coins and the current figure, builds one event from them
 * under the names of a Report preset, and sends it through the services of the level's scene.
 */
using Kestrova.Core;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;

namespace Kestrova.Levels;

/// <summary>Sends a level's finished or cancelled report to the three analytics services with the same values.</summary>
public static class LevelStatistics
{
    /// <summary>
    /// Canceled leaves the three names alone; it only decides whether Send adds the social-only
    /// fb_success entry.
    /// </summary>
    public readonly record struct Report(string SocialName, string EngineName, string MobileName, bool Canceled);

    public static readonly Report Finished = new("fb_mobile_level_achieved", "Level Finished", "Level Finished", false);
    public static readonly Report Canceled = new("Level canceled", "Level canceled", "Level canceled", true);

    public static void Send(Level level, Report kind)
    {
        Scene? scene = level.Scene;
        // A level that belongs to no scene sends nothing and raises no error.
        if (scene is null) return;
        GameServices services = GameServices.Of(scene);

        string levelName = level.GameObject.Name;
        float neededTime = level.NeededTime;
        int ragdollCount = level.UsedRagdollCount;
        int levelCoinCount = level.CoinCount;
        int coinsCollected = level.CollectedCoinCount;
        Game? game = Game.Instance;
        // Without a live game the report still goes out, so 0 coins can also mean that there was
        // no game to ask.
        int playerCoins = game.IsAlive() && game.coins ? game.coins!.Value : 0;
        string usedRagdoll = game.IsAlive() && game.currentDollPrefab.IsAlive() ? game.currentDollPrefab.GameObject.Name : "";
        int resetCount = level.LevelResetCount;

        // The level name travels under fb_content_id for the social service and under "level name"
        // for the others.
        var report = new AnalyticsEvent(kind.SocialName, kind.EngineName, kind.MobileName)
            .SocialOnly("fb_content_id", levelName)
            .ExceptSocial("level name", levelName)
            .Add("needed time", neededTime)
            .Add("ragdoll count", ragdollCount)
            .Add("level coin count", levelCoinCount)
            .Add("coins collected", coinsCollected)
            .Add("player coins", playerCoins)
            .Add("used ragdoll", usedRagdoll)
            .Add("reset count", resetCount);
        // A finished report has no fb_success entry at all, rather than one set to "1".
        if (kind.Canceled) report.SocialOnly("fb_success", "0");
        report.SendTo(services);
    }
}
