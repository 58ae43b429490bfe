/*
 * Checks how the generator gives hexadecimal IDs to the items below it and which item owns an ID
 * that two of them share. Create builds a root with the generator and one child for each given ID,
 * in that order. A test then scans, either by stepping the host or by calling Scan or ScanAndSet,
 * and reads back the IDs and the registrations.
 */
using Kestrova.Core;
using Kestrova.Engine.Hosting;
using Kestrova.Engine.Scenes;

namespace Kestrova.Tests.Core;

public class UniqueIDGeneratorTests
{
    sealed class Item : UniqueIDItem;

    static (HeadlessHost, UniqueIDGenerator, Item[]) Create(long lastID, params string[] ids)
    {
        var host = new HeadlessHost();
        host.Scene.RethrowExceptions = true;
        var root = new GameObject("Items");
        UniqueIDGenerator generator = root.AddComponent<UniqueIDGenerator>();
        generator.lastID = lastID;
        var items = new Item[ids.Length];
        for (int i = 0; i < ids.Length; i++)
        {
            var child = new GameObject("item" + i);
            items[i] = child.AddComponent<Item>();
            items[i].ID = ids[i];
            child.Transform.SetParent(root.Transform, false);
        }
        // The root joins the scene only once the counter and all IDs are set, so the generator
        // never meets a half-built tree.
        host.Scene.Add(root);
        return (host, generator, items);
    }

    [Fact]
    public void EmptyIdGetsTheNextHexNumberAtTheFirstScan()
    {
        (HeadlessHost host, UniqueIDGenerator generator, Item[] items) = Create(9, "");
        using (host)
        {
            host.Step();
            // The counter goes from 9 to 10, which is "A" in hexadecimal.
            Assert.Equal("A", items[0].ID);
            Assert.Equal(10, generator.lastID);
            Assert.True(generator.IsOriginal(items[0]));
            Assert.Same(generator, UniqueIDGenerator.Instance);
        }
    }

    [Fact]
    public void DuplicatesStayUnregisteredUntilScanAndSet()
    {
        (HeadlessHost host, UniqueIDGenerator generator, Item[] items) = Create(5, "3", "3");
        using (host)
        {
            generator.Scan();
            // The first of the two items registers "3". The second keeps its text but is not
            // registered, so the count is 1.
            Assert.Equal(1, generator.CountItems);
            Assert.True(generator.IsOriginal(items[0]));
            Assert.False(generator.IsOriginal(items[1]));
            Assert.Equal("3", items[1].ID);

            generator.ScanAndSet();
            Assert.Equal("3", items[0].ID);
            // Only the duplicate is renumbered, from the counter: 5 + 1 = 6.
            Assert.Equal("6", items[1].ID);
            Assert.Equal(2, generator.CountItems);
        }
    }

    [Fact]
    public void AFreshIdNeverTakesTheIdOfAnotherItem()
    {
        // The empty item comes first; the next number ("A") already belongs to the item below it.
        (HeadlessHost host, UniqueIDGenerator generator, Item[] items) = Create(9, "", "A");
        using (host)
        {
            generator.Scan();
            // 10 ("A") is taken by a later sibling, so the number moves on to 11 ("B"). IDs
            // further down must therefore be known before a new one is given.
            Assert.Equal("B", items[0].ID);
            Assert.Equal("A", items[1].ID);
            Assert.True(generator.IsOriginal(items[0]));
            Assert.True(generator.IsOriginal(items[1]));
        }
    }

    [Fact]
    public void InactiveItemsAreScannedToo()
    {
        (HeadlessHost host, UniqueIDGenerator generator, Item[] items) = Create(0, "1", "");
        using (host)
        {
            items[1].GameObject.SetActive(false);
            generator.Scan();
            // The counter starts at 0 and "1" belongs to the first item, so the inactive one gets
            // "2".
            Assert.Equal("2", items[1].ID);
            Assert.Equal(2, generator.GetAllItemsArray().Length);
        }
    }
}
