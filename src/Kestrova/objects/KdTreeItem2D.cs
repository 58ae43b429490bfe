using System.Numerics;

namespace Kestrova.Objects;

/// <summary>A point stored in a <see cref="KdTree2D"/>, with the caller's identifier for it.</summary>
public sealed class KdTreeItem2D
{
    /// <summary>The point. It must not change once the item is in a tree.</summary>
    public Vector2 position;
    /// <summary>The caller's identifier (a belt uses the index of its line segment).</summary>
    public int index;

    public KdTreeItem2D(Vector2 position, int index)
    {
        this.position = position;
        this.index = index;
    }

    public override string ToString() => $"KdTreeItem2D({position.X}, {position.Y}; {index})";
}
