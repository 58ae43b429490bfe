using System.Collections;
using System.Numerics;

namespace Kestrova.Objects;

/// <summary>
/// An insert-only 2D k-d tree of indexed points with an exact nearest-point search. It is not balanced: its shape
/// follows the order of insertion, so a caller that inserts in a spread-out order gets shallow searches. A search
/// walks the tree breadth first through a queue buffer that lives on between searches and grows as points are added,
/// so searching allocates nothing (the first search included). Single-threaded: searches write the shared buffer.
/// </summary>
public sealed class KdTree2D : IEnumerable<Vector2>
{
    KdNode? _root;
    KdNode? _last;
    int _count;
    KdNode?[]? _open;

    /// <summary>Moving average (over about 100 searches) of the nodes a search visits.</summary>
    public float AverageSearchLength { get; private set; }

    /// <summary>Moving average (over about 100 searches) of the depth of the node found.</summary>
    public float AverageSearchDeep { get; private set; }

    public int Count => _count;

    /// <summary>The first node inserted (the root), for inspecting the tree's shape.</summary>
    public KdNode? Root => _root;

    public void Add(KdTreeItem2D item)
    {
        ArgumentNullException.ThrowIfNull(item);
        _add(new KdNode(item));
    }

    public void AddAll(IReadOnlyList<KdTreeItem2D> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        for (int i = 0; i < items.Count; i++) Add(items[i]);
    }

    /// <summary>
    /// The item nearest to <paramref name="position"/> (the first one visited among equals); null when the tree is
    /// empty or the position is not a number.
    /// </summary>
    public KdTreeItem2D? FindClosest(Vector2 position) => _findClosest(position, null);

    /// <summary>As <see cref="FindClosest(Vector2)"/>, appending the position of every visited node to <paramref name="traversed"/>.</summary>
    public KdTreeItem2D? FindClosest(Vector2 position, List<Vector2> traversed) => _findClosest(position, traversed);

    /// <summary>The stored positions in insertion order.</summary>
    public Enumerator GetEnumerator() => new(_root);

    IEnumerator<Vector2> IEnumerable<Vector2>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    void _add(KdNode newNode)
    {
        _count++;
        if (_open is null || _open.Length < _count) _open = new KdNode?[Math.Max(8, Math.Max(_count, (_open?.Length ?? 0) * 2))];
        newNode.level = 0;
        newNode.left = null;
        newNode.right = null;
        KdNode? parent = _findParent(newNode.KdTreeItem2D.position);
        if (_last is not null) _last.next = newNode;
        _last = newNode;
        if (parent is null)
        {
            _root = newNode;
            return;
        }
        newNode.level = parent.level + 1;
        if (_getSplitValue(parent) > _getSplitValue(parent.level, newNode.KdTreeItem2D.position)) parent.left = newNode;
        else parent.right = newNode;
    }

    KdNode? _findParent(Vector2 position)
    {
        KdNode? node = _root;
        while (node is not null)
        {
            KdNode? child = _getSplitValue(node) > _getSplitValue(node.level, position) ? node.left : node.right;
            if (child is null) return node;
            node = child;
        }
        return null;
    }

    KdTreeItem2D? _findClosest(Vector2 position, List<Vector2>? traversed)
    {
        if (_root is null) return null;
        if (_open is null || _open.Length < _count) _open = new KdNode?[_count];
        Array.Clear(_open, 0, _count);

        _open[0] = _root;
        int write = 1, read = 0;
        float best = float.MaxValue;
        KdNode? bestNode = null;
        while (read < _open.Length && _open[read] is { } node)
        {
            traversed?.Add(node.KdTreeItem2D.position);
            float split = _getSplitValue(node);
            float coordinate = _getSplitValue(node.level, position);
            KdNode? near, far;
            if (split > coordinate) { near = node.left; far = node.right; }
            else { near = node.right; far = node.left; }
            if (near is not null) _open[write++] = near;

            float distance = _distance(position, node.KdTreeItem2D.position);
            if (distance < best)
            {
                best = distance;
                bestNode = node;
            }
            float toSplit = split - coordinate;
            if (toSplit * toSplit < best && far is not null) _open[write++] = far;
            read++;
        }

        AverageSearchLength = (AverageSearchLength * 99f + read) / 100f;
        if (bestNode is null) return null; // a query with a NaN coordinate is nearer to nothing
        AverageSearchDeep = (AverageSearchDeep * 99f + bestNode.level) / 100f;
        return bestNode.KdTreeItem2D;
    }

    static float _distance(Vector2 a, Vector2 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return dx * dx + dy * dy;
    }

    static float _getSplitValue(KdNode node) => _getSplitValue(node.level, node.KdTreeItem2D.position);

    static float _getSplitValue(int level, Vector2 position) => (level & 1) == 1 ? position.Y : position.X;

    /// <summary>Walks the insertion-order list without allocating.</summary>
    public struct Enumerator : IEnumerator<Vector2>
    {
        readonly KdNode? mFirst;
        KdNode? mNode;
        bool mStarted;

        internal Enumerator(KdNode? first)
        {
            mFirst = first;
            mNode = null;
            mStarted = false;
        }

        public readonly Vector2 Current => mNode!.KdTreeItem2D.position;
        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            mNode = mStarted ? mNode?.next : mFirst;
            mStarted = true;
            return mNode is not null;
        }

        public void Reset()
        {
            mNode = null;
            mStarted = false;
        }

        public readonly void Dispose() { }
    }
}
