using Kestrova.Engine.Physics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kestrova.Engine.Tests.Physics;

/// <summary>
/// The broad phase's kept leaves answer a query as walking the tree does: the same proxies in the same order, with the
/// same data and fat boxes, after proxies are added, moved (within their fat boxes and beyond them), given new data
/// and removed between queries.
/// </summary>
public sealed class CountedBroadPhaseTests
{
    [Fact]
    public void Kept_leaves_meet_the_proxies_a_tree_query_meets_in_its_order_through_adds_moves_data_and_removals()
    {
        var broadPhase = new CountedBroadPhase();
        var random = new Random(7);
        var alive = new List<int>();
        var fromTree = new List<int>();
        var fromLeaves = new List<int>();
        AABB Box(float x, float y, float size) => new(new AVector2(x, y), new AVector2(x + size, y + size));

        for (int round = 0; round < 200; round++)
        {
            // Changes of every kind between queries; some rounds change nothing, so the kept leaves are read again.
            int changes = round % 4 == 3 ? 0 : random.Next(1, 12);
            for (int c = 0; c < changes; c++)
            {
                int kind = alive.Count < 20 ? 0 : random.Next(5);
                if (kind == 0)
                {
                    AABB box = Box(random.NextSingle() * 40f, random.NextSingle() * 40f, 0.2f + random.NextSingle() * 2f);
                    alive.Add(broadPhase.AddProxy(ref box));
                }
                else if (kind == 4)
                {
                    int id = alive[random.Next(alive.Count)];
                    var data = new FixtureProxy { ProxyId = id, ChildIndex = random.Next(100) };
                    broadPhase.SetProxy(id, ref data);
                }
                else if (kind == 1)
                {
                    int i = random.Next(alive.Count);
                    broadPhase.RemoveProxy(alive[i]);
                    alive.RemoveAt(i);
                }
                else
                {
                    int id = alive[random.Next(alive.Count)];
                    broadPhase.GetFatAABB(id, out AABB fat);
                    float step = kind == 2 ? 0.01f : 3f;   // a nudge stays inside the fat box, a jump leaves it
                    AABB moved = Box(fat.LowerBound.X + 0.15f + step, fat.LowerBound.Y + 0.15f, 0.3f);
                    broadPhase.MoveProxy(id, ref moved, new AVector2(step, 0f));
                }
            }
            for (int q = 0; q < 5; q++)
            {
                AABB query = Box(random.NextSingle() * 44f - 2f, random.NextSingle() * 44f - 2f, random.NextSingle() * 10f);
                fromTree.Clear();
                fromLeaves.Clear();
                broadPhase.Query(id => { fromTree.Add(id); return true; }, ref query);
                broadPhase.QueryKept((int id, in FixtureProxy proxy, in AABB box) =>
                {
                    fromLeaves.Add(id);
                    broadPhase.GetFatAABB(id, out AABB fat);
                    Assert.Equal(fat, box);
                    Assert.Equal(broadPhase.GetProxy(id).ChildIndex, proxy.ChildIndex);
                    return true;
                }, ref query);
                Assert.Equal(fromTree, fromLeaves);
            }
        }
    }

    /// <summary>
    /// A move that stays inside the proxy's fat box leaves the tree as it was (the same fat box, the same leaves in the
    /// same order), so it is not counted and the kept leaves stand; a move out of it is counted.
    /// </summary>
    [Fact]
    public void A_move_inside_the_fat_box_leaves_the_tree_and_the_kept_leaves_as_they_were()
    {
        var broadPhase = new CountedBroadPhase();
        var random = new Random(11);
        var ids = new List<int>();
        for (int i = 0; i < 60; i++)
        {
            float x = random.NextSingle() * 20f, y = random.NextSingle() * 20f;
            var box = new AABB(new AVector2(x, y), new AVector2(x + 0.5f, y + 0.5f));
            ids.Add(broadPhase.AddProxy(ref box));
        }
        var everything = new AABB(new AVector2(-100f, -100f), new AVector2(100f, 100f));
        List<(int, AABB)> Leaves()
        {
            var leaves = new List<(int, AABB)>();
            broadPhase.Query(id => { broadPhase.GetFatAABB(id, out AABB fat); leaves.Add((id, fat)); return true; }, ref everything);
            return leaves;
        }
        for (int round = 0; round < 100; round++)
        {
            int id = ids[random.Next(ids.Count)];
            broadPhase.GetFatAABB(id, out AABB fat);
            List<(int, AABB)> before = Leaves();
            long changes = broadPhase.Changes;
            bool inside = round % 3 != 0;
            // Inside: a box within the fat one by a hair at some side; outside: one that crosses its edge.
            float slack = inside ? 0f : 0.05f;
            var moved = new AABB(new AVector2(fat.LowerBound.X + 0.02f * (round % 5), fat.LowerBound.Y),
                new AVector2(fat.UpperBound.X + slack, fat.UpperBound.Y - 0.01f));
            broadPhase.MoveProxy(id, ref moved, new AVector2(0.01f, 0f));
            if (inside)
            {
                Assert.Equal(changes, broadPhase.Changes);
                Assert.Equal(before, Leaves());
            }
            else
            {
                Assert.Equal(changes + 1, broadPhase.Changes);
                broadPhase.GetFatAABB(id, out AABB after);
                Assert.NotEqual(fat, after);
            }
            int met = 0;
            List<(int, AABB)> now = Leaves();
            broadPhase.QueryKept((int leaf, in FixtureProxy _, in AABB box) =>
            {
                Assert.Equal(now[met++], (leaf, box));
                return true;
            }, ref everything);
            Assert.Equal(now.Count, met);
        }
    }

    [Fact]
    public void A_query_of_kept_leaves_stops_where_its_callback_says_so()
    {
        var broadPhase = new CountedBroadPhase();
        for (int i = 0; i < 10; i++)
        {
            var box = new AABB(new AVector2(i, 0f), new AVector2(i + 0.5f, 0.5f));
            broadPhase.AddProxy(ref box);
        }
        var everything = new AABB(new AVector2(-1f, -1f), new AVector2(20f, 1f));
        int met = 0;
        broadPhase.QueryKept((int _, in FixtureProxy _, in AABB _) => ++met < 3, ref everything);
        Assert.Equal(3, met);
    }
}
