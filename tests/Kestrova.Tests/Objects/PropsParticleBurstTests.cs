using Kestrova.Core;
using Kestrova.Effects;
using Kestrova.Engine;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Tests.Objects;

/// <summary>The burst settings that drive the props' sparkles and the bombs' explosions.</summary>
public class PropsParticleBurstTests
{
    static (HeadlessHost host, ParticleEmitterSetting burst, ParticleEmitter emitter, List<int> perBurst) Make(Action<ParticleEmitterSetting>? setUp = null)
    {
        var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        GameObject go = host.Scene.CreateObject("Sparkles");
        go.SetActive(false);
        ParticleEmitter emitter = go.AddComponent<ParticleEmitter>();
        emitter.startLifetimeMin = emitter.startLifetimeMax = 30f;
        emitter.startColor = Color.white;
        ParticleEmitterSetting burst = go.AddComponent<ParticleEmitterSetting>();
        setUp?.Invoke(burst);
        var perBurst = new List<int>();
        int seen = 0;
        burst.onBurstIteration.AddListener(() => { perBurst.Add(emitter.ParticleCount - seen); seen = emitter.ParticleCount; });
        go.SetActive(true);
        return (host, burst, emitter, perBurst);
    }

    [Theory]
    [InlineData(1, 2, 300, new[] { 300 })]         // always one burst with the whole count
    [InlineData(3, 4, 2, new[] { 0, 0, 2 })]       // fewer particles than bursts: the last one takes them all
    [InlineData(7, 8, 300, new[] { 42, 42, 42, 42, 42, 42, 48 })]
    public void An_effect_splits_its_count_over_the_bursts_and_the_last_burst_completes_it(int min, int max, int particles, int[] expected)
    {
        var (host, burst, emitter, perBurst) = Make(b => b.burstCountRange = new RangeInt(min, max));
        using (host)
        {
            int died = 0;
            burst.onParticlesDied.AddListener(() => died++);
            host.StepSeconds(0.5f);
            burst.Burst(new RangeInt(particles, particles + 1), Color.white, null);
            host.StepSeconds(2f);
            Assert.Equal(expected, perBurst);
            Assert.Equal(particles, emitter.ParticleCount);
            Assert.Equal(0, died);                      // each burst adds the particles' 30 s lifetime to the wait
            Assert.Equal(Color.white, emitter.StartColor);
        }
    }

    [Fact]
    public void Random_colours_change_the_start_colour_and_a_one_colour_list_works()
    {
        var (host, burst, emitter, perBurst) = Make(b => { b.generateRandomColor = true; b.burstCountRange = new RangeInt(3, 4); });
        using (host)
        {
            var colours = new List<Color> { new(0.2f, 0.4f, 0.6f, 1f) };
            burst.Burst(new RangeInt(30, 31), Color.white, colours);
            host.StepSeconds(1f);
            Assert.Equal(3, perBurst.Count);
            Assert.Equal(colours[0], emitter.StartColor);
        }
    }

    [Fact]
    public void Bursting_on_activation_with_a_loop_repeats_until_stopped_or_deactivated()
    {
        var (host, burst, emitter, perBurst) = Make(b =>
        {
            b.burstOnEnable = true;
            b.burstLoop = true;
            b.burstCountRange = new RangeInt(1, 2);
        });
        using (host)
        {
            emitter.startLifetimeMin = emitter.startLifetimeMax = 0.1f;
            Assert.Single(perBurst);                    // the first effect bursts at once
            host.StepSeconds(12f);
            int effects = perBurst.Count;
            Assert.InRange(effects, 3, 12);             // pauses of 1 to 5 s between effects
            burst.Stop();
            host.StepSeconds(6f);
            Assert.Equal(effects, perBurst.Count);

            burst.GameObject.SetActive(false);
            burst.GameObject.SetActive(true);
            host.StepSeconds(12f);
            int restarted = perBurst.Count;
            Assert.True(restarted > effects + 1);
            burst.GameObject.SetActive(false);
            burst.Burst();                              // ignored on an inactive object
            Assert.Equal(restarted, perBurst.Count);
        }
    }

    /// <summary>
    /// Frame by frame, what a burst does: particles alive and the events raised, for a burst started by
    /// <paramref name="start"/> on a fresh effect with the cosmetic sequence at a given seed.
    /// </summary>
    static List<string> Trace(Action<ParticleEmitterSetting> setUp, Action<ParticleEmitterSetting> start, int frames = 120)
    {
        Rng.SeedAll(77);
        var (host, burst, emitter, _) = Make(b =>
        {
            b.burstCountRange = new RangeInt(2, 5);
            b.delayRange = new RangeFloat(0.02f, 0.1f, false);
            b.emitVolume = new RangeInt(20, 60);
            setUp(b);
        });
        using (host)
        {
            emitter.startLifetimeMin = emitter.startLifetimeMax = 0.2f;
            var trace = new List<string>();
            burst.onBurstIteration.AddListener(() => trace.Add($"burst {emitter.ParticleCount} {emitter.StartColor}"));
            burst.onParticlesDied.AddListener(() => trace.Add("died"));
            start(burst);
            for (int frame = 0; frame < frames; frame++)
            {
                trace.Add($"{frame}: {emitter.ParticleCount}");
                host.Step();
            }
            return trace;
        }
    }

