using System.Numerics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Pooling;

/// <summary>
/// The merge of a pool's visible instances into its target mesh filters, shared by <see cref="PoolMaster"/> and
/// <see cref="ActiveObjectPool"/>: the sources are the mesh filters on the pool object and its active descendants
/// (idle instances are inactive, so only handed-out ones show), the first target receives the merged mesh and the
/// others show the same mesh. Merged sources stop drawing themselves, so each instance is drawn once, by the merge.
/// Targets are kept at the world origin because the merged vertices are already in world coordinates.
/// </summary>
public sealed class PoolMeshMerge
{
    readonly MeshCombiner mCombiner = new();
    readonly List<MeshFilter> mMeshFilters = new();
    readonly List<MeshRenderer> mCombinedMeshMeshRenderer = new();
    MeshRenderer? mCombinedMeshRenderer;
    bool mFirstPassMultiMaterialRound = true;

    /// <summary>The sources of the last gathering.</summary>
    public IReadOnlyList<MeshFilter> MeshFilters => mMeshFilters;
    /// <summary>Renderers of the targets, gathered on activation with scan-on-enable.</summary>
    public List<MeshRenderer> CombinedMeshRenderer => mCombinedMeshMeshRenderer;
    /// <summary>The renderer of the first target.</summary>
    public MeshRenderer? MainCombinedMeshRenderer => mCombinedMeshRenderer;
    public Mesh Mesh => mCombiner.Mesh;

    /// <summary>Starts a new activation: the next multi-material merge is a first pass; with scan-on-enable the sources and target renderers are gathered now.</summary>
    public void Activate(GameObject sourceRoot, List<MeshFilter> targets, bool scanOnEnable)
    {
        mFirstPassMultiMaterialRound = true;
        if (!scanOnEnable) return;
        mCombinedMeshMeshRenderer.Clear();
        Gather(sourceRoot, targets);
        for (int i = 0; i < targets.Count; i++)
        {
            MeshFilter target = targets[i];
            if (target == null) continue;
            mCombinedMeshMeshRenderer.Add(target.GetComponent<MeshRenderer>() ?? target.GameObject.AddComponent<MeshRenderer>());
        }
    }

    /// <summary>One merge. <paramref name="stopWithoutSources"/>: do nothing when no source is found.</summary>
    public void Refresh(GameObject? sourceRoot, List<MeshFilter> targets, bool multiMaterial, bool onePassMultiMaterial,
        bool scanOnEnable, Material? defaultMaterial, bool stopWithoutSources)
    {
        if (sourceRoot == null || targets.Count == 0 || targets[0] == null) return;
        MeshFilter first = targets[0];
        if (!scanOnEnable)
        {
            Gather(sourceRoot, targets);
            if (stopWithoutSources && mMeshFilters.Count == 0) return;
        }
        if (multiMaterial && mFirstPassMultiMaterialRound)
        {
            mCombinedMeshRenderer = mCombiner.CombineMultiMaterialMeshes(first, mMeshFilters, false, true, mCombinedMeshRenderer);
            if (onePassMultiMaterial) mFirstPassMultiMaterialRound = false;
        }
        else
        {
            mCombiner.CombineSingleMaterialMeshes(first, mMeshFilters, false, false, false);
            if (!multiMaterial && mCombinedMeshRenderer == null)
            {
                mCombinedMeshRenderer = first.GetComponent<MeshRenderer>();
                if (mCombinedMeshRenderer == null && !scanOnEnable)
                {
                    mCombinedMeshRenderer = first.GameObject.AddComponent<MeshRenderer>();
                    mCombinedMeshRenderer.sharedMaterial = FirstSourceMaterial() ?? defaultMaterial;
                }
            }
        }
        for (int i = 0; i < mMeshFilters.Count; i++)
        {
            MeshRenderer? source = mMeshFilters[i].GetComponent<MeshRenderer>();
            if (source != null && source.Enabled) source.Enabled = false;
        }
        PlaceAtOrigin(first);
        for (int i = 1; i < targets.Count; i++)
        {
            MeshFilter target = targets[i];
            if (target == null) continue;
            target.sharedMesh = first.sharedMesh;
            PlaceAtOrigin(target);
            if (multiMaterial && mCombinedMeshRenderer != null && i < mCombinedMeshMeshRenderer.Count && mCombinedMeshMeshRenderer[i] != null)
            {
                MeshRenderer renderer = mCombinedMeshMeshRenderer[i];
                renderer.sharedMaterial = mCombinedMeshRenderer.sharedMaterial;
                if (renderer.sharedMaterials.Count != mCombinedMeshRenderer.sharedMaterials.Count)
                {
                    renderer.sharedMaterials.Clear();
                    renderer.sharedMaterials.AddRange(mCombinedMeshRenderer.sharedMaterials);
                }
            }
        }
    }

    // ---- helpers ----

    void Gather(GameObject sourceRoot, List<MeshFilter> targets)
    {
        mMeshFilters.Clear();
        sourceRoot.GetComponentsInChildren(false, mMeshFilters);
        for (int i = mMeshFilters.Count - 1; i >= 0; i--)
        {
            if (targets.Contains(mMeshFilters[i])) mMeshFilters.RemoveAt(i);
        }
    }

    Material? FirstSourceMaterial()
    {
        for (int i = 0; i < mMeshFilters.Count; i++)
        {
            MeshRenderer? renderer = mMeshFilters[i].GetComponent<MeshRenderer>();
            if (renderer != null && renderer.sharedMaterial is not null) return renderer.sharedMaterial;
        }
        return null;
    }

    /// <summary>Merged vertices are world coordinates, so their holder must sit at the world origin, unrotated.</summary>
    internal static void PlaceAtOrigin(MeshFilter target)
    {
        Transform transform = target.Transform;
        if (transform.Position != Vector3.Zero) transform.Position = Vector3.Zero;
        if (transform.Rotation != Quaternion.Identity) transform.Rotation = Quaternion.Identity;
    }
}
