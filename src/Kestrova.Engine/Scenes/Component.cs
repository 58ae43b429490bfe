using System.Collections;
using System.Numerics;
using Kestrova.Engine.Loop;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Routines;

namespace Kestrova.Engine.Scenes;

/// <summary>
/// A piece of behaviour or data on a <see cref="GameObject"/>.
/// Lifecycle, in order: created (once, when loaded or instantiated, active or not) → enabled (each time it becomes
/// active in the hierarchy) → start (once, before its first frame step) → frame / physics step → disabled → destroyed.
/// App pause, contact and trigger hooks arrive as they happen. Only hooks a type overrides are ever called.
/// </summary>
public abstract class Component : EngineObject
{
    GameObject? mGameObject;        // the object it is attached to: null (a real null) until attached
    internal long mSequence;
    internal bool mCreated;
    internal bool mStarted;
    internal bool mLive;            // enabled hook delivered, disabled hook not yet
    internal bool mPendingStart;
    internal HookList.Slot mFrameSlot;
    internal HookList.Slot mPhysicsSlot;
    internal List<Routine>? mRoutines;

    public GameObject GameObject => mGameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => GameObject.Transform;
    public Scene? Scene => (object?)mGameObject is null ? null : mGameObject.Scene;
    public Clock Time => GameObject.Scene?.Clock ?? Clock.Detached;

    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag => GameObject.Tag;

    /// <summary>True while the object is active in the hierarchy and, for behaviours, enabled.</summary>
    public virtual bool IsActiveAndEnabled => (object?)mGameObject is not null && !mDestroyed && mGameObject.ActiveInHierarchy;

    HookInfo? mHooks;
    internal HookInfo Hooks => mHooks ??= HookInfo.For(GetType());

    internal void Attach(GameObject gameObject) => mGameObject = gameObject;

    // ---- lifecycle hooks -------------------------------------------------------------------------------------------

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnAppPause(bool paused) { }

    protected internal virtual void OnContactBegin(Contact2D contact) { }
    protected internal virtual void OnContactStay(Contact2D contact) { }
    protected internal virtual void OnContactEnd(Contact2D contact) { }
    protected internal virtual void OnTriggerEnter(Collider2D other) { }
    protected internal virtual void OnTriggerStay(Collider2D other) { }
    protected internal virtual void OnTriggerExit(Collider2D other) { }

    /// <summary>
    /// Whether this component, overriding a stay hook, wants it called now. A pair of colliders that no component
    /// wants stays from costs nothing while it keeps touching; a forwarder answers for its listeners.
    /// </summary>
    protected internal virtual bool WantsContactStay => true;
    protected internal virtual bool WantsTriggerStay => true;

    /// <summary>
    /// Copies this component's settings from another of the same type while an object tree is cloned.
    /// The default copies public fields and [Setting] fields, remapping references into the cloned tree.
    /// Engine components with property-backed state override it.
    /// </summary>
    protected internal virtual void CopyFrom(Component source, CloneMap map) => FieldCopier.Copy(source, this, map);

    // ---- routines --------------------------------------------------------------------------------------------------

    /// <summary>
    /// Starts a routine owned by this component. It runs at once up to its first wait. On an inactive owner nothing
    /// runs and the handle is already finished.
    /// </summary>
    public Routine StartRoutine(IEnumerator body) => RoutineRunner.Start(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>
    /// Starts a routine owned by this component without a handle: it runs as <see cref="StartRoutine"/>'s do, and the
    /// runner reuses its handle once it is done, so starting one allocates nothing once a finished one is spare (a
    /// reused body, not a new iterator, makes the start free of garbage). False on an inactive owner: nothing ran.
    /// <see cref="StopRoutine(IEnumerator)"/> stops it.
    /// </summary>
    public bool StartUnheldRoutine(IEnumerator body) => RoutineRunner.StartUnheld(this, body);

    /// <summary>
    /// Makes room for <paramref name="count"/> routines running at once, so starting them allocates no list (for an
    /// object made with its level that starts routines when handed out).
    /// </summary>
    public void ReserveRoutines(int count)
    {
        if (count <= 0) return;
        mRoutines ??= new List<Routine>(count);
        if (mRoutines.Capacity < count) mRoutines.Capacity = count;
    }

    /// <summary>Stops this component's running routine whose body is <paramref name="body"/>; false when none runs it.</summary>
    public bool StopRoutine(IEnumerator body) => RoutineRunner.StopOf(this, body);

    public void StopAllRoutines()
    {
        if (mRoutines is null) return;
        for (int i = mRoutines.Count - 1; i >= 0; i--)
        {
            if (i < mRoutines.Count) mRoutines[i].Stop();
        }
        mRoutines.Clear();
    }

    // ---- lookups ---------------------------------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    // ---- scene operations ------------------------------------------------------------------------------------------

    /// <summary>Destroys an object or component at the end of the frame.</summary>
    public static void Destroy(EngineObject? target)
    {
        if (!target.IsAlive()) return;
        switch (target)
        {
            case GameObject go: go.Destroy(); break;
            case Component c: c.GameObject.DestroyComponent(c, immediate: false); break;
        }
    }

    /// <summary>Destroys a component (or an object) now, not at the end of the frame.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (!target.IsAlive()) return;
        switch (target)
        {
            case GameObject go: go.DestroyNow(); break;
            case Component c: c.GameObject.DestroyComponent(c, immediate: true); break;
        }
    }

    /// <summary>Clones the object of a template or live component into this component's scene.</summary>
    public T Instantiate<T>(T original, Transform? parent = null) where T : class =>
        (Scene ?? throw new InvalidOperationException("Instantiate needs a live scene")).Instantiate(original, parent);

    public T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : class =>
        (Scene ?? throw new InvalidOperationException("Instantiate needs a live scene")).Instantiate(original, position, rotation, parent);

    public override string ToString() => (object?)mGameObject is null ? GetType().Name : $"{mGameObject.Name} ({GetType().Name})";
}
