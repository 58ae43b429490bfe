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

    // The last burst started here: a routine with a handle (the looping form) or a kept burst body.
    Routine? mCoroutine;
    BurstRun? mLastRun;
    // Burst bodies not running, shared by every effect on this thread (a level's effects are made anew with it, and
    // many bursts of one gate run at once): once there are as many as ever run together, starting a burst allocates
    // nothing (its routine's handle is the runner's, reused too).
    [ThreadStatic] static Stack<BurstRun>? tSpareRuns;
    static Stack<BurstRun> SpareRuns => tSpareRuns ??= new Stack<BurstRun>();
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

    protected override void OnCreated()
    {
        FindEmitter();
        // One body and room for a few routines ready, so the first bursts allocate nothing.
        if (SpareRuns.Count == 0) SpareRuns.Push(new BurstRun());
        ReserveRoutines(4);
    }

    protected override void OnEnable()
    {
        if (!burstOnEnable) return;
        if (burstLoop) Started(StartRoutine(BurstRoutine(Color.white, null)));
        else StartRun(BurstRun.Form.Looping, 0, 0f, Color.white, null);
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
        StartRun(BurstRun.Form.Once, emitVolume.CosmeticRandom(), 0f, startColor, colors);
    }

    public void Burst(float particleCountInPercent, Color startColor, List<Color>? colors)
    {
        if (!GameObject.ActiveInHierarchy) return;
        StartRun(BurstRun.Form.Percent, 0, particleCountInPercent, startColor, colors);
    }

    public void Burst(RangeInt particleCountRange, Color startColor, List<Color>? colors)
    {
        if (!GameObject.ActiveInHierarchy) return;
        StartRun(BurstRun.Form.Once, particleCountRange.CosmeticRandom(), 0f, startColor, colors);
    }

    /// <summary>Stops the routine last started here (and what it waits for); earlier effects run on.</summary>
    public void Stop()
    {
        mCoroutine?.Stop();
        mCoroutine = null;
        if (mLastRun is not null) StopRoutine(mLastRun);
        mLastRun = null;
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

    void Started(Routine routine)
    {
        mCoroutine = routine;
        mLastRun = null;
    }

    // One effect in a kept body, as the routines above run it.
    void StartRun(BurstRun.Form form, int particles, float percent, Color startColor, List<Color>? colors)
    {
        BurstRun run = SpareRuns.Count > 0 ? SpareRuns.Pop() : new BurstRun();
        run.Begin(this, form, particles, percent, startColor, colors);
        mCoroutine = null;
        if (StartUnheldRoutine(run)) mLastRun = run;
        else
        {
            run.Dispose();
            mLastRun = null;
        }
    }

    /// <summary>
    /// A burst routine's body that can run again once it is done (an iterator cannot): the same steps, draws and
    /// waits as <see cref="BurstRoutine(int, Color, List{Color})"/> (Once), as the percent form (Percent, its count
    /// read when it first runs) and as one round of the looping form (Looping, its count drawn when it first runs).
    /// Once finished or stopped it goes back to the spare bodies.
    /// </summary>
    sealed class BurstRun : IEnumerator, IDisposable
    {
        public enum Form { Once, Percent, Looping }

        enum Step { Begin, AfterBurst, AfterLast, AfterLoopPause, Done }

        ParticleEmitterSetting mOwner = null!;
        Form mForm;
        Step mStep;
        int mParticles;
        float mPercent;
        Color mStartColor;
        List<Color>? mColors;
        int mBursts, mPer, mEmitted, mIndex;
        float mWaitTotal;
        Color mWorking;
        int mGeneration;     // begun this many times: a listener may stop the burst and begin the body anew

        /// <summary>Started and neither finished nor stopped.</summary>
        public bool Running { get; private set; }

        public object? Current { get; private set; }

        public void Begin(ParticleEmitterSetting owner, Form form, int particles, float percent, Color startColor, List<Color>? colors)
        {
            mOwner = owner;
            mGeneration++;
            mForm = form;
            mStep = Step.Begin;
            mParticles = particles;
            mPercent = percent;
            mStartColor = startColor;
            mColors = colors;
            Current = null;
            Running = true;
        }

        public bool MoveNext()
        {
            ParticleEmitterSetting o = mOwner;
            switch (mStep)
            {
                case Step.Begin:
                    if (mForm == Form.Percent) mParticles = o.emitVolume.ValueFromPercent(mPercent);
                    else if (mForm == Form.Looping)
                    {
                        mParticles = o.emitVolume.CosmeticRandom();
                        mColors = null;
                    }
                    return BeginEffect();
                case Step.AfterBurst:
                    if (o.generateRandomColor && o.changeColorForEachBurst)
                        mWorking = mColors is { Count: > 0 } ? mColors[mIndex % mColors.Count] : CommonFunction.RandomStrongColor();
                    mWaitTotal += o.targetParticleSystem != null ? o.targetParticleSystem.StartLifetimeMax : 0f;
                    mIndex++;
                    return NextBurst();
                case Step.AfterLast:
                {
                    int generation = mGeneration;
                    o.onParticlesDied.Invoke();
                    if (LeftDuring(generation)) return false;
                    if (mForm != Form.Looping || !o.burstLoop) return Finish();
                    return Pause(o.burstLoopPause.CosmeticRandom(), Step.AfterLoopPause);
                }
                case Step.AfterLoopPause:
                    mParticles = o.emitVolume.CosmeticRandom();
                    mColors = null;
                    return BeginEffect();
                default:
                    return Finish();
            }
        }

        bool BeginEffect()
        {
            ParticleEmitterSetting o = mOwner;
            // A burst count below 1 would leave the per-burst share undefined: one burst takes the whole count then.
            mBursts = Math.Max(1, o.burstCountRange.CosmeticRandom());
            mPer = mParticles / mBursts;
            mEmitted = 0;
            mWaitTotal = 0f;
            mWorking = o.generateRandomColor ? CommonFunction.RandomStrongColor() : mStartColor;
            mIndex = 0;
            return NextBurst();
        }

        bool NextBurst()
        {
            ParticleEmitterSetting o = mOwner;
            if (mIndex >= mBursts) return Pause(mWaitTotal, Step.AfterLast);
            if (o.generateRandomColor) o.Color = mWorking;
            o.Emit(mIndex == mBursts - 1 ? mParticles - mEmitted : mPer);
            int generation = mGeneration;
            o.onBurstIteration.Invoke();
            if (LeftDuring(generation))
            {
                // A routine stopped by a listener still runs on to its next wait: its pause is drawn all the same.
                o.delayRange.CosmeticRandom();
                return false;
            }
            mEmitted += mPer;
            return Pause(o.delayRange.CosmeticRandom(), Step.AfterBurst);
        }

        // Stopped, or stopped and begun anew for another burst, while listeners ran: this step's routine is over.
        bool LeftDuring(int generation) => generation != mGeneration || !Running;

        bool Pause(float seconds, Step next)
        {
            mOwner.mPause.Duration = seconds;
            Current = mOwner.mPause;
            mStep = next;
            return true;
        }

        bool Finish()
        {
            mStep = Step.Done;
            Current = null;
            mColors = null;
            if (!Running) return false;
            Running = false;
            mOwner = null!;
            SpareRuns.Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException("A burst is begun again through Begin.");

        /// <summary>Stopped: free for the next burst.</summary>
        public void Dispose() => Finish();
    }

    void FindEmitter()
    {
        if (targetParticleSystem == null) targetParticleSystem = GetComponent<ParticleEmitter>();
    }
}
