using System.Numerics;

namespace Kestrova.Engine.Rendering;

/// <summary>
/// Triangles with per-vertex positions, texture coordinates and colours, in one or more sub-meshes (one material
/// each). <see cref="CombineMeshes"/> merges many meshes (with their transforms) into this one so they draw in one call.
/// </summary>
public sealed class Mesh
{
    Vector3[] mVertices = Array.Empty<Vector3>();
    Vector2[] mUv = Array.Empty<Vector2>();
    Color[] mColors = Array.Empty<Color>();
    readonly List<int[]> mSubMeshes = new() { Array.Empty<int>() };

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public Vector3[] Vertices
    {
        get => mVertices;
        set { mVertices = value ?? Array.Empty<Vector3>(); Version++; }
    }

    /// <summary>Texture coordinates, one per vertex (or none).</summary>
    public Vector2[] UV
    {
        get => mUv;
        set { mUv = value ?? Array.Empty<Vector2>(); Version++; }
    }

    /// <summary>Vertex colours, one per vertex (or none: white).</summary>
    public Color[] Colors
    {
        get => mColors;
        set { mColors = value ?? Array.Empty<Color>(); Version++; }
    }

    /// <summary>The triangles of the first sub-mesh (setting it makes the mesh a single sub-mesh).</summary>
    public int[] Triangles
    {
        get => mSubMeshes[0];
        set
        {
            mSubMeshes.Clear();
            mSubMeshes.Add(value ?? Array.Empty<int>());
            Version++;
        }
    }

    public int VertexCount => mVertices.Length;
    public int SubMeshCount => mSubMeshes.Count;

    public int[] GetTriangles(int subMesh) => mSubMeshes[subMesh];

    public void SetTriangles(int[] triangles, int subMesh)
    {
        while (mSubMeshes.Count <= subMesh) mSubMeshes.Add(Array.Empty<int>());
        mSubMeshes[subMesh] = triangles ?? Array.Empty<int>();
        Version++;
    }

    public void Clear()
    {
        mVertices = Array.Empty<Vector3>();
        mUv = Array.Empty<Vector2>();
        mColors = Array.Empty<Color>();
        mSubMeshes.Clear();
        mSubMeshes.Add(Array.Empty<int>());
        Version++;
    }

    /// <summary>Bounds of the vertices (zero when empty).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (mVertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            Vector3 min = mVertices[0], max = mVertices[0];
            for (int i = 1; i < mVertices.Length; i++)
            {
                min = Vector3.Min(min, mVertices[i]);
                max = Vector3.Max(max, mVertices[i]);
            }
            return (min, max);
        }
    }

    /// <summary>
    /// Replaces this mesh by the given parts, each transformed by its matrix (when <paramref name="useMatrices"/>).
    /// With <paramref name="mergeSubMeshes"/> everything becomes one sub-mesh; otherwise each part becomes its own.
    /// Parts without a mesh are skipped. Missing UVs become (0,0) and missing colours white.
    /// </summary>
    public void CombineMeshes(IReadOnlyList<CombineInstance> parts, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        int vertexCount = 0, partCount = 0;
        foreach (CombineInstance part in parts)
        {
            if (part.mesh is null) continue;
            vertexCount += part.mesh.VertexCount;
            partCount++;
        }
        var vertices = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        var colors = new Color[vertexCount];
        var merged = new List<int>();
        var separate = new List<int[]>();
        int offset = 0;
        foreach (CombineInstance part in parts)
        {
            Mesh? mesh = part.mesh;
            if (mesh is null) continue;
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                vertices[offset + i] = useMatrices ? Vector3.Transform(mesh.mVertices[i], part.transform) : mesh.mVertices[i];
                uv[offset + i] = mesh.mUv.Length == mesh.VertexCount ? mesh.mUv[i] : Vector2.Zero;
                colors[offset + i] = mesh.mColors.Length == mesh.VertexCount ? mesh.mColors[i] : Color.white;
            }
            int sub = Math.Clamp(part.subMeshIndex, 0, mesh.SubMeshCount - 1);
            int[] triangles = mesh.mSubMeshes[sub];
            // a mirrored transform turns the winding; drawing has no back-face culling, so order is kept as is
            var shifted = new int[triangles.Length];
            for (int i = 0; i < triangles.Length; i++) shifted[i] = triangles[i] + offset;
            if (mergeSubMeshes) merged.AddRange(shifted);
            else separate.Add(shifted);
            offset += mesh.VertexCount;
        }
        mVertices = vertices;
        mUv = uv;
        mColors = colors;
        mSubMeshes.Clear();
        if (mergeSubMeshes || separate.Count == 0) mSubMeshes.Add(merged.ToArray());
        else mSubMeshes.AddRange(separate);
        Version++;
    }

    /// <summary>A rectangle of the given size centred on the origin, texture coordinates 0..1 (v down).</summary>
    public static Mesh CreateQuad(float width, float height, string name = "Quad")
    {
        float w = width / 2f, h = height / 2f;
        return new Mesh(name)
        {
            Vertices = new[] { new Vector3(-w, -h, 0), new Vector3(w, -h, 0), new Vector3(w, h, 0), new Vector3(-w, h, 0) },
            UV = new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
    }
}
