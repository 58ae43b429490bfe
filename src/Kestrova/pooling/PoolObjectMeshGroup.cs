using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Pooling;

/// <summary>
/// The merged mesh of a pooled object's parts: the mesh filters on its root and active descendants, gathered once,
/// drawn together by one renderer on a "Merged Mesh" child instead of one renderer per part. The child is kept at the
/// world origin (the merged vertices are world coordinates) and is never one of the parts itself.
/// </summary>
public sealed class PoolObjectMeshGroup
{
    public const string kHolderName = "Merged Mesh";

    readonly MeshCombiner mCombiner = new("Merged Parts");
    readonly List<MeshFilter> mSources = new();
    MeshFilter? mTarget;

    public MeshFilter? Target => mTarget;
    public IReadOnlyList<MeshFilter> Sources => mSources;

    /// <summary>Gathers the parts below <paramref name="root"/>, switches their renderers off and makes the holder on <paramref name="owner"/>.</summary>
    public void Gather(GameObject root, GameObject owner)
    {
        Transform? existing = owner.Transform.Find(kHolderName);
        mTarget = existing.IsAlive() ? existing.GameObject.GetComponent<MeshFilter>() : null;
        mSources.Clear();
        root.GetComponentsInChildren(false, mSources);
        if (mTarget != null) mSources.Remove(mTarget);
        MeshRenderer? first = null;
        for (int i = 0; i < mSources.Count; i++)
        {
            MeshRenderer? renderer = mSources[i].GetComponent<MeshRenderer>();
            if (renderer == null) continue;
            first ??= renderer;
            renderer.Enabled = false;
        }
        if (mTarget == null)
        {
            var holder = new GameObject(kHolderName);
            holder.Transform.SetParent(owner.Transform, false);
            holder.Layer = owner.Layer;
            mTarget = holder.AddComponent<MeshFilter>();
        }
        MeshRenderer merged = mTarget.GetComponent<MeshRenderer>() ?? mTarget.GameObject.AddComponent<MeshRenderer>();
        if (first != null)
        {
            merged.sharedMaterial = first.sharedMaterial;
            merged.sortingLayerName = first.sortingLayerName;
            merged.sortingOrder = first.sortingOrder;
            merged.color = first.color;
        }
    }

    /// <summary>Merges the parts into the holder, in world coordinates.</summary>
    public void Merge()
    {
        if (mTarget == null) return;
        mCombiner.CombineSingleMaterialMeshes(mTarget, mSources, false, false, false);
        PoolMeshMerge.PlaceAtOrigin(mTarget);
    }
}
