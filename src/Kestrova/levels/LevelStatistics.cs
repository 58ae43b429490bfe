using Kestrova.Core;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.Services;

namespace Kestrova.Levels;

/// <summary>Sends a level's finished or cancelled report to the three analytics services with the same values.</summary>
public static class LevelStatistics
{
    public readonly record struct Report(string SocialName, string EngineName, string MobileName, bool Canceled);

    public static readonly Report Finished = new("fb_mobile_level_achieved", "Level Finished", "Level Finished", false);
    public static readonly Report Canceled = new("Level canceled", "Level canceled", "Level canceled", true);

    public static void Send(Level level, Report report)
    {
        Scene? scene = level.Scene;
        if (scene is null) return;
        GameServices services = GameServices.Of(scene);

        string levelName = level.GameObject.Name;
        float neededTime = level.NeededTime;
        int ragdollCount = level.UsedRagdollCount;
        int levelCoinCount = level.CoinCount;
        int coinsCollected = level.CollectedCoinCount;
        Game? game = Game.Instance;
        int playerCoins = game is not null && game.coins ? game.coins!.Value : 0;
        string usedRagdoll = game is not null && game.currentDollPrefab ? game.currentDollPrefab!.GameObject.Name : "";
        int resetCount = level.LevelResetCount;

        var social = new Dictionary<string, object>
        {
            ["fb_content_id"] = levelName,
            ["needed time"] = neededTime,
            ["ragdoll count"] = ragdollCount,
            ["level coin count"] = levelCoinCount,
            ["coins collected"] = coinsCollected,
            ["player coins"] = playerCoins,
            ["used ragdoll"] = usedRagdoll,
            ["reset count"] = resetCount,
        };
        if (report.Canceled) social["fb_success"] = "0";
        services.SocialAnalytics.LogAppEvent(report.SocialName, null, social);

        services.EngineAnalytics.CustomEvent(report.EngineName, new KeyValuePair<string, object>[]
        {
            new("level name", levelName),
            new("needed time", neededTime),
            new("ragdoll count", ragdollCount),
            new("level coin count", levelCoinCount),
            new("coins collected", coinsCollected),
            new("player coins", playerCoins),
            new("used ragdoll", usedRagdoll),
            new("reset count", resetCount),
        });

        services.MobileAnalytics.LogEvent(report.MobileName,
            new AnalyticsParameter("level name", levelName),
            new AnalyticsParameter("needed time", (double)neededTime),
            new AnalyticsParameter("ragdoll count", (long)ragdollCount),
            new AnalyticsParameter("level coin count", (long)levelCoinCount),
            new AnalyticsParameter("coins collected", (long)coinsCollected),
            new AnalyticsParameter("player coins", (long)playerCoins),
            new AnalyticsParameter("used ragdoll", usedRagdoll),
            new AnalyticsParameter("reset count", (long)resetCount));
    }
}
