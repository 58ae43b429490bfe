using System.Numerics;
using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Rendering;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on its object: sub-mesh i with material i of
/// <see cref="sharedMaterials"/> (or the renderer's material when the list is shorter), texture from the material.
/// A merged mesh of many parts is one draw.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public List<Material> sharedMaterials = new();
    public Color color = Color.white;

    MeshFilter? mFilter;

    public override bool IsVisible => FilterMesh is { VertexCount: > 0 };

    MeshFilter? Filter => mFilter.IsAlive() && mFilter.GameObject == GameObject ? mFilter : mFilter = GetComponent<MeshFilter>();

    Mesh? FilterMesh
    {
        get
        {
            MeshFilter? filter = Filter;
            return filter.IsAlive() ? filter.sharedMesh : null;
        }
    }

    public override (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            Mesh? mesh = FilterMesh;
            if (mesh is null || mesh.VertexCount == 0) return base.Bounds;
            (Vector3 min, Vector3 max) = mesh.Bounds;
            return BoundsOf(new Vector2(min.X, min.Y), new Vector2(max.X, max.Y), Transform.LocalToWorld);
        }
    }

    protected internal override void Submit(DrawList list)
    {
        Mesh? mesh = FilterMesh;
        if (mesh is null || mesh.VertexCount == 0) return;
        Matrix4x4 world = Transform.LocalToWorld;
        for (int sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            int[] triangles = mesh.GetTriangles(sub);
            if (triangles.Length == 0) continue;
            Material? material = sub < sharedMaterials.Count && sharedMaterials[sub] is not null ? sharedMaterials[sub] : ActiveMaterial;
            SortingKey key = list.Key(sortingLayerName, sortingOrder, world.M43, sub, SortSequence, material?.RenderQueue ?? Material.TransparentQueue);
            list.DrawMesh(key, null, material, mesh.Vertices, mesh.UV, mesh.Colors, triangles, world, color);
        }
    }
}
