using System.Collections;
using System.Numerics;
using Kestrova.Core;
using Kestrova.Engine.Audio;
using Kestrova.Engine.Events;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Routines;
using Kestrova.Engine.Scenes;

namespace Kestrova.Pooling;

/// <summary>
/// One instance of a <see cref="PoolMaster"/>. It can return itself after a lifetime or once a sound it plays has
/// ended, restores the local poses of its bodies each time it is reused, and can answer for a while after each
/// activation that gravity should not affect it yet. Without a pool it destroys its own object instead of returning.
/// </summary>
public sealed class PoolObject : Behaviour
{
    // ---- settings ----
    /// <summary>The owner; set when the pool registers the instance, none for a stand-alone object.</summary>
    public PoolMaster? pool;
    /// <summary>Gather every body below <see cref="combineThis"/> and restore their poses at each reuse.</summary>
    public bool multipleRigidbodies;
    /// <summary>Start the lifetime whenever the object becomes active.</summary>
    public bool setLifetimeOnStart;
    /// <summary>Seconds of game time used by <see cref="setLifetimeOnStart"/>.</summary>
    public float lifetime;
    /// <summary>Raised when the automatic lifetime ends.</summary>
    public GameEvent lifetimeEndEvent = new();
    /// <summary>Raised when the pool takes the object back to hand it out again.</summary>
    public GameEvent reuseEvent = new();
    /// <summary><see cref="AffectByGravity"/> answers false for <see cref="affectByGravityAfter"/> seconds after each activation.</summary>
    public bool affectByGravityDelay;
    public float affectByGravityAfter = 2f;
    /// <summary>Keep a merged mesh of the object's parts, drawn by one renderer.</summary>
    public bool groupToOneMesh;
    /// <summary>Merge the parts every frame instead of every <see cref="combineInterval"/>.</summary>
    public bool combineOnUpdate = true;
    /// <summary>Seconds between two merges when not merging every frame.</summary>
    public float combineInterval = 0.05f;
    /// <summary>The root whose bodies are gathered and whose parts are merged; the object itself when not set.</summary>
    public GameObject? combineThis;
    /// <summary>The source <see cref="Play"/> uses.</summary>
    public AudioSource? audioSource;
    /// <summary>Return to the pool when a sound played by <see cref="Play"/> has ended.</summary>
    public bool popWhenFinished = true;
    /// <summary>Seconds between two looks at whether that sound has ended.</summary>
    public float waitSoundRefreshRate = 0.1f;

    // ---- state ----
    /// <summary>The main body: the object's own, found at creation.</summary>
    [NotSetting] public Rigidbody2D? RigidBody;
    /// <summary>Bodies whose local poses are restored at each reuse (gathered at creation with <see cref="multipleRigidbodies"/>).</summary>
    [NotSetting] public Rigidbody2D[] RigidBodies = [];
    [NotSetting] public readonly List<Vector3> rigidbodyPositions = new();
    [NotSetting] public readonly List<Quaternion> rigidbodyRotations = new();
    int mID;
    bool mAffectByGravity;
    Action? mAllowGravity;
    PoolObjectMeshGroup? mMeshGroup;
    // The lifetimes set so far, running or free: once there are as many as ever run together, setting one allocates
    // nothing (the explosion of every bomb sets one).
    readonly List<LifetimeRun> mLifetimes = new();
    Action? mMergeParts;

    public int ID => mID;
    /// <summary>The merged mesh of the parts (with <see cref="groupToOneMesh"/>).</summary>
    public PoolObjectMeshGroup? MeshGroup => mMeshGroup;

    protected override void OnCreated()
    {
        if (combineThis == null) combineThis = GameObject;
        // One lifetime body and room for its routine ready, so the first lifetime allocates nothing.
        mLifetimes.Add(new LifetimeRun(this));
        ReserveRoutines(2);
        RigidBody = GetComponent<Rigidbody2D>();
        if (multipleRigidbodies) RigidBodies = combineThis.GetComponentsInChildren<Rigidbody2D>();
        else if (RigidBody != null) RigidBodies = [RigidBody];
        if (groupToOneMesh)
        {
            mMeshGroup = new PoolObjectMeshGroup();
            mMeshGroup.Gather(combineThis, GameObject);
        }
        for (int i = 0; i < RigidBodies.Length; i++)
        {
            rigidbodyPositions.Add(RigidBodies[i].Transform.LocalPosition);
            rigidbodyRotations.Add(RigidBodies[i].Transform.LocalRotation);
        }
    }

