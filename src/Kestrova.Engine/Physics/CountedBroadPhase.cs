using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kestrova.Engine.Physics;

/// <summary>
/// A simulation's broad phase: Aether's dynamic tree, every call passed on unchanged, counting the calls that could
/// change the tree (a proxy added, removed, moved out of its fat box or given other data, the origin shifted). While the count stands the
/// tree is as it was, so its leaves can be kept in the order a query meets them and read instead of walking the tree:
/// a query walks the tree depth first and leaves out only whole subtrees whose box misses (a parent's box holds its
/// children's), so any query meets its leaves in the order a query of everything does, and meets exactly those whose
/// own box overlaps.
/// </summary>
internal sealed class CountedBroadPhase : IBroadPhase
{
    /// <summary>Called for a kept leaf a query meets: its proxy id, its proxy (the fixture's data) and its fat box. False stops the query.</summary>
    public delegate bool LeafCallback(int proxyId, in FixtureProxy proxy, in AABB fatBox);

    readonly DynamicTreeBroadPhase mTree = new();
    readonly BroadPhaseQueryCallback mCollect;
    long mChanges;
    // Every leaf in query order (its fat box, id and proxy), as the tree stood when the count was mLeavesAt (-1: none
    // kept). The boxes lie apart, so a query reads nothing else until a box overlaps.
    AABB[] mLeafBoxes = new AABB[256];
    int[] mLeafIds = new int[256];
    FixtureProxy[] mLeafProxies = new FixtureProxy[256];
    int mLeafCount;
    long mLeavesAt = -1;

    public CountedBroadPhase() => mCollect = Collect;

    /// <summary>The tree every call is passed on to.</summary>
    public DynamicTreeBroadPhase Tree => mTree;

    /// <summary>Calls that could have changed the tree so far.</summary>
    public long Changes => mChanges;

    public int ProxyCount => mTree.ProxyCount;

    public void UpdatePairs(BroadphaseDelegate callback) => mTree.UpdatePairs(callback);

    public bool TestOverlap(int proxyIdA, int proxyIdB) => mTree.TestOverlap(proxyIdA, proxyIdB);

    public int AddProxy(ref AABB aabb)
    {
        mChanges++;
        return mTree.AddProxy(ref aabb);
    }

    public void RemoveProxy(int proxyId)
    {
        mChanges++;
        mTree.RemoveProxy(proxyId);
    }

    public void MoveProxy(int proxyId, ref AABB aabb, AVector2 displacement)
    {
        // The tree moves a leaf only when its new box leaves its fat box; inside it, nothing of the tree changes (a
        // body awake but barely moving, or moving within the room its fat box keeps ahead of it).
        mTree.GetFatAABB(proxyId, out AABB fat);
        if (!fat.Contains(ref aabb)) mChanges++;
        mTree.MoveProxy(proxyId, ref aabb, displacement);
    }

    public void SetProxy(int proxyId, ref FixtureProxy proxy)
    {
        mChanges++;
        mTree.SetProxy(proxyId, ref proxy);
    }

    public FixtureProxy GetProxy(int proxyId) => mTree.GetProxy(proxyId);

    public void TouchProxy(int proxyId) => mTree.TouchProxy(proxyId);

    public void GetFatAABB(int proxyId, out AABB aabb) => mTree.GetFatAABB(proxyId, out aabb);

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => mTree.Query(callback, ref aabb);

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => mTree.RayCast(callback, ref input);

    public void ShiftOrigin(AVector2 newOrigin)
    {
        mChanges++;
        mTree.ShiftOrigin(newOrigin);
    }

    /// <summary>
    /// What <see cref="Query"/> does, from the kept leaves: <paramref name="callback"/> for each proxy whose fat box
    /// overlaps <paramref name="aabb"/>, in the same order, until it returns false, given the proxy and its box as well.
    /// The leaves are gathered again when the tree may have changed since. The callback must not change the tree.
    /// </summary>
    public void QueryKept(LeafCallback callback, ref AABB aabb)
    {
        int count = KeptLeaves(out AABB[] boxes, out FixtureProxy[] proxies);
        for (int i = 0; i < count; i++)
        {
            if (AABB.TestOverlap(ref boxes[i], ref aabb) && !callback(mLeafIds[i], in proxies[i], in boxes[i])) return;
        }
    }

    /// <summary>
    /// Every leaf in the order a query meets them, gathered again when the tree may have changed since: the first
    /// <c>count</c> (returned) fat boxes and proxies. For a caller that tests the boxes itself, as
    /// <see cref="QueryKept"/> does; the arrays are the broad phase's own, good until the tree changes.
    /// </summary>
    public int KeptLeaves(out AABB[] boxes, out FixtureProxy[] proxies)
    {
        if (mLeavesAt != mChanges)
        {
            mLeafCount = 0;
            var everything = new AABB(new AVector2(float.MinValue, float.MinValue), new AVector2(float.MaxValue, float.MaxValue));
            mTree.Query(mCollect, ref everything);
            mLeavesAt = mChanges;
        }
        boxes = mLeafBoxes;
        proxies = mLeafProxies;
        return mLeafCount;
    }

    bool Collect(int proxyId)
    {
        int i = mLeafCount++;
        if (i == mLeafBoxes.Length)
        {
            Array.Resize(ref mLeafBoxes, i * 2);
            Array.Resize(ref mLeafIds, i * 2);
            Array.Resize(ref mLeafProxies, i * 2);
        }
        mLeafIds[i] = proxyId;
        mLeafProxies[i] = mTree.GetProxy(proxyId);
        mTree.GetFatAABB(proxyId, out mLeafBoxes[i]);
        return true;
    }
}
