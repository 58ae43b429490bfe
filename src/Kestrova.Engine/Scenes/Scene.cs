using System.Numerics;
using Kestrova.Engine.Input;
using Kestrova.Engine.Loop;
using Kestrova.Engine.Routines;

namespace Kestrova.Engine.Scenes;

/// <summary>
/// The one live scene: its root objects, clocks, input, systems, routines, the pending starts and destroys, and the
/// hook lists the frame loop walks. Everything here runs on the main thread; <see cref="RunOnMainThread"/> is the one
/// door for other threads.
/// </summary>
public sealed class Scene
{
    /// <summary>The scene the host is running; singletons fall back to looking here.</summary>
    public static Scene? Current { get; set; }

    readonly List<GameObject> mRoots = new();
    readonly List<SceneSystem> mSystems = new();
    readonly List<Component> mPendingStarts = new();
    readonly Stack<List<Component>> mActivationLists = new();
    readonly List<Component> mStartBatch = new();
    readonly List<EngineObject> mDestroyQueue = new();
    readonly List<EngineObject> mDestroyBatch = new();
    // Lists of a subtree being destroyed, lent out and taken back (a destroy hook may destroy another subtree at once).
    readonly Stack<List<GameObject>> mSubtreeLists = new();
    readonly List<Component> mAppPauseListeners = new();
    readonly Queue<Action> mMainThreadActions = new();
    readonly Queue<Action> mMainThreadBatch = new();
    readonly object mMainThreadLock = new();
    long mNextSequence;

    internal readonly HookList mFrameHooks = new(HookList.Kind.Frame);
    internal readonly HookList mPhysicsHooks = new(HookList.Kind.Physics);
    internal readonly RoutineRunner mRoutines;

    public Scene(string name = "Scene")
    {
        Name = name;
        mRoutines = new RoutineRunner(this);
    }

    public string Name { get; }
    public Clock Clock { get; } = new();
    public InputState Input { get; } = new();
    public Screen Screen { get; } = new();
    public IReadOnlyList<GameObject> Roots => mRoots;

    /// <summary>The host's seed (--seed); runs mix it into their own seeds.</summary>
    public int Seed { get; set; }

    /// <summary>When set, an exception thrown by a hook or routine propagates (tests); otherwise it is logged and the loop goes on.</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Raised when an object changes its layer (physics refilters its fixtures).</summary>
    public event Action<GameObject>? LayerChanged;

    /// <summary>Raised when the children of a transform change order or membership (layouts re-lay).</summary>
    public event Action<Transform>? HierarchyChanged;

    /// <summary>Raised once when the game is about to quit (preferences are written here).</summary>
    public event Action? Quitting;

    /// <summary>Raised when the app is paused (true) or resumed (false), after the components' app-pause hooks.</summary>
    public event Action<bool>? AppPauseChanged;

    // ---- objects ---------------------------------------------------------------------------------------------------

