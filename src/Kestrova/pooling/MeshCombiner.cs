using System.Numerics;
using Kestrova.Engine;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Pooling;

/// <summary>
/// Merges the meshes of many mesh filters, in world coordinates, into one mesh that one renderer draws: either as one
/// sub-mesh (one material) or as one sub-mesh per material, materials matched by name. A combiner owns the mesh it
/// writes and its buffers, so merging the same sources again (every frame, if need be) allocates nothing; a target
/// that held some other mesh (an asset, shared by others) gets the combiner's mesh and the asset is left untouched.
/// Targets found among the sources are skipped, so a merged mesh is never merged into itself.
/// </summary>
public sealed class MeshCombiner
{
    readonly Mesh mMesh;
    readonly List<Material> mMaterials = new();
    readonly List<List<SubMeshRef>> mGroups = new();
    readonly List<int[]> mTriangles = new();
    Vector3[] mVertices = [];
    Vector2[] mUv = [];
    Color[] mColors = [];

    readonly struct SubMeshRef(Mesh mesh, int subMesh, Matrix4x4 toWorld)
    {
        public readonly Mesh Mesh = mesh;
        public readonly int SubMesh = subMesh;
        public readonly Matrix4x4 ToWorld = toWorld;
    }

    public MeshCombiner(string name = "Combined Mesh") => mMesh = new Mesh(name);

    /// <summary>The mesh this combiner writes into its targets.</summary>
    public Mesh Mesh => mMesh;

    /// <summary>The materials of the last multi-material merge, one per sub-mesh, in order.</summary>
    public IReadOnlyList<Material> Materials => mMaterials;

    /// <summary>
    /// Merges every source (from index 1 with <paramref name="excludeFirst"/>) into one single-material mesh on
    /// <paramref name="combinedMesh"/>, each source placed by its object's local-to-world matrix. Each merged source's
    /// object is destroyed or deactivated when asked. Returns the target, or null when it is missing.
    /// </summary>
    public MeshFilter? CombineSingleMaterialMeshes(MeshFilter? combinedMesh, IReadOnlyList<MeshFilter> meshFilters,
        bool excludeFirst, bool destroySourceMeshes, bool deactivateSourceMeshes)
    {
        if (combinedMesh == null) return null;
        ResetGroups(1);
        List<SubMeshRef> group = mGroups[0];
        for (int i = excludeFirst ? 1 : 0; i < meshFilters.Count; i++)
        {
            MeshFilter source = meshFilters[i];
            if (!IsSource(source, combinedMesh)) continue;
            Mesh mesh = source.sharedMesh!;
            Matrix4x4 toWorld = source.Transform.LocalToWorld;
            for (int s = 0; s < mesh.SubMeshCount; s++) group.Add(new SubMeshRef(mesh, s, toWorld));
            if (destroySourceMeshes) source.GameObject.Destroy();
            else if (deactivateSourceMeshes) source.GameObject.SetActive(false);
        }
        Build(1);
        combinedMesh.sharedMesh = mMesh;
        return combinedMesh;
    }

