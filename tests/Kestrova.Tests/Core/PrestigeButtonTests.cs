/*
 * Checks that the reward is the base plus one fixed step for each prestige done, cut to a whole
 * number, and that AddPrestige raises the count by one.
 */
using Kestrova.Core;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Scenes;

namespace Kestrova.Tests.Core;

public class PrestigeButtonTests
{
    /// <summary>
    /// The step is base times multiplicator: 50 * 1.2 = 60, so two prestiges give 50 + 2 * 60 =
    /// 170. Growth is linear, not compound.
    /// </summary>
    [Theory]
    [InlineData(50, 1.2f, 0, 50)]
    [InlineData(50, 1.2f, 1, 110)]
    [InlineData(50, 1.2f, 2, 170)]
    [InlineData(50, 1.2f, 3, 230)]
    [InlineData(50, 0f, 7, 50)]     // no growth: always the base
    [InlineData(7, 0.5f, 3, 17)]    // 17.5 is truncated toward zero
    public void The_reward_grows_with_the_prestiges_done(int baseReward, float multiplicator, int done, int expected)
    {
        using var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        PrestigeButton button = host.Scene.CreateObject("Prestige").AddComponent<PrestigeButton>();
        button.baseCoinReward = baseReward;
        button.coinRewardMultiplicator = multiplicator;
        button.SetPrestigeCount(done);
        Assert.Equal(expected, button.GetPrestigeCoinReward());
        button.AddPrestige();
        Assert.Equal(done + 1, button.PrestigeCount);
    }
}
