using Kestrova.Engine;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Pooling;

/// <summary>
/// Merges the handed-out instances of another pool (<see cref="poolMaster"/>) into its target mesh filters, the same
/// way a pool with <see cref="PoolMaster.combineInstances"/> does for itself.
/// </summary>
public sealed class ActiveObjectPool : Behaviour
{
    // ---- settings ----
    /// <summary>The pool whose children are merged.</summary>
    public PoolMaster? poolMaster;
    /// <summary>An object that holds instances; a new "Instances" child when not set.</summary>
    public GameObject? instances;
    public List<MeshFilter> combinedMesh = new();
    public bool combineInstances;
    public bool combineOnUpdate;
    public bool refreshOnAdd = true;
    public bool multiMaterial;
    public bool onePassMultiMaterial;
    public bool scanOnEnable;
    public Material? defaultMaterial;

    // ---- state ----
    readonly PoolMeshMerge mMerge = new();

    public List<MeshRenderer> CombinedMeshRenderer => mMerge.CombinedMeshRenderer;
    public MeshRenderer? MainCombinedMeshRenderer => mMerge.MainCombinedMeshRenderer;

    protected override void OnCreated()
    {
        if (instances == null) instances = new GameObject("Instances");
        instances.Transform.SetParent(Transform, false);
    }

    protected override void OnEnable()
    {
        Log.Info($"ActiveObjectPool {Name}: pool {(poolMaster != null ? poolMaster.Name : "none")}");
        if (poolMaster != null) Log.Info("now");
        mMerge.Activate(poolMaster != null ? poolMaster.GameObject : GameObject, combinedMesh, scanOnEnable && poolMaster != null);
        if (scanOnEnable) Log.Info($"{mMerge.MeshFilters.Count}");
        if (combineInstances) RefreshCombinedObject();
    }

    protected override void OnStart()
    {
        if (combineInstances) RefreshCombinedObject();
    }

    protected override void OnFrame()
    {
        if (combineInstances && combineOnUpdate) RefreshCombinedObject();
    }

    // ---- operations ----

    /// <summary>Merges the pool's handed-out instances into the targets once (nothing without a pool).</summary>
    public void RefreshCombinedObject()
    {
        if (poolMaster == null) return;
        mMerge.Refresh(poolMaster.GameObject, combinedMesh, multiMaterial, onePassMultiMaterial, scanOnEnable, defaultMaterial, stopWithoutSources: false);
    }

    /// <summary>Merges again when <see cref="combineInstances"/> and <see cref="refreshOnAdd"/> are set.</summary>
    public void OnObjectAdded()
    {
        if (combineInstances && refreshOnAdd) RefreshCombinedObject();
    }
}
