/*
 * Checks the pool that lends out audio players: when it grows, when a player comes back by itself
 * and that it comes back only once. Create builds a host with one pool, and the tests then play
 * clips through AudioPoolHelper, through the pool or on a player taken from it. Time passes only
 * when the host is stepped, so a clip ends, and its player returns, during those steps. The
 * outcome is read from the pool's counts of all, active and idle players.
 */
using Kestrova.Engine.Audio;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Scenes;
using Kestrova.Pooling;

namespace Kestrova.Tests.Pooling;

public class AudioPoolTests
{
    /// <summary>
    /// A silent mono clip whose length comes from its sample count: 5 s are 220500 samples at 44100
    /// a second.
    /// </summary>
    static AudioClip Clip(float seconds) => new("tone", new float[(int)(seconds * 44100)], 44100, 1);

    /// <summary>
    /// Returns a host and a pool that is already in its scene. The caller has to dispose the host.
    /// </summary>
    static (HeadlessHost, AudioPool) Create(int preload = 0, bool templatePops = true)
    {
        var host = new HeadlessHost();
        // Lets an exception thrown inside a component reach the test and fail it.
        host.Scene.RethrowExceptions = true;
        var template = new GameObject("Player");
        template.AddComponent<AudioSource>();
        template.AddComponent<AudioPoolObject>().popWhenFinished = templatePops;
        var root = new GameObject("AudioPool");
        AudioPool pool = root.AddComponent<AudioPool>();
        pool.prefab = template.GetComponent<AudioPoolObject>();
        pool.preloadingInstanceCount = preload;
        // Added last, so that the pool already has its template and preload count when it enters
        // the scene.
        host.Scene.Add(root);
        return (host, pool);
    }

    [Fact]
    public void PoolGrowsOnDemandAndKeepsItsPlayers()
    {
        (HeadlessHost host, AudioPool pool) = Create();
        using (host)
        {
            Assert.Equal(0, pool.CountAll);
            // The helper is not given a pool; it has to find the one in the scene.
            AudioPoolHelper.Play(Clip(0.3f), 1f, 1f);
            Assert.Equal(1, pool.CountAll);
            host.StepSeconds(0.1f);
            // Only 0.1 s of the first 0.3 s clip has passed, so its player is still busy and the
            // pool must make a second one.
            AudioPoolHelper.Play(Clip(0.3f), 1f, 1f);
            Assert.Equal(2, pool.ActiveObjects.Count);
            host.StepSeconds(1f);
            Assert.Equal(2, pool.CountInactive);
            Assert.Empty(pool.ActiveObjects);
            AudioPoolHelper.Play(Clip(0.3f), 1f, 1f);
            Assert.Equal(2, pool.CountAll);   // reused, not grown
        }
    }

    [Fact]
    public void PlayingAndReturningPlayersAllocatesNothingOnceThePoolHasGrown()
    {
        (HeadlessHost host, AudioPool pool) = Create(preload: 2);
        using (host)
        {
            AudioClip clip = Clip(0.05f);
            host.Step();
            void Round()
            {
                pool.Play(clip, 1f, 1f);
                pool.Play(clip, 1f, 1f);
                host.StepSeconds(0.3f);   // both end and return
            }
            // One round outside the measurement, so that one-time allocations of the first use are
            // not counted.
            Round();
            // The least of a few equal stretches, so a one-off allocation of the runtime itself does not decide it.
            long least = long.MaxValue;
            for (int stretch = 0; stretch < 4; stretch++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 3; i++) Round();
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Assert.Equal(0, least);
            Assert.Equal(2, pool.CountInactive);
        }
    }

    [Fact]
    public void PlayerReturnsWithinOneRefreshIntervalAfterItsClip()
    {
        (HeadlessHost host, AudioPool pool) = Create(preload: 2);
        using (host)
        {
            host.Step();
            float start = host.Scene.Clock.Time;
            AudioPoolObject player = pool.Play(Clip(1.05f), 0.5f, 1f)!;
            Assert.Equal(0.5f, player.audioSource!.Volume);
            // At most 200 frames, a little over three seconds, so a player that never returns
            // fails here instead of hanging the test.
            Assert.True(host.StepUntil(() => pool.ActiveObjects.Count == 0, 200));
            float returned = host.Scene.Clock.Time - start;
            // The clip's 1.05 s plus 0.12 s, the room left for the pool to notice the end. The
            // lower bound shows that the clip is not cut short.
            Assert.InRange(returned, 1.05f, 1.17f);
            Assert.False(player.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void HandedOutPlayerReturnsAfterItsClipWhenTheTemplateSaysSo()
    {
        (HeadlessHost host, AudioPool pool) = Create(preload: 1);
        using (host)
        {
            // Taken by hand instead of through pool.Play, so the return rests on popWhenFinished,
            // which the player got from the template.
            AudioPoolObject player = pool.Pop(true)!;
            player.Play(Clip(0.2f), 0f);
            host.StepSeconds(0.1f);
            Assert.Single(pool.ActiveObjects);
            host.StepSeconds(0.3f);
            Assert.Empty(pool.ActiveObjects);
            Assert.Equal(1, pool.CountInactive);
        }
    }

    [Fact]
    public void AReplayedPlayerReturnsOnce()
    {
        (HeadlessHost host, AudioPool pool) = Create(preload: 1);
        using (host)
        {
            AudioPoolObject player = pool.Play(Clip(0.2f), 1f, 1f)!;
            host.Step();
            // Starts the player again while the first clip is still being watched. Were both
            // watches to end in a return, the player would be idle twice over.
            player.Play(Clip(0.2f), 0f);
            host.StepSeconds(0.6f);
            Assert.Equal(1, pool.CountInactive);
            Assert.Equal(1, pool.CountAll);
            // With the player listed twice, these two calls would get the same one and the pool
            // would stay at 1.
            pool.Play(Clip(0.2f), 1f, 1f);
            pool.Play(Clip(0.2f), 1f, 1f);
            Assert.Equal(2, pool.CountAll); // the second hand-out needed a new player
        }
    }

    [Fact]
    public void NothingPlaysWithoutAClipOrAPool()
    {
        using var host = new HeadlessHost();
        AudioPoolHelper.Play(Clip(0.1f), 1f, 1f); // no pool in this scene: nothing, no failure
        (HeadlessHost other, AudioPool pool) = Create();
        using (other)
        {
            AudioPoolHelper.Play(null, 1f, 1f);
            // A missing clip is turned down before a player is taken or made, which is why the
            // count stays at 0.
            Assert.Null(pool.Play(null, 1f, 1f));
            Assert.Equal(0, pool.CountAll);
        }
    }

    [Fact]
    public void TakingEveryPlayerBackLeavesThemIdle()
    {
        (HeadlessHost host, AudioPool pool) = Create();
        using (host)
        {
            pool.Play(Clip(5f), 1f, 2.25f);
            pool.Play(Clip(5f), 1f, 1f);
            pool.PushBackAllActive();
            Assert.Equal(2, pool.CountInactive);
            Assert.Empty(pool.ActiveObjects);
            // Longer than the 5 s clips, so a watch still running would end within this stretch
            // and return its player a second time.
            host.StepSeconds(6f);
            Assert.Equal(2, pool.CountInactive); // their watches ended with them
        }
    }
}
