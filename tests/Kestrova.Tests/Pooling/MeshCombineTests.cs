/*
 * Checks how several meshes are merged into one: by a pool for the instances it has handed out, by
 * MeshCombiner directly, and by a pooled object for its own parts. Part supplies the quads, and
 * the tests compare vertex counts, sub-meshes and single corner positions of the merged mesh. The
 * merge has to hold world positions, leave the source meshes unchanged and allocate nothing when
 * repeated. The last test is about MaterialPool, which lends out copies of a material.
 */
using System.Numerics;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Pooling;

namespace Kestrova.Tests.Pooling;

public class MeshCombineTests
{
    /// <summary>
    /// Makes an object with a unit quad: 4 vertices, 6 indices and a first corner at (-0.5, -0.5)
    /// from its position. Without a material the renderer is left with none.
    /// </summary>
    static MeshFilter Part(string name, Vector3 position, params Material[] materials)
    {
        var part = new GameObject(name);
        part.Transform.Position = position;
        Mesh mesh = Mesh.CreateQuad(1f, 1f);
        // Sub-mesh 0 is the quad itself. Further materials get one triangle over the same
        // vertices, so the vertex count stays at 4.
        for (int s = 1; s < materials.Length; s++) mesh.SetTriangles([0, 1, 2], s);
        MeshFilter filter = part.AddComponent<MeshFilter>();
        filter.sharedMesh = mesh;
        MeshRenderer renderer = part.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = materials.Length > 0 ? materials[0] : null;
        if (materials.Length > 1) renderer.sharedMaterials.AddRange(materials);
        return filter;
    }

    [Fact]
    public void A_pool_draws_its_handed_out_instances_as_one_renderer_with_vertices_where_they_stand()
    {
        using var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        var material = new Material("Coin");
        MeshFilter template = Part("Coin", Vector3.Zero, material);
        PoolObject templateObject = template.GameObject.AddComponent<PoolObject>();
        var target = new GameObject("Merged");
        MeshFilter targetFilter = target.AddComponent<MeshFilter>();
        var root = new GameObject("Pool");
        // The pool stands away from the origin, so a merge that mixed up local and world positions
        // would be 5 units off.
        root.Transform.Position = new Vector3(5f, 0f, 0f);
        PoolMaster pool = root.AddComponent<PoolMaster>();
        pool.instancingObject = templateObject;
        pool.combineInstances = true;
        pool.combineOnUpdate = true;
        pool.combinedMesh.Add(targetFilter);
        host.Scene.Add(target);
        host.Scene.Add(root);
        host.Step();

        var placed = new[] { new Vector3(1f, 2f, 0f), new Vector3(-3f, 0f, 0f), new Vector3(0f, -4f, 0f) };
        foreach (Vector3 position in placed) pool.Pop(true)!.Transform.Position = position;
        host.Step(2);

        Mesh merged = targetFilter.sharedMesh!;
        // Three instances of 4 vertices make 12, and 3 x 6 indices make 18. They share one
        // material, hence the single sub-mesh.
        Assert.Equal(12, merged.VertexCount);
        Assert.Equal(1, merged.SubMeshCount);
        Assert.Equal(18, merged.GetTriangles(0).Length);
        for (int i = 0; i < placed.Length; i++)
        {
            // Instance i starts at vertex 4 * i, in the order of hand-out. The second one, at (-3,
            // 0), has its corner at (-3.5, -0.5).
            Assert.Equal(placed[i] + new Vector3(-0.5f, -0.5f, 0f), merged.Vertices[i * 4]);
        }
        // the merge is the one renderer that draws them
        MeshRenderer[] renderers = host.Scene.FindAll<MeshRenderer>(includeInactive: false).Where(r => r.Enabled && r.IsVisible).ToArray();
        Assert.Same(target, Assert.Single(renderers).GameObject);
        Assert.Same(material, renderers[0].sharedMaterial);

        // merging every frame allocates nothing once the instances are out
        pool.RefreshCombinedObject();
        // Measured after one refresh outside the count, with the instances unchanged, so buffers
        // that had to grow have already done so.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) pool.RefreshCombinedObject();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // a returned instance leaves the merge
        pool.Push(pool.ActiveObjects[0]);
        host.Step();
        Assert.Equal(8, targetFilter.sharedMesh!.VertexCount);
    }

