namespace Kestrova.Objects;

/// <summary>One node of a <see cref="KdTree2D"/>: splits on x at even levels and on y at odd levels.</summary>
public sealed class KdNode
{
    /// <summary>The stored item, shared with the caller.</summary>
    public readonly KdTreeItem2D KdTreeItem2D;
    /// <summary>Depth: 0 for the root, the parent's level + 1 otherwise.</summary>
    public int level;
    /// <summary>Child on the lower side of the split.</summary>
    public KdNode? left;
    /// <summary>Child on the upper side of the split (equal values included).</summary>
    public KdNode? right;
    /// <summary>The node inserted after this one.</summary>
    public KdNode? next;

    internal KdNode(KdTreeItem2D item) => KdTreeItem2D = item;
}
