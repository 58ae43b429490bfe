/*
 * Loads the real game scene into a headless host and checks that its parts are present and work
 * together. LoadGame gives a test its own host, which the test disposes; the singletons are then
 * read through their Instance properties. The sound test plays every registered clip through the
 * pool and steps past the longest allowed length, so that the players must come back.
 */
using Kestrova.Core;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Content;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Input;
using Kestrova.Pooling;

using Kestrova.Tests.Support;

namespace Kestrova.Tests.Core;

/// <summary>The shipped game scene, loaded from the real content.</summary>
public class GameSceneTests
{

    /// <summary>
    /// The caller owns the returned host. No step has run yet, so tests step it themselves when
    /// they need the scene to have advanced.
    /// </summary>
    static HeadlessHost LoadGame()
    {
        var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        new ContentLoader(RealGame.ContentDirectory).LoadScene(host.Scene);
        return host;
    }

    [Fact]
    public void TheGameSceneHoldsTheSpine()
    {
        using HeadlessHost host = LoadGame();
        host.Step(10);
        Game game = Assert.IsType<Game>(Game.Instance);
        Assert.NotNull(game.mainCamera);
        Assert.NotNull(game.canvasScaler);
        Assert.Same(host.Scene.FindFirst<IntValueResource>(), game.coins);
        Assert.NotEmpty(game.crypt);
        Assert.NotNull(UniqueIDGenerator.Instance);
        AudioPool pool = Assert.IsType<AudioPool>(AudioPool.Instance);
        // Eight idle players are the preloaded stock, with nothing playing after ten steps.
        Assert.Equal(8, pool.CountInactive);
    }

    [Fact]
    public void EverySoundOfTheRegistryIsAudibleAndPlaysThroughThePool()
    {
        using HeadlessHost host = LoadGame();
        Sounds sounds = Assert.IsType<Sounds>(Sounds.Instance);
        Assert.Equal(2, sounds.canonShootSounds.Length);
        Assert.Equal(3, sounds.ragdollCollisionSounds.Length);
        Assert.Equal(5, sounds.orderedCoinCollectSounds.Length);
        // Gathers 2 + 3 + 5 + 1 = 11 clips, more than the 8 preloaded players, which forces the
        // pool to grow.
        var all = new List<AudioClip>();
        all.AddRange(sounds.canonShootSounds);
        all.AddRange(sounds.ragdollCollisionSounds);
        all.AddRange(sounds.orderedCoinCollectSounds);
        all.Add(sounds.allCoinsCollectedSound!);
        foreach (AudioClip clip in all)
        {
            Assert.InRange(clip.Length, 0.05f, 2f);
            float peak = 0;
            // Uses the absolute value because a waveform's loudest point may be negative.
            foreach (float sample in clip.Samples) peak = MathF.Max(peak, MathF.Abs(sample));
            Assert.True(peak > 0.1f, $"{clip.Name} is too quiet ({peak})");
            AudioPoolHelper.Play(clip, 1f, 1f);
        }
        AudioPool pool = AudioPool.Instance!;
        Assert.Equal(all.Count, pool.ActiveObjects.Count);  // the pool grew past its 8 preloaded players
        // Clips may last 2 seconds at most, so 2.5 seconds is enough for all of them to end.
        host.StepSeconds(2.5f);
        Assert.Empty(pool.ActiveObjects);
        // The extra players stay in the pool as idle ones and are not thrown away.
        Assert.Equal(all.Count, pool.CountInactive);
    }

    [Fact]
    public void TheBackKeyInTheBareSceneDoesNotFail()
    {
        using HeadlessHost host = LoadGame();
        host.Step();
        // There is no assertion here: the test passes if handling the key raises no exception in
        // the following steps.
        host.KeyTap(Key.Escape);
        host.Step(3);
    }
}
