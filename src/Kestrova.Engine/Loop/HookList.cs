using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Loop;

/// <summary>
/// The components that want one kind of per-frame call, in run order then scene order. Additions wait in a pending
/// list until the next flush, so a component added during a pass first runs in the next one; removals are marked
/// and compacted at the flush, so a pass never sees the list change under it.
/// </summary>
internal sealed class HookList
{
    internal struct Slot
    {
        public bool InList;
        public bool Removed;
        public bool Pending;
    }

    public enum Kind { Frame, Physics }

    readonly Kind mKind;
    Component[] mItems = new Component[64];
    int mCount;
    readonly List<Component> mPending = new();
    bool mHasRemoved;

    public HookList(Kind kind) => mKind = kind;

    public int Count => mCount;

    public Component this[int index] => mItems[index];

    ref Slot SlotOf(Component component) => ref mKind == Kind.Frame ? ref component.mFrameSlot : ref component.mPhysicsSlot;

    public void Add(Component component)
    {
        ref Slot slot = ref SlotOf(component);
        if (slot.Pending) return;
        if (slot.InList) { slot.Removed = false; return; }
        slot.Pending = true;
        mPending.Add(component);
    }

    public void Remove(Component component)
    {
        ref Slot slot = ref SlotOf(component);
        if (slot.Pending) { slot.Pending = false; return; }
        if (slot.InList && !slot.Removed) { slot.Removed = true; mHasRemoved = true; }
    }

    public bool IsRemoved(Component component) => SlotOf(component).Removed;

    public void Flush()
    {
        if (mHasRemoved)
        {
            int write = 0;
            for (int read = 0; read < mCount; read++)
            {
                Component c = mItems[read];
                ref Slot slot = ref SlotOf(c);
                if (slot.Removed) { slot.Removed = false; slot.InList = false; continue; }
                mItems[write++] = c;
            }
            Array.Clear(mItems, write, mCount - write);
            mCount = write;
            mHasRemoved = false;
        }
        if (mPending.Count == 0) return;

        for (int i = 0; i < mPending.Count; i++)
        {
            Component c = mPending[i];
            ref Slot slot = ref SlotOf(c);
            if (!slot.Pending) continue;
            slot.Pending = false;
            slot.InList = true;
            if (mCount == mItems.Length) Array.Resize(ref mItems, mItems.Length * 2);
            Insert(c);
        }
        mPending.Clear();
    }

    /// <summary>Puts a component into its place in the ordered items (a sort would make a comparison delegate each time).</summary>
    void Insert(Component c)
    {
        int low = 0, high = mCount;
        while (low < high)
        {
            int middle = (low + high) >>> 1;
            if (RunOrderComparer.Instance.Compare(mItems[middle], c) <= 0) low = middle + 1;
            else high = middle;
        }
        if (low < mCount) Array.Copy(mItems, low, mItems, low + 1, mCount - low);
        mItems[low] = c;
        mCount++;
    }
}

/// <summary>Orders components by their type's run order, then by scene order.</summary>
internal sealed class RunOrderComparer : IComparer<Component>
{
    public static readonly RunOrderComparer Instance = new();

    public int Compare(Component? x, Component? y)
    {
        int orderX = x!.Hooks.RunOrder, orderY = y!.Hooks.RunOrder;
        if (orderX != orderY) return orderX.CompareTo(orderY);
        return x.mSequence.CompareTo(y.mSequence);
    }
}