    /// <summary>
    /// The bursts that run in kept bodies (started by Burst and on activation) do frame for frame what the burst
    /// routines do: the same draws, emissions, pauses and events, one burst or two at once, plain or in random colours.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_kept_burst_runs_frame_for_frame_as_the_burst_routine(bool randomColours, bool twoAtOnce)
    {
        void SetUp(ParticleEmitterSetting b) => b.generateRandomColor = randomColours;
        List<string> kept = Trace(SetUp, b =>
        {
            b.Burst();
            if (twoAtOnce) b.Burst();
        });
        List<string> routine = Trace(SetUp, b =>
        {
            b.StartRoutine(b.BurstRoutine(b.emitVolume.CosmeticRandom(), b.Color, null));
            if (twoAtOnce) b.StartRoutine(b.BurstRoutine(b.emitVolume.CosmeticRandom(), b.Color, null));
        });
        Assert.Equal(routine, kept);
        Assert.Equal(twoAtOnce ? 2 : 1, kept.Count(line => line == "died"));

        void Reactivate(ParticleEmitterSetting b)
        {
            b.GameObject.SetActive(false);
            b.GameObject.SetActive(true);
        }
        List<string> onEnable = Trace(SetUp, b =>
        {
            b.burstOnEnable = true;
            Reactivate(b);
        });
        List<string> loopForm = Trace(SetUp, b =>
        {
            Reactivate(b);
            b.StartRoutine(b.BurstRoutine(Color.white, null));
        });
        Assert.Equal(loopForm, onEnable);
    }

    /// <summary>
    /// A listener of the second burst that stops the effect and starts another (so the kept body is begun anew while
    /// its step is still running): the stopped burst does no more, the new one runs whole, frame for frame as with
    /// the burst routines.
    /// </summary>
    [Fact]
    public void A_burst_stopped_and_started_again_from_its_own_event_runs_as_the_routines_do()
    {
        List<string> kept = Trace(_ => { }, b =>
        {
            int heard = 0;
            b.onBurstIteration.AddListener(() =>
            {
                if (++heard != 2) return;
                b.Stop();
                b.Burst();
            });
            b.Burst();
        });
        List<string> routine = Trace(_ => { }, b =>
        {
            int heard = 0;
            Kestrova.Engine.Routines.Routine? current = null;
            b.onBurstIteration.AddListener(() =>
            {
                if (++heard != 2) return;
                current?.Stop();
                current = b.StartRoutine(b.BurstRoutine(b.emitVolume.CosmeticRandom(), b.Color, null));
            });
            current = b.StartRoutine(b.BurstRoutine(b.emitVolume.CosmeticRandom(), b.Color, null));
        });
        Assert.Equal(routine, kept);
        Assert.Equal(1, kept.Count(line => line == "died"));
    }

    /// <summary>
    /// A burst started when the one before has finished runs in that one's body, begun anew (nothing of the old burst
    /// is left in it), and allocates nothing; stopping stops only the last burst started.
    /// </summary>
    [Fact]
    public void A_burst_after_a_finished_one_reuses_its_body_allocates_nothing_and_stop_ends_only_the_last()
    {
        var (host, burst, emitter, perBurst) = Make(b =>
        {
            b.burstCountRange = new RangeInt(3, 4);
            b.emitVolume = new RangeInt(30, 31);
        });
        using (host)
        {
            emitter.startLifetimeMin = emitter.startLifetimeMax = 0.1f;
            int died = 0;
            burst.onParticlesDied.AddListener(() => died++);
            burst.Burst();
            host.StepSeconds(1f);
            burst.Burst();
            host.StepSeconds(1f);
            Assert.Equal(2, died);

            long before = GC.GetAllocatedBytesForCurrentThread();
            burst.Burst();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, bytes);
            host.StepSeconds(1f);
            Assert.Equal(3, died);
            Assert.Equal(9, perBurst.Count);

            burst.Burst();
            burst.Burst();
            burst.Stop();                               // the second of the two
            host.StepSeconds(1f);
            Assert.Equal(4, died);
            Assert.Equal(9 + 3 + 1, perBurst.Count);  // the stopped one had its first burst only
        }
    }
}
