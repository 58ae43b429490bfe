/*
 * Each test starts a level through RealGame with an input script, steps the host until a condition
 * holds or a limit runs out, then inspects the live objects. Level.Instance and Player.Instance
 * are read only after stepping, and the polled conditions use patterns that are simply false while
 * an instance is null.
 */
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Input;
using Kestrova.Gameplay;
using Kestrova.Levels;
using Kestrova.Objects;
using Kestrova.Pooling;

using Kestrova.Tests.Support;

namespace Kestrova.Tests.Objects;

/// <summary>The shipped prop levels, played headless from the game scene with scripted input.</summary>
public class PropsLevelTests
{

    [Theory]
    [InlineData("Props1", "props_1")]
    [InlineData("Props2", "props_2")]
    [InlineData("Props3", "props_3")]
    public void The_solution_collects_every_coin_and_wins(string level, string file)
    {
        // The script is read from the content directory beside the level, so a change to either
        // can break this test.
        string script = File.ReadAllText(Path.Combine(RealGame.ContentDirectory, "levels", file + ".solution"));
        using HeadlessHost host = RealGame.StartLevel(level, script);
        Assert.True(host.StepUntil(() => Level.Instance is { LevelAlreadyFinished: true }, 900), "the level was not won");
        Level won = Level.Instance!;
        Assert.Equal(level, won.GameObject.Name);
        Assert.Equal(won.CoinCount, won.CollectedCoinCount);
        // Without a minimum, a level with no coins would pass the previous check as 0 equals 0.
        Assert.True(won.CoinCount >= 3);
    }

    [Fact]
    public void A_figure_shot_into_the_spikes_dissolves_whole()
    {
        using HeadlessHost host = RealGame.StartLevel("Props1", "30 drag 0.2 0.8 0.3 0.75 10\n");
        Assert.True(host.StepUntil(() => Player.Instance is { ActiveDolls.Count: 1 }, 90));
        // The reference is kept so that the later checks follow this same figure.
        Doll doll = Player.Instance!.ActiveDolls.Peek()!;
        Assert.True(host.StepUntil(() => doll.IsDissolving, 300), "the figure never met the spikes");
        Assert.All(doll.colliders, c => Assert.False(c.Enabled));
        Assert.True(host.StepUntil(() => doll.IsDestroyed, 200));
    }

    [Fact]
    public void The_first_figure_sets_the_bomb_off_and_its_explosion_comes_from_the_level_pool()
    {
        string script = File.ReadAllText(Path.Combine(RealGame.ContentDirectory, "levels", "props_2.solution"));
        using HeadlessHost host = RealGame.StartLevel("Props2", script);
        // Stepping comes first because the lookups below dereference Level.Instance.
        host.Step(2);
        Bomb bomb = Level.Instance!.GetComponentInChildren<Bomb>()!;
        PoolMaster pool = Level.Instance.GetComponentInChildren<PoolMaster>()!;
        Assert.Equal(2, pool.CountInactive);
        Assert.True(host.StepUntil(() => bomb.Exploded, 200), "the bomb never went off");
        PoolObject effect = Assert.Single(pool.ActiveObjects);
        Assert.True(System.Numerics.Vector3.Distance(bomb.Transform.Position, effect.Transform.Position) < 1e-4f);
        host.Step(70);
        Assert.Empty(pool.ActiveObjects);
        // Back at the starting count of two, which shows that the effect was returned to the pool
        // rather than lost from it.
        Assert.Equal(2, pool.CountInactive);
    }
}
