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
}
