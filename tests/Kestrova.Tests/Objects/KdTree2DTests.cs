/*
 * Checks a 2D k-d tree through its public surface: the node links that insertion produces, the
 * order in which a closest-point search visits nodes, and the answers it gives. Tree numbers
 * points by their place in the argument list, so an expected index in an assertion is that place.
 * Larger sets are compared with a linear scan over a parallel list, which must receive the same
 * items as the tree.
 */
using System.Numerics;
using Kestrova.Objects;

namespace Kestrova.Tests.Objects;

public class KdTree2DTests
{
    static KdTree2D Tree(params (float x, float y)[] points)
    {
        var tree = new KdTree2D();
        for (int i = 0; i < points.Length; i++) tree.Add(new KdTreeItem2D(new Vector2(points[i].x, points[i].y), i));
        return tree;
    }

    [Fact]
    public void The_shape_follows_the_insertion_order_and_the_search_visits_level_by_level()
    {
        // Levels alternate the split axis, x at the root and y below it. (1, 1) goes right at the
        // root because 1 > 0, then right again under (1, 0) because its y of 1 > 0.
        KdTree2D tree = Tree((0, 0), (1, 0), (-1, 0), (1, 1));
        KdNode root = tree.Root!;
        Assert.Equal((Vector2.Zero, 0), (root.KdTreeItem2D.position, root.level));
        Assert.Equal((new Vector2(1, 0), 1), (root.right!.KdTreeItem2D.position, root.right.level));
        Assert.Equal((new Vector2(-1, 0), 1), (root.left!.KdTreeItem2D.position, root.left.level));
        Assert.Equal((new Vector2(1, 1), 2), (root.right.right!.KdTreeItem2D.position, root.right.right.level));
        Assert.Null(root.right.left);

        var visited = new List<Vector2>();
        // Squared distances are 1.45 to the root, 0.65 to (1, 0), 4.25 to (-1, 0) and 0.05 to (1,
        // 1). A depth-first descent on the near side would reach (1, 1) before (-1, 0), so the
        // expected list pins the level order.
        KdTreeItem2D found = tree.FindClosest(new Vector2(0.9f, 0.8f), visited)!;
        Assert.Equal(3, found.index);
        Assert.Equal([new(0, 0), new(1, 0), new(-1, 0), new(1, 1)], visited);
    }

    [Fact]
    public void A_coordinate_equal_to_the_split_goes_right_when_inserting_and_searching()
    {
        KdTree2D tree = Tree((2, 5), (2, 9), (2, 1));
        Assert.Null(tree.Root!.left);
        Assert.Equal(new Vector2(2, 9), tree.Root.right!.KdTreeItem2D.position);
        Assert.Equal(new Vector2(2, 1), tree.Root.right.left!.KdTreeItem2D.position); // split on y there: 9 > 1

        var visited = new List<Vector2>();
        Assert.Equal(1, tree.FindClosest(new Vector2(2, 8), visited)!.index);
        Assert.Equal(new Vector2(2, 9), visited[1]); // the right child is the near one
    }

    [Fact]
    public void Empty_single_and_not_a_number_queries()
    {
        Assert.Null(new KdTree2D().FindClosest(Vector2.One));
        KdTree2D one = Tree((3, -4));
        Assert.Equal(0, one.FindClosest(new Vector2(-1000, 1e6f))!.index);
        // Comparisons with NaN are false, so no point counts as closest and the result is null
        // even though the tree holds one.
        Assert.Null(one.FindClosest(new Vector2(float.NaN, 0)));
        Assert.Equal(1, one.Count);
    }

    [Fact]
    public void Enumeration_is_in_insertion_order_whatever_the_shape()
    {
        (float, float)[] points = [(5, 5), (-3, 2), (9, -1), (0, 0), (5, 5), (-7, 8)];
        // (5, 5) occurs twice and must be listed twice, so duplicates are kept.
        KdTree2D tree = Tree(points);
        var listed = new List<Vector2>();
        foreach (Vector2 p in tree) listed.Add(p);
        Assert.Equal(points.Select(p => new Vector2(p.Item1, p.Item2)), listed);
    }

    /// <summary>Random, clustered, duplicated and collinear sets, grown in stages with queries between them.</summary>
    [Theory]
    [InlineData(1, 200, "uniform")]
    [InlineData(2, 500, "clustered")]
    [InlineData(3, 300, "grid")]
    [InlineData(4, 400, "line")]
    public void The_nearest_point_matches_a_brute_force_search_as_the_tree_grows(int seed, int count, string kind)
    {
        var random = new Random(seed);
        // The line set takes x from i, so it keeps ascending across stages. With equal y values
        // going right, one-by-one insertion gives a single chain of right children.
        Vector2 Point(int i) => kind switch
        {
            "clustered" => new Vector2(random.Next(3) * 10f, random.Next(3) * 10f) + new Vector2((float)random.NextDouble(), (float)random.NextDouble()),
            "grid" => new Vector2(random.Next(8), random.Next(8)), // many exact duplicates and equal split values
            "line" => new Vector2(i * 0.25f, 0f),
            _ => new Vector2((float)random.NextDouble() * 100f - 50f, (float)random.NextDouble() * 100f - 50f),
        };

        var tree = new KdTree2D();
        var all = new List<KdTreeItem2D>();
        for (int stage = 0; stage < 4; stage++)
        {
            var batch = new List<KdTreeItem2D>();
            // The list all grows only after the batch is complete, so all.Count + i numbers items
            // without gaps across stages.
            for (int i = 0; i < count / 4; i++) batch.Add(new KdTreeItem2D(Point(all.Count + i), all.Count + i));
            tree.AddAll(batch);
            all.AddRange(batch);
            Assert.Equal(all.Count, tree.Count);
            for (int q = 0; q < 100; q++)
            {
                var query = new Vector2((float)random.NextDouble() * 120f - 60f, (float)random.NextDouble() * 120f - 60f);
                float best = all.Min(item => Vector2.DistanceSquared(item.position, query));
                KdTreeItem2D found = tree.FindClosest(query)!;
                // Distances are compared rather than indices because duplicates can tie. Exact
                // equality works since both sides apply the same function to stored positions.
                Assert.Equal(best, Vector2.DistanceSquared(found.position, query));
            }
        }
        Assert.InRange(tree.AverageSearchLength, 1f, all.Count);
    }

    [Fact]
    public void Searching_allocates_nothing_once_the_buffer_fits()
    {
        var random = new Random(7);
        var tree = new KdTree2D();
        for (int i = 0; i < 1000; i++) tree.Add(new KdTreeItem2D(new Vector2(random.Next(100), random.Next(100)), i));
        // This first search sizes the buffer before the allocation count is taken.
        tree.FindClosest(Vector2.Zero);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) tree.FindClosest(new Vector2(i % 100, i / 10f));
        foreach (Vector2 _ in tree) { }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