    /// <summary>Creates a live, empty object at the root or under a parent.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        // A real null parent means "at the root"; the parent given is linked as it is.
        if ((object?)parent is not null) go.Transform.LinkInert(parent);
        Adopt(go, alreadyLinked: (object?)parent is not null);
        if ((object?)parent is not null) NotifyHierarchyChanged(parent);
        return go;
    }

    /// <summary>Brings a detached tree to life at the root of the scene: created, then enabled hooks run inside this call.</summary>
    public void Add(GameObject root)
    {
        if (root.mScene is not null) throw new InvalidOperationException($"{root.Name} already belongs to a scene.");
        if ((object?)root.Transform.Parent is not null) throw new InvalidOperationException($"{root.Name} is not a root object.");
        Adopt(root, alreadyLinked: false);
    }

    internal void Adopt(GameObject root, bool alreadyLinked)
    {
        if (!alreadyLinked)
        {
            mRoots.Add(root);
            if (RunPending || mRunRoot.IsAlive())
            {
                root.InRun = true;
                if (RunPending) mPendingRunRoot ??= root;
            }
        }
        var batch = new List<Component>();
        AssignScene(root, batch);
        UpdateActiveInHierarchy(root);
        batch.Sort(RunOrderComparer.Instance);
        for (int i = 0; i < batch.Count; i++)
        {
            Component c = batch[i];
            if (c.mDestroyed || c.mCreated) continue;
            c.mCreated = true;
            if (c.Hooks.AppPause) mAppPauseListeners.Add(c);
            if (c.Hooks.Created) Invoke(c, static x => x.OnCreated());
        }
        for (int i = 0; i < batch.Count; i++)
        {
            if (!batch[i].mDestroyed) RefreshLiveness(batch[i]);
        }
    }

    void AssignScene(GameObject go, List<Component> batch)
    {
        go.mScene = this;
        for (int i = 0; i < go.mComponents.Count; i++)
        {
            Component c = go.mComponents[i];
            c.mSequence = mNextSequence++;
            batch.Add(c);
        }
        List<Transform> children = go.Transform.mChildren;
        for (int i = 0; i < children.Count; i++) AssignScene(children[i].GameObject, batch);
    }

    internal void ComponentAdded(Component component)
    {
        component.mSequence = mNextSequence++;
        component.mCreated = true;
        if (component.Hooks.AppPause) mAppPauseListeners.Add(component);
        if (component.Hooks.Created) Invoke(component, static x => x.OnCreated());
        if (!component.mDestroyed) RefreshLiveness(component);
    }

    internal void AddRoot(GameObject go) => mRoots.Add(go);
    internal void RemoveRoot(GameObject go) => mRoots.Remove(go);
    internal int RootIndexOf(GameObject go) => mRoots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        mRoots.Remove(go);
        mRoots.Insert(Math.Clamp(index, 0, mRoots.Count), go);
    }

    internal void NotifyLayerChanged(GameObject go) => LayerChanged?.Invoke(go);
    internal void NotifyHierarchyChanged(Transform parent) => HierarchyChanged?.Invoke(parent);

    // ---- activation ------------------------------------------------------------------------------------------------

    /// <summary>Recomputes active-in-hierarchy below an object of a detached tree (no hooks).</summary>
    internal static void UpdateActiveInHierarchy(GameObject go)
    {
        Transform? parent = go.Transform.Parent;
        go.mActiveInHierarchy = go.ActiveSelf && ((object?)parent is null || parent.GameObject.mActiveInHierarchy);
        List<Transform> children = go.Transform.mChildren;
        for (int i = 0; i < children.Count; i++) UpdateActiveInHierarchy(children[i].GameObject);
    }

    /// <summary>After an active flag or a parent changed: delivers enabled/disabled hooks down the subtree.</summary>
    internal void RefreshActivation(GameObject go)
    {
        Transform? parent = go.Transform.Parent;
        bool nowActive = go.ActiveSelf && ((object?)parent is null || parent.GameObject.mActiveInHierarchy);
        if (nowActive == go.mActiveInHierarchy) return;
        // A hook below may switch another object: each switch takes its own list from the pool and gives it back.
        List<Component> changed = mActivationLists.Count > 0 ? mActivationLists.Pop() : new List<Component>();
        try
        {
            SetActiveInHierarchy(go, nowActive, changed);
            for (int i = 0; i < changed.Count; i++)
            {
                Component c = changed[i];
                if (!nowActive) c.StopAllRoutines();
                if (!c.mDestroyed) RefreshLiveness(c);
            }
        }
        finally
        {
            changed.Clear();
            mActivationLists.Push(changed);
        }
    }

    void SetActiveInHierarchy(GameObject go, bool parentActive, List<Component> changed)
    {
        bool active = go.ActiveSelf && parentActive;
        if (active == go.mActiveInHierarchy) return;
        go.mActiveInHierarchy = active;
        changed.AddRange(go.mComponents);
        List<Transform> children = go.Transform.mChildren;
        for (int i = 0; i < children.Count; i++) SetActiveInHierarchy(children[i].GameObject, active, changed);
    }

    /// <summary>Delivers the enabled or disabled hook when a component's "active and enabled" state changed.</summary>
    internal void RefreshLiveness(Component c)
    {
        bool shouldBeLive = c.mCreated && !c.mDestroyed && c.GameObject.mScene == this && c.IsActiveAndEnabled;
        if (shouldBeLive == c.mLive) return;
        c.mLive = shouldBeLive;
        HookInfo hooks = c.Hooks;
        if (shouldBeLive)
        {
            if (!c.mStarted)
            {
                if (!c.mPendingStart) { c.mPendingStart = true; mPendingStarts.Add(c); }
            }
            else RegisterHooks(c, hooks);
            if (hooks.Enable) Invoke(c, static x => x.OnEnable());
        }
        else
        {
            UnregisterHooks(c, hooks);
            if (hooks.Disable) Invoke(c, static x => x.OnDisable());
        }
    }

    void RegisterHooks(Component c, HookInfo hooks)
    {
        if (hooks.Frame) mFrameHooks.Add(c);
        if (hooks.PhysicsStep) mPhysicsHooks.Add(c);
    }

    void UnregisterHooks(Component c, HookInfo hooks)
    {
        if (hooks.Frame) mFrameHooks.Remove(c);
        if (hooks.PhysicsStep) mPhysicsHooks.Remove(c);
    }

    // ---- frame passes (called by the loop) -------------------------------------------------------------------------

    /// <summary>Calls start on every component that became live since the last pass, in run order then scene order.</summary>
    internal void RunPendingStarts()
    {
        int guard = 0;
        while (mPendingStarts.Count > 0 && guard++ < 64)
        {
            mStartBatch.Clear();
            mStartBatch.AddRange(mPendingStarts);
            mPendingStarts.Clear();
            SortByRunOrder(mStartBatch);
            for (int i = 0; i < mStartBatch.Count; i++)
            {
                Component c = mStartBatch[i];
                c.mPendingStart = false;
                if (!c.mLive || c.mStarted) continue;
                c.mStarted = true;
                HookInfo hooks = c.Hooks;
                if (hooks.Start) Invoke(c, static x => x.OnStart());
                if (c.mLive) RegisterHooks(c, hooks);
            }
        }
        mStartBatch.Clear();
    }

    /// <summary>
    /// Puts components in run order. A few (the usual batch in a frame) are sorted in place, as a list's sort would
    /// make a comparison delegate each time; the order is total (run order, then scene order), so it is the same.
    /// </summary>
    static void SortByRunOrder(List<Component> components)
    {
        if (components.Count > 16)
        {
            components.Sort(RunOrderComparer.Instance);
            return;
        }
        for (int i = 1; i < components.Count; i++)
        {
            Component c = components[i];
            int j = i - 1;
            while (j >= 0 && RunOrderComparer.Instance.Compare(components[j], c) > 0)
            {
                components[j + 1] = components[j];
                j--;
            }
            components[j + 1] = c;
        }
    }

    internal void RunFrameHooks()
    {
        HookList list = mFrameHooks;
        list.Flush();
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (!c.mLive || list.IsRemoved(c)) continue;
            // Called here rather than through a delegate: it runs for every hooked component every frame.
            try { c.OnFrame(); }
            catch (Exception ex) { ReportException(ex, c, "hook"); }
        }
    }

    internal void RunPhysicsStepHooks()
    {
        HookList list = mPhysicsHooks;
        list.Flush();
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (!c.mLive || list.IsRemoved(c)) continue;
            try { c.OnPhysicsStep(); }
            catch (Exception ex) { ReportException(ex, c, "hook"); }
        }
    }

    /// <summary>Tells every live component that overrides the app-pause hook that the app was paused or resumed.</summary>
    public void SetAppPaused(bool paused)
    {
        for (int i = 0; i < mAppPauseListeners.Count; i++)
        {
            Component c = mAppPauseListeners[i];
            if (c.mDestroyed || !c.mLive) continue;
            try { c.OnAppPause(paused); }
            catch (Exception ex) { ReportException(ex, c, "app pause"); }
        }
        AppPauseChanged?.Invoke(paused);
    }

    /// <summary>Raises the quitting event once (the host calls it before the process leaves).</summary>
    public void Quit()
    {
        Action? quitting = Quitting;
        Quitting = null;
        quitting?.Invoke();
    }

    /// <summary>Calls a hook on a component, reporting (not propagating) what it throws unless told to rethrow.</summary>
    public void Invoke(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception ex) { ReportException(ex, c, "hook"); }
    }

    public void ReportException(Exception ex, object? context, string where)
    {
        Log.Error($"{where} of {context}: {ex}");
        if (RethrowExceptions) throw new HookException($"{where} of {context} failed: {ex.Message}", ex);
    }

    // ---- runs ------------------------------------------------------------------------------------------------------

    Action? mRunStart;
    GameObject? mPendingRunRoot;   // the first root made after BeginRun: the run's own
    GameObject? mRunRoot;          // the current run's root; while it lives, new roots join the run
    int mRunSeed;

    /// <summary>True from <see cref="BeginRun"/> until the next frame begins the run.</summary>
    public bool RunPending { get; private set; }

    /// <summary>The frame count of the first frame of the current run; -1 before any run.</summary>
    public long RunStartFrame { get; private set; } = -1;

    /// <summary>The index, within the current run, of the frame that runs next (0 is the run's first); -1 when no run began.</summary>
    public long NextRunFrame => RunPending ? 0 : RunStartFrame < 0 ? -1 : Clock.FrameCount + 1 - RunStartFrame;

    /// <summary>Raised at the start of a run's first frame, after the run's start action and the systems' reset.</summary>
    public event Action? RunStarted;

    /// <summary>
    /// Begins a run at the start of the next frame, before its input: <paramref name="start"/> runs (it brings the
    /// run's objects to life), every system forgets its history (the run's physics is made anew, in scene order, from
    /// the roots made from this call on while the run's first root lives, and what is marked to join runs; the rest of
    /// the scene simulates apart and never meets it), the game clock and the fixed-step phase restart at 0 (waiting routines keep what is left
    /// of their waits) and the random sequence restarts from <paramref name="seed"/>. So a run plays the same whatever
    /// ran before it, and whichever phase of a frame asked for it. A second call before that frame replaces the first.
    /// </summary>
    public void BeginRun(int seed, Action? start)
    {
        mRunSeed = seed;
        mRunStart = start;
        mPendingRunRoot = null;
        RunPending = true;
    }

    internal void StartPendingRun()
    {
        Action? start = mRunStart;
        mRunStart = null;
        RunPending = false;
        RunStartFrame = Clock.FrameCount;
        mRunRoot = mPendingRunRoot;
        mPendingRunRoot = null;
        if (start is not null)
        {
            try { start(); }
            catch (Exception ex) { ReportException(ex, start.Method.Name, "run start"); }
        }
        float elapsed = Clock.Time;
        Clock.Time = 0f;
        Clock.FixedTime = 0f;
        mRoutines.ShiftGameTime(-elapsed);
        Rng.Seed(mRunSeed);
        for (int i = 0; i < mSystems.Count; i++) mSystems[i].OnRunStart();
        RunStarted?.Invoke();
    }

    // ---- main thread -----------------------------------------------------------------------------------------------

    /// <summary>Queues an action from any thread; the loop runs queued actions once per frame on the main thread.</summary>
    public void RunOnMainThread(Action action)
    {
        lock (mMainThreadLock) mMainThreadActions.Enqueue(action);
    }

    internal void DrainMainThreadActions()
    {
        lock (mMainThreadLock)
        {
            while (mMainThreadActions.Count > 0) mMainThreadBatch.Enqueue(mMainThreadActions.Dequeue());
        }
        while (mMainThreadBatch.Count > 0)
        {
            Action action = mMainThreadBatch.Dequeue();
            try { action(); }
            catch (Exception ex) { ReportException(ex, action.Method.Name, "main-thread action"); }
        }
    }

    // ---- destroy ---------------------------------------------------------------------------------------------------

    internal void QueueDestroy(EngineObject target)
    {
        if (target is GameObject go)
        {
            if (go.mDestroyQueued) return;
            go.mDestroyQueued = true;
        }
        mDestroyQueue.Add(target);
    }

    internal void ProcessDestroyQueue()
    {
        int guard = 0;
        while (mDestroyQueue.Count > 0 && guard++ < 16)
        {
            mDestroyBatch.Clear();
            mDestroyBatch.AddRange(mDestroyQueue);
            mDestroyQueue.Clear();
            for (int i = 0; i < mDestroyBatch.Count; i++)
            {
                EngineObject target = mDestroyBatch[i];
                if (target.mDestroyed) continue;
                if (target is GameObject go) DestroySubtreeNow(go);
                else if (target is Component c && c.GameObject.mScene == this) c.GameObject.RemoveComponentNow(c);
            }
        }
        mDestroyBatch.Clear();
    }

    internal void DestroySubtreeNow(GameObject root)
    {
        List<GameObject> objects = mSubtreeLists.Count > 0 ? mSubtreeLists.Pop() : new List<GameObject>();
        try { DestroySubtreeNow(root, objects); }
        finally
        {
            objects.Clear();
            mSubtreeLists.Push(objects);
        }
    }

    void DestroySubtreeNow(GameObject root, List<GameObject> objects)
    {
        CollectSubtree(root, objects);
        // Disabled hooks first, for everything that is live, then destroyed hooks.
        for (int i = 0; i < objects.Count; i++)
        {
            List<Component> components = objects[i].mComponents;
            for (int j = 0; j < components.Count; j++)
            {
                Component c = components[j];
                if (!c.mLive) continue;
                c.mLive = false;
                UnregisterHooks(c, c.Hooks);
                if (c.Hooks.Disable) Invoke(c, static x => x.OnDisable());
            }
        }
        for (int i = 0; i < objects.Count; i++)
        {
            List<Component> components = objects[i].mComponents;
            for (int j = 0; j < components.Count; j++)
            {
                Component c = components[j];
                c.StopAllRoutines();
                if (c.mCreated && c.Hooks.Destroyed) Invoke(c, static x => x.OnDestroyed());
            }
        }
        Transform? parent = root.Transform.Parent;
        if ((object?)parent is null) mRoots.Remove(root);
        else root.Transform.UnlinkFromParent();
        GameObject.sStructureChanges++;
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject go = objects[i];
            for (int j = 0; j < go.mComponents.Count; j++)
            {
                Component c = go.mComponents[j];
                c.mDestroyed = true;
                if (c.Hooks.AppPause) mAppPauseListeners.Remove(c);
            }
            go.mDestroyed = true;
            go.mActiveInHierarchy = false;
        }
        if (parent.IsAlive()) NotifyHierarchyChanged(parent);
    }

    internal void ComponentRemoving(Component c)
    {
        c.StopAllRoutines();
        if (c.mLive)
        {
            c.mLive = false;
            UnregisterHooks(c, c.Hooks);
            if (c.Hooks.Disable) Invoke(c, static x => x.OnDisable());
        }
        if (c.mCreated && c.Hooks.Destroyed) Invoke(c, static x => x.OnDestroyed());
        if (c.Hooks.AppPause) mAppPauseListeners.Remove(c);
    }

    internal static void DestroyInert(GameObject root)
    {
        var objects = new List<GameObject>();
        CollectSubtree(root, objects);
        root.Transform.UnlinkFromParent();
        GameObject.sStructureChanges++;
        foreach (GameObject go in objects)
        {
            foreach (Component c in go.mComponents) c.mDestroyed = true;
            go.mDestroyed = true;
        }
    }

    static void CollectSubtree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        List<Transform> children = go.Transform.mChildren;
        for (int i = 0; i < children.Count; i++) CollectSubtree(children[i].GameObject, into);
    }

    // ---- instantiate -----------------------------------------------------------------------------------------------

    /// <summary>
    /// Clones a template or a live object (given as the object or one of its components) under a parent, keeping the
    /// original's local pose. Created and enabled hooks of the copy run inside this call. Returns the copy of what was given.
    /// </summary>
    public T Instantiate<T>(T original, Transform? parent = null) where T : class
    {
        (GameObject copy, CloneMap map) = CloneTree(original);
        if ((object?)parent is not null) copy.Transform.LinkInert(parent);
        AdoptOrKeepInert(copy, parent);
        return map.Remap(original);
    }

    /// <summary>Clones a template or live object and places the copy at a world position and rotation.</summary>
    public T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : class
    {
        (GameObject copy, CloneMap map) = CloneTree(original);
        if ((object?)parent is not null) copy.Transform.LinkInert(parent);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        AdoptOrKeepInert(copy, parent);
        return map.Remap(original);
    }

    /// <summary>
    /// Clones a template or live object into the scene with its root switched off: the copy's created hooks run
    /// inside this call, its enabled hooks when the root is switched on.
    /// </summary>
    public T InstantiateInactive<T>(T original, Vector3 position, Quaternion rotation) where T : class
    {
        (GameObject copy, CloneMap map) = CloneTree(original);
        copy.SetActive(false);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        AdoptOrKeepInert(copy, null);
        return map.Remap(original);
    }

    // A real null parent means "at the root" (as in CreateObject); the parent given is linked as it is.
    void AdoptOrKeepInert(GameObject copy, Transform? parent)
    {
        if ((object?)parent is not null && parent.Scene is null) { UpdateActiveInHierarchy(copy); return; }
        if ((object?)parent is not null && parent.Scene != this) throw new InvalidOperationException("The parent belongs to another scene.");
        Adopt(copy, alreadyLinked: (object?)parent is not null);
        if ((object?)parent is not null) NotifyHierarchyChanged(parent);
    }

    /// <summary>Clones an object tree without bringing it to life (the copy is a detached template).</summary>
    public static (GameObject Copy, CloneMap Map) CloneTree<T>(T original) where T : class
    {
        GameObject source = original switch
        {
            GameObject go => go,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"Cannot instantiate a {original.GetType().Name}.", nameof(original)),
        };
        if (source.mDestroyed) throw new InvalidOperationException($"Cannot instantiate the destroyed object {source.Name}.");
        var map = new CloneMap();
        var pairs = new List<(Component Source, Component Copy)>();
        GameObject copy = CloneStructure(source, map, pairs);
        foreach ((Component s, Component c) in pairs) c.CopyFrom(s, map);
        return (copy, map);
    }

    static GameObject CloneStructure(GameObject source, CloneMap map, List<(Component, Component)> pairs)
    {
        var copy = new GameObject(source.Name) { Tag = source.Tag };
        copy.Layer = source.Layer;
        if (!source.ActiveSelf) copy.SetActive(false);
        map.Add(source, copy);
        map.Add(source.Transform, copy.Transform);
        pairs.Add((source.Transform, copy.Transform));
        for (int i = 0; i < source.mComponents.Count; i++)
        {
            Component c = source.mComponents[i];
            if (c is Transform || c.mDestroyed) continue;
            var clone = (Component)Activator.CreateInstance(c.GetType())!;
            copy.AddComponentInert(clone);
            map.Add(c, clone);
            pairs.Add((c, clone));
        }
        List<Transform> children = source.Transform.mChildren;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject.mDestroyed) continue;
            GameObject child = CloneStructure(children[i].GameObject, map, pairs);
            child.Transform.LinkInert(copy.Transform);
        }
        return copy;
    }

    // ---- lookups ---------------------------------------------------------------------------------------------------

    /// <summary>The first component of a type anywhere in the scene, inactive objects included, in hierarchy order.</summary>
    public T? FindFirst<T>(bool includeInactive = true) where T : class
    {
        for (int i = 0; i < mRoots.Count; i++)
        {
            T? found = mRoots[i].GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void FindAll<T>(List<T> results, bool includeInactive = true) where T : class
    {
        for (int i = 0; i < mRoots.Count; i++) mRoots[i].GetComponentsInChildren(includeInactive, results);
    }

    public List<T> FindAll<T>(bool includeInactive = true) where T : class
    {
        var results = new List<T>();
        FindAll(results, includeInactive);
        return results;
    }

    /// <summary>An object by path from the roots ("Canvas/Top/Coins").</summary>
    public GameObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        for (int i = 0; i < mRoots.Count; i++)
        {
            if (mRoots[i].Name != first) continue;
            if (slash < 0) return mRoots[i];
            Transform? found = mRoots[i].Transform.Find(path[(slash + 1)..]);
            if ((object?)found is not null) return found.GameObject; // found by the path
        }
        return null;
    }

    // ---- systems ---------------------------------------------------------------------------------------------------

    public IReadOnlyList<SceneSystem> Systems => mSystems;

    public T? GetSystem<T>() where T : SceneSystem
    {
        for (int i = 0; i < mSystems.Count; i++)
        {
            if (mSystems[i] is T match) return match;
        }
        return null;
    }

    public T GetOrAddSystem<T>() where T : SceneSystem, new() => GetSystem<T>() ?? AddSystem(new T());

    public T AddSystem<T>(T system) where T : SceneSystem
    {
        system.Scene = this;
        mSystems.Add(system);
        mSystems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        system.OnAttached();
        return system;
    }

    /// <summary>Releases what the systems hold (GPU resources, the physics world).</summary>
    public void Dispose()
    {
        for (int i = 0; i < mSystems.Count; i++) mSystems[i].OnSceneDisposed();
        if (Current == this) Current = null;
    }
}

/// <summary>A hook or routine failed while the scene was told to rethrow (tests).</summary>
public sealed class HookException(string message, Exception inner) : Exception(message, inner);
