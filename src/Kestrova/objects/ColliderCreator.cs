using System.Numerics;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;

namespace Kestrova.Objects;

/// <summary>
/// Gives a generated mesh a physical shape: the first frame its object has a mesh (and no polygon collider yet), it adds
/// a polygon collider whose paths follow the mesh's outline. The outline is made of the triangle edges that belong to
/// an odd number of triangles; each outline loop is expected to use a contiguous block of vertex indices, the first
/// loop starting at vertex 0. An outline that is open, or a loop that never comes back to its start, ends the walk:
/// the loops completed so far stay, and the collider is not made again.
/// </summary>
public sealed class ColliderCreator : Behaviour
{
    bool mCreated;

    /// <summary>True once the collider has been made.</summary>
    public bool Created => mCreated;

    // ---- lifecycle -------------------------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (mCreated || (GetComponent<PolygonCollider2D>()).IsAlive()) return;
        MeshFilter? filter = GetComponent<MeshFilter>();
        Mesh? mesh = filter.IsAlive() ? filter.sharedMesh : null;
        if (mesh is null || mesh.VertexCount == 0 || mesh.Triangles.Length < 3) return;
        Create(mesh);
    }

    // ---- operations ------------------------------------------------------------------------------------------------

    /// <summary>Adds the polygon collider for <paramref name="mesh"/>'s outline to this object and returns it.</summary>
    public PolygonCollider2D Create(Mesh mesh)
    {
        mCreated = true;
        Dictionary<int, int> successors = Successors(mesh.Triangles);
        PolygonCollider2D collider = GameObject.AddComponent<PolygonCollider2D>();
        Vector3[] vertices = mesh.Vertices;
        var points = new List<Vector2>();
        int pathIndex = 0;
        int highest = -1;
        int start = 0;
        while (successors.ContainsKey(start))
        {
            points.Clear();
            int vertex = start;
            bool closed = false;
            // A loop has at most as many corners as there are outline edges; more means it never returns to its start.
            for (int step = 0; step <= successors.Count; step++)
            {
                if ((uint)vertex >= (uint)vertices.Length) break;
                points.Add(new Vector2(vertices[vertex].X, vertices[vertex].Y));
                if (vertex > highest) highest = vertex;
                if (!successors.TryGetValue(vertex, out int next)) break;
                vertex = next;
                if (vertex == start) { closed = true; break; }
            }
            if (!closed) break;
            collider.SetPath(pathIndex++, points);
            start = highest + 1;
        }
        return collider;
    }

    /// <summary>
    /// The outline of a triangle list as a successor map (from → to): the edges met an odd number of times, each in the
    /// direction it was first found, in the order collected; a vertex keeps its first successor.
    /// </summary>
    public static Dictionary<int, int> Successors(int[] triangles)
    {
        var edges = new List<(int From, int To, bool Live)>();
        var byKey = new Dictionary<(int, int), int>();
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            Collect(triangles[t], triangles[t + 1], edges, byKey);
            Collect(triangles[t + 1], triangles[t + 2], edges, byKey);
            Collect(triangles[t + 2], triangles[t], edges, byKey);
        }
        var successors = new Dictionary<int, int>();
        for (int i = 0; i < edges.Count; i++)
        {
            (int from, int to, bool live) = edges[i];
            if (live) successors.TryAdd(from, to);
        }
        return successors;
    }

    // ---- helpers ---------------------------------------------------------------------------------------------------

    static void Collect(int from, int to, List<(int From, int To, bool Live)> edges, Dictionary<(int, int), int> byKey)
    {
        (int, int) key = from < to ? (from, to) : (to, from);
        if (byKey.Remove(key, out int index))
        {
            edges[index] = (edges[index].From, edges[index].To, false);
            return;
        }
        byKey[key] = edges.Count;
        edges.Add((from, to, true));
    }
}
