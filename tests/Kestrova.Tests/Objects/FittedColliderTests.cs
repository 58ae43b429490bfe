/*
 * Tests three components that shape a 2D collider from other data on the same object: a box fitted
 * to a UI rectangle, an edge loop laid round one, and polygon paths traced from a mesh outline.
 * Each test assembles its objects first, adds them to a headless scene and steps that scene by
 * hand. The expected shape is then read off the collider, so the number of frames or seconds
 * stepped is part of what is tested.
 */
using System.Numerics;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Physics;
using Kestrova.Engine.Rendering;
using Kestrova.Engine.Scenes;
using Kestrova.Engine.UI;
using Kestrova.Objects;

namespace Kestrova.Tests.Objects;

public class FittedColliderTests
{
    static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        return host;
    }

    static GameObject Rectangle(Vector2 pivot, Vector2 size)
    {
        var go = new GameObject("Rect");
        RectTransform rect = go.AddComponent<RectTransform>();
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        return go;
    }

    /// <summary>
    /// The offset is the rectangle's centre seen from its pivot, (0.5 - pivot) * size. Pivot (0, 0)
    /// with size 200 x 100 gives (100, 50); pivot (1, 0.5) gives (-100, 0), and -200 once the width
    /// doubles.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 100f, 50f)]
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    [InlineData(1f, 0.5f, -100f, 0f)]
    public void The_box_covers_the_rectangle_whatever_its_pivot_and_follows_a_resize(float px, float py, float ox, float oy)
    {
        using HeadlessHost host = NewHost();
        GameObject go = Rectangle(new Vector2(px, py), new Vector2(200f, 100f));
        BoxCollider2D box = go.AddComponent<BoxCollider2D>();
        go.AddComponent<UIBoxColliderAdjustment2D>();
        host.Scene.Add(go);
        host.Step();
        Assert.Equal(new Vector2(200f, 100f), box.Size);
        Assert.Equal(new Vector2(ox, oy), box.Offset);

        go.GetComponent<RectTransform>()!.SizeDelta = new Vector2(400f, 100f);
        host.Step();
        Assert.Equal(new Vector2(400f, 100f), box.Size);
        Assert.Equal(new Vector2(2f * ox, oy), box.Offset);
    }

    [Fact]
    public void The_edge_loop_is_laid_round_the_rectangle_once_shortly_after_start()
    {
        using HeadlessHost host = NewHost();
        GameObject go = Rectangle(Vector2.Zero, new Vector2(200f, 100f));
        EdgeCollider2D edge = go.AddComponent<EdgeCollider2D>();
        Vector2[] before = edge.Points;
        go.AddComponent<UIEdgeColliderAdjustment2D>();
        host.Scene.Add(go);
        host.StepSeconds(0.1f);
        // The loop is laid after a delay of more than 0.1 and at most about 0.3 seconds; until
        // then the collider keeps its initial points.
        Assert.Equal(before, edge.Points);

        host.StepSeconds(0.2f);
        Assert.Equal([new(0f, 0f), new(200f, 0f), new(200f, 100f), new(0f, 100f), new(0f, 0f)], edge.Points);
        go.GetComponent<RectTransform>()!.SizeDelta = new Vector2(10f, 10f);
        host.StepSeconds(0.5f);
        Assert.Equal(new Vector2(200f, 100f), edge.GetPoint(2));   // once only
    }

    /// <summary>
    /// Vertices 0-3 and 4-7 form two unit squares with a gap between x = 1 and x = 2. No position
    /// occurs twice, so a polygon point can be traced back to one vertex index.
    /// </summary>
    static readonly Vector3[] kTwoQuads =
    [
        new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0),
        new(2, 0, 0), new(3, 0, 0), new(3, 1, 0), new(2, 1, 0),
    ];

    /// <summary>
    /// In the last case vertex 2 has edges to both 3 and 0. Taking 2-3 leads round 3, 1, 2 again,
    /// so a walk begun at 0 never gets home and yields no path.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 0, 2, 3 }, "0 1 2 3")]                          // the shared edge 0-2 is dropped
    [InlineData(new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7 }, "0 1 2 3|4 5 6 7")] // two separate quads, two paths
    [InlineData(new[] { 0, 1, 2, 0, 2, 3, 5, 6, 7 }, "0 1 2 3")]                  // the next loop does not start at 4
    [InlineData(new[] { 1, 2, 3 }, "")]                                           // vertex 0 is not on the outline
    [InlineData(new[] { 3, 1, 2, 4, 2, 0 }, "")]                                  // from 0 the walk circles without coming back
    public void The_polygon_follows_the_mesh_outline_loop_by_loop(int[] triangles, string expected)
    {
        using HeadlessHost host = NewHost();
        var go = new GameObject("Mesh");
        var mesh = new Mesh { Vertices = kTwoQuads, Triangles = triangles };
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        ColliderCreator creator = go.AddComponent<ColliderCreator>();
        host.Scene.Add(go);
        host.Step(2);

        PolygonCollider2D polygon = Assert.IsType<PolygonCollider2D>(go.GetComponent<PolygonCollider2D>());
        Assert.True(creator.Created);
        var paths = new List<string>();
        for (int p = 0; p < polygon.PathCount; p++)
        {
            var corners = new List<string>();
            foreach (Vector2 point in polygon.GetPath(p)) corners.Add(Array.IndexOf(kTwoQuads, new Vector3(point, 0f)).ToString());
            paths.Add(string.Join(" ", corners));
        }
        // An empty expected string fits a polygon without paths as well as one with a single empty
        // path, since both join to "".
        Assert.Equal(expected, string.Join("|", paths));
    }

    [Fact]
    public void The_creator_waits_for_a_mesh_and_leaves_an_existing_polygon_alone()
    {
        using HeadlessHost host = NewHost();
        var waiting = new GameObject("Waiting");
        MeshFilter filter = waiting.AddComponent<MeshFilter>();
        waiting.AddComponent<ColliderCreator>();
        var existing = new GameObject("Existing");
        existing.AddComponent<MeshFilter>().sharedMesh = new Mesh { Vertices = kTwoQuads, Triangles = [0, 1, 2, 0, 2, 3] };
        PolygonCollider2D own = existing.AddComponent<PolygonCollider2D>();
        // Three points, where the quad mesh would give four, so a rewritten polygon would show in
        // the length.
        own.Points = [new(0, 0), new(5, 0), new(0, 5)];
        existing.AddComponent<ColliderCreator>();
        host.Scene.Add(waiting);
        host.Scene.Add(existing);
        host.Step(3);
        Assert.Null(waiting.GetComponent<PolygonCollider2D>());
        Assert.Single(existing.GetComponents<PolygonCollider2D>());
        Assert.Equal(3, own.Points.Length);

        // The mesh arrives after three frames without one, and a single further step must be
        // enough to build the polygon.
        filter.sharedMesh = new Mesh { Vertices = kTwoQuads, Triangles = [0, 1, 2, 0, 2, 3] };
        host.Step();
        Assert.Equal(4, waiting.GetComponent<PolygonCollider2D>()!.Points.Length);
    }
}
