/*
 * Steps a spawner with its default settings through waiting, spawning and measuring, and checks
 * its counts at a moment inside each phase.
 */
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Scenes;
using Kestrova.Tools;

namespace Kestrova.Tests.Tools;

public class TestSpawnerTests
{
    [Fact]
    public void With_the_defaults_it_spawns_a_hundred_copies_over_five_seconds_after_two_then_measures_five()
    {
        using var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        TestSpawner spawner = host.Scene.CreateObject("Spawner").AddComponent<TestSpawner>();
        spawner.prefab = new GameObject("Crate");

        host.StepSeconds(1.9f);
        Assert.Empty(spawner.spawned);
        host.StepSeconds(2.6f);                                   // 4.5 s: about half way
        // 100 copies over 5 seconds are 20 a second, and 4.5 s is 2.5 s into the spawning, so
        // about 50 are due.
        Assert.InRange(spawner.spawned.Count, 45, 55);
        host.StepSeconds(2.6f);                                   // 7.1 s: all spawned, measuring
        Assert.Equal(100, spawner.spawned.Count);
        Assert.True(spawner.mBenchStartTime > 0f);
        int counted = spawner.frameCounter;
        host.StepSeconds(1f);
        // The host steps 60 frames for a second, and the measuring phase counts each of them.
        Assert.Equal(counted + 60, spawner.frameCounter);
    }
}
