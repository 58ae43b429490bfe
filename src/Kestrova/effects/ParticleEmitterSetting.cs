using System.Collections;
using Kestrova.Core;
using Kestrova.Engine;
using Kestrova.Engine.Events;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Routines;
using Kestrova.Engine.Scenes;

namespace Kestrova.Effects;

/// <summary>
/// Turns a particle emitter into a burst effect: one effect emits a random number of particles split into several
/// quick bursts (optionally each in a random strong colour), raises <see cref="onBurstIteration"/> after each burst and
/// <see cref="onParticlesDied"/> once the particles can be assumed gone. The looping form repeats effects with random
/// pauses. Bursts on an inactive object are ignored.
/// </summary>
public sealed class ParticleEmitterSetting : Behaviour
{
    /// <summary>The emitter driven; the one on this object when not set.</summary>
    public ParticleEmitter? targetParticleSystem;
    public bool generateRandomColor;
    public bool changeColorForEachBurst = true;
    public bool burstOnEnable;
    public bool burstLoop;
    /// <summary>Seconds between two effects of the looping form.</summary>
    public RangeFloat burstLoopPause = new(1f, 5f, false);
    /// <summary>Bursts one effect is split into (upper bound excluded).</summary>
    public RangeInt burstCountRange = new(5, 10);
    /// <summary>Seconds after each burst.</summary>
    public RangeFloat delayRange = new(0.01f, 0.1f, false);
    /// <summary>Particles of one effect (upper bound excluded).</summary>
    public RangeInt emitVolume = new(50, 500);
    public GameEvent onParticlesDied = new();
    public GameEvent onBurstIteration = new();

    Routine? mCoroutine;
    // The pause after a burst: its length is read when it is yielded, so every routine here yields this one.
    readonly WaitSeconds mPause = new(0f);

    /// <summary>The emitter's start colour.</summary>
    public Color Color
    {
        get => targetParticleSystem != null ? targetParticleSystem.StartColor : Color.white;
        set
        {
            FindEmitter();
            if (targetParticleSystem != null) targetParticleSystem.StartColor = value;
        }
    }

    protected override void OnCreated() => FindEmitter();

    protected override void OnEnable()
    {
        if (burstOnEnable) mCoroutine = StartRoutine(BurstRoutine(Color.white, null));
    }

    // ---- operations ----------------------------------------------------------------------------------------------

    /// <summary>One immediate emission of a count drawn from <see cref="emitVolume"/> in the colour (random when set so).</summary>
    public void Emit(Color color)
    {
        if (generateRandomColor) color = CommonFunction.RandomStrongColor();
        Color = color;
        Emit(emitVolume.CosmeticRandom());
    }

    public void Emit(int particles)
    {
        if (targetParticleSystem != null) targetParticleSystem.Emit(particles);
    }

    /// <summary>One effect with a count drawn from <see cref="emitVolume"/> (also for scene wiring).</summary>
    public void Burst() => Burst(Color, null);

    public void Burst(Color startColor, List<Color>? colors)
    {
        if (!GameObject.ActiveInHierarchy) return;
        mCoroutine = StartRoutine(BurstRoutine(emitVolume.CosmeticRandom(), startColor, colors));
    }

    public void Burst(float particleCountInPercent, Color startColor, List<Color>? colors)
    {
        if (!GameObject.ActiveInHierarchy) return;
        mCoroutine = StartRoutine(BurstRoutine(particleCountInPercent, startColor, colors));
    }

    public void Burst(RangeInt particleCountRange, Color startColor, List<Color>? colors)
    {
        if (!GameObject.ActiveInHierarchy) return;
        mCoroutine = StartRoutine(BurstRoutine(particleCountRange.CosmeticRandom(), startColor, colors));
    }

    /// <summary>Stops the routine last started here (and what it waits for); earlier effects run on.</summary>
    public void Stop()
    {
        mCoroutine?.Stop();
        mCoroutine = null;
    }

    /// <summary>One effect of <paramref name="particles"/> particles split into bursts.</summary>
    public IEnumerator BurstRoutine(int particles, Color startColor, List<Color>? colors)
    {
        // A burst count below 1 would leave the per-burst share undefined: one burst takes the whole count then.
        int bursts = Math.Max(1, burstCountRange.CosmeticRandom());
        int per = particles / bursts;
        int emitted = 0;
        float waitTotal = 0f;
        Color working = generateRandomColor ? CommonFunction.RandomStrongColor() : startColor;
        for (int i = 0; i < bursts; i++)
        {
            if (generateRandomColor) Color = working;
            Emit(i == bursts - 1 ? particles - emitted : per);
            onBurstIteration.Invoke();
            emitted += per;
            mPause.Duration = delayRange.CosmeticRandom();
            yield return mPause;
            if (generateRandomColor && changeColorForEachBurst)
                working = colors is { Count: > 0 } ? colors[i % colors.Count] : CommonFunction.RandomStrongColor();
            waitTotal += targetParticleSystem != null ? targetParticleSystem.StartLifetimeMax : 0f;
        }
        mPause.Duration = waitTotal;
        yield return mPause;
        onParticlesDied.Invoke();
    }

    public IEnumerator BurstRoutine(float particleCountInPercent, Color startColor, List<Color>? colors)
    {
        yield return BurstRoutine(emitVolume.ValueFromPercent(particleCountInPercent), startColor, colors);
    }

    /// <summary>The looping form: one effect, then, with <see cref="burstLoop"/>, a pause and the next.</summary>
    public IEnumerator BurstRoutine(Color startColor, List<Color>? colors)
    {
        while (true)
        {
            yield return BurstRoutine(emitVolume.CosmeticRandom(), startColor, null);
            if (!burstLoop) yield break;
            mPause.Duration = burstLoopPause.CosmeticRandom();
            yield return mPause;
        }
    }

    void FindEmitter()
    {
        if (targetParticleSystem == null) targetParticleSystem = GetComponent<ParticleEmitter>();
    }
}
