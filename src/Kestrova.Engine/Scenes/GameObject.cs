namespace Kestrova.Engine.Scenes;

/// <summary>
/// A node of the scene tree: a name, a tag, a layer (0–31), an active flag, a transform and components.
/// An object that belongs to no scene (a template, or one just built in code) is inert: no hooks run until it is
/// placed under a live object or added to a scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    string mName;
    int mLayer;
    bool mActiveSelf = true;
    internal bool mActiveInHierarchy = true;
    internal Scene? mScene;
    internal bool mDestroyQueued;
    internal readonly List<Component> mComponents = new(4);

    public GameObject(string name = "GameObject")
    {
        mName = name;
        Transform = new Transform();
        Transform.Attach(this);
        mComponents.Add(Transform);
    }

    public override string Name { get => mName; set => mName = value ?? ""; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }

    /// <summary>The live scene this object belongs to; null for templates and detached objects.</summary>
    public Scene? Scene => mScene;

    /// <summary>The physics and culling layer, 0–31.</summary>
    public int Layer
    {
        get => mLayer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0–31.");
            if (mLayer == value) return;
            mLayer = value;
            mScene?.NotifyLayerChanged(this);
        }
    }

    public bool ActiveSelf => mActiveSelf;

    /// <summary>
    /// A root made for a level run or during one (the run's level, its launched figures, what they make): its physics
    /// belongs to the run's simulation, which holds nothing else (see <see cref="Scene.BeginRun"/>).
    /// </summary>
    public bool InRun { get; internal set; }
    public bool ActiveInHierarchy => mActiveInHierarchy;

    public IReadOnlyList<Component> Components => mComponents;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool active)
    {
        if (mActiveSelf == active) return;
        mActiveSelf = active;
        if (mScene is not null) mScene.RefreshActivation(this);
        else Scene.UpdateActiveInHierarchy(this);
    }

    // ---- components ------------------------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        if (type == typeof(Transform)) throw new ArgumentException("Every object already has a transform.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// Counts changes to what objects hold and where they hang, in every scene: a component added, removed or destroyed,
    /// an object destroyed, a parent changed (not exact across threads, but it never stays the same across a change).
    /// Whoever keeps something found by walking up the tree for a component can keep it while the count stands.
    /// </summary>
    internal static long sStructureChanges;

    internal Component AddComponent(Component component)
    {
        sStructureChanges++;
        component.Attach(this);
        mComponents.Add(component);
        mScene?.ComponentAdded(component);
        return component;
    }

    internal Component AddComponentInert(Component component)
    {
        sStructureChanges++;
        component.Attach(this);
        mComponents.Add(component);
        return component;
    }

    internal void DestroyComponent(Component component, bool immediate)
    {
        if (component is Transform) throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its object.");
        if (mScene is null || immediate) RemoveComponentNow(component);
        else mScene.QueueDestroy(component);
    }

    internal void RemoveComponentNow(Component component)
    {
        if (component.mDestroyed) return;
        sStructureChanges++;
        mScene?.ComponentRemoving(component);
        mComponents.Remove(component);
        component.mDestroyed = true;
    }

    public T? GetComponent<T>() where T : class
    {
        List<Component> list = mComponents;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T match && !list[i].mDestroyed) return match;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        List<Component> list = mComponents;
        for (int i = 0; i < list.Count; i++)
        {
            if (type.IsInstanceOfType(list[i]) && !list[i].mDestroyed) return list[i];
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        T? found = GetComponent<T>();
        component = found!;
        return found is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        List<Component> list = mComponents;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T match && !list[i].mDestroyed) results.Add(match);
        }
    }

    /// <summary>The first match on this object or its descendants, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !mActiveInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        List<Transform> children = Transform.mChildren;
        for (int i = 0; i < children.Count; i++)
        {
            T? found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(includeInactive, results);
        return results.ToArray();
    }

    /// <summary>Every match on this object and its descendants in hierarchy order, appended to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !mActiveInHierarchy) return;
        GetComponents(results);
        List<Transform> children = Transform.mChildren;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.GetComponentsInChildren(includeInactive, results);
    }

    /// <summary>The first match on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; (object?)t is not null; t = t.Parent) // up the tree's links (see Transform)
        {
            T? found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    // ---- destroy ---------------------------------------------------------------------------------------------------

    /// <summary>Destroys this object and its subtree at the end of the frame; until then it stays usable.</summary>
    public void Destroy()
    {
        if (mDestroyed || mDestroyQueued) return;
        if (mScene is null) { Scene.DestroyInert(this); return; }
        mScene.QueueDestroy(this);
    }

    internal void DestroyNow()
    {
        if (mDestroyed) return;
        if (mScene is null) Scene.DestroyInert(this);
        else mScene.DestroySubtreeNow(this);
    }

    public override string ToString() => mName;
}
