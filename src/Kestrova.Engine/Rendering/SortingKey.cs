namespace Kestrova.Engine.Rendering;

/// <summary>
/// Where a draw goes in the back-to-front order of a camera. Compared in this order: render queue (lower first),
/// sorting layer (see <see cref="SortingLayers"/>), sorting order (lower first), depth (world z: farther, i.e. larger,
/// first), sub-order (for items of one owner, such as the elements of a canvas), then the owner's creation sequence,
/// then submission order. Build one with <see cref="DrawList.Key"/>.
/// </summary>
public readonly record struct SortingKey(int Queue, int Layer, int Order, float Depth, int SubOrder, long Sequence)
    : IComparable<SortingKey>
{
    public int CompareTo(SortingKey other)
    {
        int c = Queue.CompareTo(other.Queue);
        if (c != 0) return c;
        c = Layer.CompareTo(other.Layer);
        if (c != 0) return c;
        c = Order.CompareTo(other.Order);
        if (c != 0) return c;
        c = other.Depth.CompareTo(Depth);
        if (c != 0) return c;
        c = SubOrder.CompareTo(other.SubOrder);
        if (c != 0) return c;
        return Sequence.CompareTo(other.Sequence);
    }
}