    /// <summary>
    /// Merges every source whose renderer has as many materials as its mesh has sub-meshes into one mesh with one
    /// sub-mesh per material (by name, in order of first appearance) on <paramref name="combinedMeshObject"/>. Merged
    /// sources are destroyed, or have their renderer switched off, when asked. The renderer that draws the result is
    /// <paramref name="meshRendererCombine"/>, else the target's own (added when missing); it receives the collected
    /// materials when its material count differs. Returns that renderer (null without a target).
    /// </summary>
    public MeshRenderer? CombineMultiMaterialMeshes(MeshFilter? combinedMeshObject, IReadOnlyList<MeshFilter> meshFilters,
        bool destroySourceMeshes, bool deactivateMeshRenderer, MeshRenderer? meshRendererCombine)
    {
        mMaterials.Clear();
        ResetGroups(0);
        for (int i = 0; i < meshFilters.Count; i++)
        {
            MeshFilter source = meshFilters[i];
            if (!IsSource(source, combinedMeshObject)) continue;
            MeshRenderer? renderer = source.GetComponent<MeshRenderer>();
            if (renderer == null) continue;
            Mesh mesh = source.sharedMesh!;
            int materialCount = MaterialCount(renderer);
            if (mesh.SubMeshCount != materialCount) continue;
            Matrix4x4 toWorld = source.Transform.LocalToWorld;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                Material? material = MaterialAt(renderer, s);
                if (material is null) continue;
                int k = IndexByName(material.Name);
                if (k < 0)
                {
                    k = mMaterials.Count;
                    mMaterials.Add(material);
                    ResetGroups(k + 1, keep: true);
                }
                mGroups[k].Add(new SubMeshRef(mesh, s, toWorld));
            }
            if (destroySourceMeshes) source.GameObject.Destroy();
            else if (deactivateMeshRenderer) renderer.Enabled = false;
        }
        if (combinedMeshObject == null) return null;
        Build(mMaterials.Count);
        combinedMeshObject.sharedMesh = mMesh;
        MeshRenderer renderer2 = meshRendererCombine ?? combinedMeshObject.GetComponent<MeshRenderer>() ?? combinedMeshObject.GameObject.AddComponent<MeshRenderer>();
        if (renderer2.sharedMaterials.Count != mMaterials.Count)
        {
            renderer2.sharedMaterials.Clear();
            renderer2.sharedMaterials.AddRange(mMaterials);
            renderer2.sharedMaterial = mMaterials.Count > 0 ? mMaterials[0] : renderer2.sharedMaterial;
        }
        return renderer2;
    }

    // ---- helpers ----

    /// <summary>A source with geometry that is not the target itself (nor shows the target's merged mesh).</summary>
    bool IsSource(MeshFilter? source, MeshFilter? target) =>
        source != null && !ReferenceEquals(source, target) && source.sharedMesh is { VertexCount: > 0 } mesh && !ReferenceEquals(mesh, mMesh);

    static int MaterialCount(MeshRenderer renderer) => renderer.sharedMaterials.Count > 0 ? renderer.sharedMaterials.Count : renderer.sharedMaterial is null ? 0 : 1;

    static Material? MaterialAt(MeshRenderer renderer, int slot) => renderer.sharedMaterials.Count > 0 ? renderer.sharedMaterials[slot] : renderer.sharedMaterial;

    int IndexByName(string name)
    {
        for (int i = 0; i < mMaterials.Count; i++)
        {
            if (string.Equals(mMaterials[i].Name, name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    void ResetGroups(int count, bool keep = false)
    {
        while (mGroups.Count < count) mGroups.Add(new List<SubMeshRef>());
        if (keep) return;
        for (int i = 0; i < mGroups.Count; i++) mGroups[i].Clear();
    }

    /// <summary>Writes the first <paramref name="groupCount"/> groups into the mesh, one sub-mesh each, in world space.</summary>
    void Build(int groupCount)
    {
        // Every referenced mesh's vertices are copied once, even when several of its sub-meshes are in different groups.
        int vertexCount = 0;
        for (int g = 0; g < groupCount; g++)
        {
            List<SubMeshRef> group = mGroups[g];
            for (int i = 0; i < group.Count; i++) vertexCount += group[i].Mesh.VertexCount;
        }
        if (mVertices.Length != vertexCount)
        {
            mVertices = new Vector3[vertexCount];
            mUv = new Vector2[vertexCount];
            mColors = new Color[vertexCount];
        }
        while (mTriangles.Count < Math.Max(1, groupCount)) mTriangles.Add([]);
        int offset = 0;
        for (int g = 0; g < groupCount; g++)
        {
            List<SubMeshRef> group = mGroups[g];
            int indexCount = 0;
            for (int i = 0; i < group.Count; i++) indexCount += group[i].Mesh.GetTriangles(group[i].SubMesh).Length;
            if (mTriangles[g].Length != indexCount) mTriangles[g] = new int[indexCount];
            int[] triangles = mTriangles[g];
            int t = 0;
            for (int i = 0; i < group.Count; i++)
            {
                SubMeshRef part = group[i];
                Mesh mesh = part.Mesh;
                Vector3[] vertices = mesh.Vertices;
                Vector2[] uv = mesh.UV;
                Color[] colors = mesh.Colors;
                for (int v = 0; v < vertices.Length; v++)
                {
                    mVertices[offset + v] = Vector3.Transform(vertices[v], part.ToWorld);
                    mUv[offset + v] = uv.Length == vertices.Length ? uv[v] : Vector2.Zero;
                    mColors[offset + v] = colors.Length == vertices.Length ? colors[v] : Color.white;
                }
                int[] source = mesh.GetTriangles(part.SubMesh);
                for (int j = 0; j < source.Length; j++) triangles[t++] = source[j] + offset;
                offset += vertices.Length;
            }
        }
        mMesh.Vertices = mVertices;
        mMesh.UV = mUv;
        mMesh.Colors = mColors;
        mMesh.Triangles = groupCount > 0 ? mTriangles[0] : [];
        for (int g = 1; g < groupCount; g++) mMesh.SetTriangles(mTriangles[g], g);
    }
}