    protected override void OnEnable()
    {
        if (multipleRigidbodies && RigidBodies.Length > 1)
        {
            for (int i = 1; i < RigidBodies.Length; i++)
            {
                if (!RigidBodies[i]) continue;
                RigidBodies[i].Transform.LocalPosition = rigidbodyPositions[i];
                RigidBodies[i].Transform.LocalRotation = rigidbodyRotations[i];
            }
        }
        if (setLifetimeOnStart) SetLifeTime(lifetime, LifetimeEnded);
        if (affectByGravityDelay)
        {
            mAffectByGravity = false;
            mAllowGravity ??= AllowGravity;
            StartRoutine(CommonFunction.Execute(mAllowGravity, affectByGravityAfter, true));
        }
        else mAffectByGravity = true;
        if (mMeshGroup != null && !combineOnUpdate)
        {
            mMergeParts ??= mMeshGroup.Merge;
            StartRoutine(CommonFunction.ExecuteLoop(mMergeParts, combineInterval));
        }
    }

    protected override void OnFrame()
    {
        if (mMeshGroup != null && combineOnUpdate) mMeshGroup.Merge();
    }

    // ---- operations ----

    /// <summary>
    /// After <paramref name="lifetime"/> seconds of game time runs <paramref name="action"/> as a routine (or waits one
    /// frame without one), then returns to the pool. Deactivating the object first cancels it.
    /// </summary>
    public void SetLifeTime(float lifetime, Func<IEnumerator>? action)
    {
        if (!GameObject.ActiveInHierarchy) return;
        LifetimeRun? run = null;
        for (int i = 0; i < mLifetimes.Count && run is null; i++)
        {
            if (!mLifetimes[i].Running) run = mLifetimes[i];
        }
        if (run is null)
        {
            run = new LifetimeRun(this);
            mLifetimes.Add(run);
        }
        if (!StartUnheldRoutine(run.Begin(lifetime, action))) run.Dispose();
    }

    /// <summary>Stops the audio source and returns to the pool; without a pool the object destroys itself.</summary>
    public void Pop()
    {
        if (audioSource != null) audioSource.Stop();
        if (pool != null) pool.Push(this);
        else Destroy(GameObject);
    }

    /// <summary>Raises <see cref="reuseEvent"/>, then returns to the pool.</summary>
    public void ReUse()
    {
        reuseEvent.Invoke();
        Pop();
    }

    /// <summary>Plays a clip on <see cref="audioSource"/>; with <see cref="popWhenFinished"/> it returns to the pool after it.</summary>
    public void Play(AudioClip audioClip)
    {
        if (audioSource == null) return;
        audioSource.Clip = audioClip;
        audioSource.Play();
        if (popWhenFinished && GameObject.ActiveInHierarchy) StartRoutine(EndWatch());
    }

    public bool AffectByGravity() => mAffectByGravity;

    public PoolObject SetID(int id)
    {
        mID = id;
        return this;
    }

    public PoolObject RegisterInActivePool()
    {
        if (pool != null) pool.RegisterInActivePool(this);
        return this;
    }

    public PoolObject UnregisterFromActivePool()
    {
        if (pool != null) pool.UnregisterFromActivePool(this);
        return this;
    }

    // ---- helpers ----

    /// <summary>
    /// A lifetime's body that can run again once it is done (an iterator cannot): it waits the seconds of game time,
    /// runs the action as a nested routine (or waits one frame without one), then returns the object to its pool.
    /// </summary>
    sealed class LifetimeRun : IEnumerator, IDisposable
    {
        readonly PoolObject mOwner;
        readonly WaitSeconds mWait = new(0f);
        Func<IEnumerator>? mAction;
        int mStep;
        int mGeneration;     // begun this many times: returning to the pool may stop it and a listener begin it anew

        public LifetimeRun(PoolObject owner) => mOwner = owner;

        /// <summary>Started and neither finished nor stopped.</summary>
        public bool Running { get; private set; }

        public object? Current { get; private set; }

        public LifetimeRun Begin(float seconds, Func<IEnumerator>? action)
        {
            mGeneration++;
            mWait.Duration = seconds;
            mAction = action;
            mStep = 0;
            Current = null;
            Running = true;
            return this;
        }

        public bool MoveNext()
        {
            switch (mStep++)
            {
                case 0:
                    Current = mWait;
                    return true;
                case 1:
                    Current = mAction?.Invoke();
                    return true;
                case 2:
                {
                    Current = null;
                    int generation = mGeneration;
                    mOwner.Pop();
                    if (generation == mGeneration) Dispose();
                    return false;
                }
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException("A lifetime is begun again through Begin.");

        /// <summary>Finished or stopped: free for the next lifetime.</summary>
        public void Dispose()
        {
            Running = false;
            mAction = null;
            Current = null;
        }
    }

    IEnumerator LifetimeEnded()
    {
        lifetimeEndEvent.Invoke();
        yield return null;
    }

    void AllowGravity() => mAffectByGravity = true;

    IEnumerator EndWatch()
    {
        var wait = Wait.Seconds(waitSoundRefreshRate);
        while (audioSource != null && audioSource.IsPlaying && popWhenFinished) yield return wait;
        if (popWhenFinished) Pop();
    }
}
