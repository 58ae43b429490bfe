using System.Numerics;
using Kestrova.Engine;
using Kestrova.Engine.Events;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Pooling;

/// <summary>
/// Keeps copies of one template (<see cref="instancingObject"/>) as inactive children and hands them out on demand,
/// oldest idle first, so short-lived effects are not created and destroyed every time. Instances are never destroyed
/// by the pool; it only grows. With <see cref="maxInstances"/> set, a hand-out beyond the limit recycles the most
/// recently handed-out instance.
/// </summary>
public sealed class PoolMaster : Behaviour
{
    // ---- settings ----
    /// <summary>What new instances are copied from.</summary>
    public PoolObject? instancingObject;
    /// <summary>Idle instances created at start.</summary>
    [SettingRange(0, 1000)]
    public int preloadingInstanceCount;
    /// <summary>Most instances handed out at once; 0 means no limit.</summary>
    [SettingRange(0, 1000)]
    public int maxInstances;
    /// <summary>Take every handed-out instance back when the pool's component is disabled.</summary>
    public bool clearActiveOnDisable;
    /// <summary>Hand out every idle instance once at start.</summary>
    public bool activeOnStart;
    /// <summary>Merge targets: the first receives the merged mesh of the handed-out instances, the others show it.</summary>
    public List<MeshFilter> combinedMesh = new();
    /// <summary>Merge the handed-out instances' meshes at all.</summary>
    public bool combineInstances;
    /// <summary>Merge again every frame.</summary>
    public bool combineOnUpdate;
    /// <summary>Merge again whenever an instance is handed out or registered.</summary>
    public bool refreshOnAdd = true;
    /// <summary>Keep one sub-mesh per material.</summary>
    public bool multiMaterial;
    /// <summary>Build the multi-material mesh only on the first merge after activation; later merges are single-material.</summary>
    public bool onePassMultiMaterial;
    /// <summary>Gather the source mesh filters only on activation (else at every merge).</summary>
    public bool scanOnEnable;
    /// <summary>Material of a newly added merge renderer when no source renderer exists.</summary>
    public Material? defaultMaterial;

    // ---- state ----
    public readonly GameEvent mOnInitialized = new();
    /// <summary>Idle instances, the oldest returned first.</summary>
    [NotSetting] public readonly Queue<PoolObject> items = new();
    /// <summary>Handed-out instances, in hand-out order.</summary>
    [NotSetting] public readonly List<PoolObject> activeObjects = new();
    int mIDCounter;
    readonly PoolMeshMerge mMerge = new();

    public GameEvent OnInitialized => mOnInitialized;
    public List<PoolObject> ActiveObjects => activeObjects;
    public int CountInactive => items.Count;
    public int CountAll => items.Count + activeObjects.Count;
    public List<MeshRenderer> CombinedMeshRenderer => mMerge.CombinedMeshRenderer;
    public MeshRenderer? MainCombinedMeshRenderer => mMerge.MainCombinedMeshRenderer;

    protected override void OnCreated()
    {
        // Instances already below the pool: idle ones queue up, active ones count as handed out (never both, or one
        // instance could be handed out while it is still out).
        foreach (PoolObject poolObject in GetComponentsInChildren<PoolObject>(includeInactive: true))
        {
            poolObject.pool = this;
            if (poolObject.GameObject.ActiveInHierarchy) activeObjects.Add(poolObject);
            else items.Enqueue(poolObject);
        }
        if (items.Count < preloadingInstanceCount) EnlargeInstanceCountTo(preloadingInstanceCount);
        // Room for every instance handed out at once up to the limit, so handing out allocates no list.
        if (activeObjects.Capacity < maxInstances) activeObjects.Capacity = maxInstances;
        if (activeOnStart)
        {
            while (items.Count > 0) Pop(true);
        }
        mOnInitialized.Invoke();
    }

    protected override void OnEnable() => ActivateMerge();

    protected override void OnStart()
    {
        if (combineInstances) RefreshCombinedObject();
        ActivateMerge();
    }

    protected override void OnFrame()
    {
        if (combineInstances && combineOnUpdate) RefreshCombinedObject();
    }

    protected override void OnDisable()
    {
        if (GameObject.ActiveSelf && clearActiveOnDisable) PushBackAllActive();
    }

    // ---- operations ----

    /// <summary>
    /// Hands out the oldest idle instance, active when <paramref name="show"/>. With none idle it grows by one, or,
    /// at the <see cref="maxInstances"/> limit, recycles the most recently handed-out one. Null without a template.
    /// </summary>
    public PoolObject? Pop(bool show)
    {
        if (items.Count == 0)
        {
            if (maxInstances != 0 && activeObjects.Count >= maxInstances) activeObjects[^1].ReUse();
            else EnlargeInstanceCountTo(1);
        }
        if (items.Count == 0) return null;
        PoolObject poolObject = items.Dequeue();
        activeObjects.Add(poolObject);
        poolObject.SetID(mIDCounter);
        mIDCounter += 1;
        if (show) poolObject.GameObject.SetActive(true);
        OnObjectAdded();
        return poolObject;
    }

    /// <summary>Takes an instance back: inactive, out of the handed-out list, at the end of the idle queue.</summary>
    public void Push(PoolObject poolObject)
    {
        if (items.Contains(poolObject)) return; // already idle: a second return would hand it out twice
        poolObject.GameObject.SetActive(false);
        activeObjects.Remove(poolObject);
        items.Enqueue(poolObject);
    }

    /// <summary>Takes every handed-out instance back, the last handed out first.</summary>
    public void PushBackAllActive()
    {
        for (int i = activeObjects.Count - 1; i >= 0; i--)
        {
            if (i < activeObjects.Count) Push(activeObjects[i]);
        }
    }

    /// <summary>Creates idle instances from the template until there are the given number.</summary>
    public void EnlargeInstanceCountTo(int instanceCount)
    {
        if (instancingObject == null)
        {
            if (items.Count < instanceCount) Log.Error($"Pool {Name}: no template to copy, no instance can be created.");
            return;
        }
        while (items.Count < instanceCount)
        {
            PoolObject poolObject = Instantiate(instancingObject, Transform);
            poolObject.Transform.LocalPosition = Vector3.Zero;
            poolObject.Transform.LocalRotation = Quaternion.Identity;
            poolObject.GameObject.Layer = GameObject.Layer;
            poolObject.pool = this;
            items.Enqueue(poolObject);
            poolObject.GameObject.SetActive(false);
        }
    }

    public void RegisterInActivePool(PoolObject poolObject)
    {
        if (!activeObjects.Contains(poolObject)) activeObjects.Add(poolObject);
        OnObjectAdded();
    }

    public void UnregisterFromActivePool(PoolObject poolObject) => activeObjects.Remove(poolObject);

    /// <summary>Merges the handed-out instances' meshes into the targets once.</summary>
    public void RefreshCombinedObject() =>
        mMerge.Refresh(GameObject, combinedMesh, multiMaterial, onePassMultiMaterial, scanOnEnable, defaultMaterial, stopWithoutSources: true);

    /// <summary>Merges again when <see cref="combineInstances"/> and <see cref="refreshOnAdd"/> are set.</summary>
    public void OnObjectAdded()
    {
        if (combineInstances && refreshOnAdd) RefreshCombinedObject();
    }

    // ---- helpers ----

    void ActivateMerge()
    {
        mMerge.Activate(GameObject, combinedMesh, scanOnEnable);
        if (combineInstances) RefreshCombinedObject();
    }
}