    [Theory]
    [InlineData(new[] { "A", "B" }, new[] { "A", "B" }, 8)]
    [InlineData(new[] { "B", "A", "B" }, new[] { "B", "A" }, 12)]
    [InlineData(new[] { "A", "A2x1" }, new[] { "A" }, 4)]         // 2 sub-meshes, 1 material: left out
    public void A_multi_material_merge_keeps_one_sub_mesh_per_material_name_in_order_of_first_use(string[] sources, string[] expected, int vertices)
    {
        var filters = new List<MeshFilter>();
        for (int i = 0; i < sources.Length; i++)
        {
            // The sources get separate Material objects even when the names match, so the grouping
            // can only go by name. For B, A, B the two B quads share a sub-mesh, giving 2
            // sub-meshes over 12 vertices.
            MeshFilter filter = sources[i] == "A2x1" ? Part("odd", Vector3.Zero, new Material("A")) : Part("p" + i, new Vector3(i * 2, 0, 0), new Material(sources[i]));
            // Adds a second sub-mesh without adding a second material, which is the mismatch that
            // keeps this part out.
            if (sources[i] == "A2x1") filter.sharedMesh!.SetTriangles([0, 2, 3], 1);
            filters.Add(filter);
        }
        var target = new GameObject("Merged").AddComponent<MeshFilter>();
        var combiner = new MeshCombiner();

        MeshRenderer renderer = combiner.CombineMultiMaterialMeshes(target, filters, false, true, null)!;

        Assert.Equal(expected, renderer.sharedMaterials.Select(m => m.Name).ToArray());
        Assert.Equal(expected.Length, target.sharedMesh!.SubMeshCount);
        Assert.Equal(vertices, target.sharedMesh.VertexCount);
        // A merged source has its renderer turned off so that it is not drawn twice. The part left
        // out must keep drawing itself.
        Assert.Equal(sources[^1] == "A2x1", filters[^1].GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void Merging_again_allocates_nothing_and_never_touches_the_source_meshes()
    {
        var filters = new List<MeshFilter> { Part("a", new Vector3(1, 0, 0), new Material("M")), Part("b", new Vector3(0, 1, 0), new Material("M")) };
        Mesh original = filters[0].sharedMesh!;
        var target = new GameObject("Merged").AddComponent<MeshFilter>();
        target.sharedMesh = original;                      // a target showing an asset mesh: the asset stays as it is
        filters.Add(target);                               // and the target among the sources is not merged into itself
        var combiner = new MeshCombiner();
        combiner.CombineSingleMaterialMeshes(target, filters, false, false, false);
        // Moved after the first merge, so the repeated merges have to write new positions and
        // cannot pass by doing nothing.
        filters[0].Transform.Position = new Vector3(2, 0, 0);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) combiner.CombineSingleMaterialMeshes(target, filters, false, false, false);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Two sources of 4 vertices. With the target counted among them it would be 12 or more,
        // and growing with each merge.
        Assert.Equal(8, target.sharedMesh!.VertexCount);
        // The first source now stands at x = 2, so its corner is at 2 - 0.5 = 1.5.
        Assert.Equal(new Vector3(1.5f, -0.5f, 0f), target.sharedMesh.Vertices[0]);
        // The target began by showing this very mesh, so the combiner must have given it another
        // one before writing.
        Assert.Equal(4, original.VertexCount);
        Assert.Equal(new Vector3(-0.5f, -0.5f, 0f), original.Vertices[0]);
    }

    [Fact]
    public void A_pooled_object_draws_its_parts_through_one_merged_mesh_without_moving_itself()
    {
        using var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        var root = new GameObject("Effect");
        root.Transform.Position = new Vector3(3f, 1f, 0f);
        // The position set in Part is kept as the local one, so the left part stands at 3 - 1 = 2
        // in the world.
        Part("Left", new Vector3(-1f, 0f, 0f), new Material("M")).Transform.SetParent(root.Transform, false);
        Part("Right", new Vector3(1f, 0f, 0f), new Material("M")).Transform.SetParent(root.Transform, false);
        PoolObject poolObject = root.AddComponent<PoolObject>();
        poolObject.groupToOneMesh = true;
        host.Scene.Add(root);
        host.Step();

        MeshFilter holder = poolObject.MeshGroup!.Target!;
        Assert.Equal(new Vector3(3f, 1f, 0f), root.Transform.Position);
        // The holder stays at the world origin. That is why its vertices can be world positions
        // and are not shifted by the object a second time.
        Assert.Equal(Vector3.Zero, holder.Transform.Position);
        Assert.Equal(8, holder.sharedMesh!.VertexCount);
        Assert.Equal(new Vector3(1.5f, 0.5f, 0f), holder.sharedMesh.Vertices[0]);   // left part's corner, in world space
        Assert.All(poolObject.MeshGroup.Sources, s => Assert.False(s.GetComponent<MeshRenderer>()!.Enabled));

        root.Transform.Position = new Vector3(0f, 0f, 0f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The merged mesh does not follow the object by itself; after a move it has to be merged
        // again. The left corner then goes to -1 - 0.5 = -1.5.
        poolObject.MeshGroup.Merge();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(new Vector3(-1.5f, -0.5f, 0f), holder.sharedMesh.Vertices[0]);
        Assert.Equal(8, holder.sharedMesh.VertexCount);
    }

    [Fact]
    public void A_material_pool_grows_on_demand_and_shrinks_by_dropping_idle_copies()
    {
        var pool = new GameObject("Materials").AddComponent<MaterialPool>();
        pool.materialPrefab = new Material("Glow");
        pool.setRenderQueue = true;

        Material copy = pool.Pop();
        // Count covers idle copies only: the pool was empty, made this copy on demand and does not
        // count it while it is out.
        Assert.Equal(("Glow", 4000, 0), (copy.Name, copy.RenderQueue, pool.Count));
        Assert.NotSame(pool.materialPrefab, copy);
        pool.Push(copy);
        Assert.Equal(1, pool.Count);
        pool.SetInstanceCountTo(0);
        Assert.Equal(0, pool.Count);
        // The returned copy was dropped when the pool shrank to 0, so this must be a new one.
        Assert.NotSame(copy, pool.Pop());
    }
}
