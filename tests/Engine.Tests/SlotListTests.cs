/*
 * Compares SlotList with an ordinary List under random operations, then checks two uses that
 * depend on its order. Items carry their own slot number, which the list reaches through ItemSlot,
 * so lookups need no search. The random test applies each change to both lists and compares the
 * answers. The others cover removal during a raw loop and the order of a node's children.
 */
namespace Plinkaboo.Engine.Tests;

/// <summary>
/// The constant-time list behind children, roots and the per-frame component lists must read
/// exactly as a plain list would after any mix of adds, removals and inserts.
/// </summary>
public sealed class SlotListTests
{
    sealed class Item(int id)
    {
        public readonly int Id = id;
        /// <summary>
        /// Belongs to the list, which writes it through ItemSlot.Slot. One field holds one
        /// position, so an item must not be in two such lists, or twice in one.
        /// </summary>
        public int slot;
        public override string ToString() => Id.ToString();
    }

    struct ItemSlot : ISlotField<Item>
    {
        public static ref int Slot(Item item) => ref item.slot;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Any_sequence_of_operations_reads_as_a_plain_list(int seed)
    {
        // The seed fixes the sequence of operations, so a failing run can be repeated exactly.
        var rng = new Random(seed);
        var list = new SlotList<Item, ItemSlot>();
        var expected = new List<Item>();
        var pool = Enumerable.Range(0, 60).Select(i => new Item(i)).ToArray();
        for (int step = 0; step < 5000; step++)
        {
            var item = pool[rng.Next(pool.Length)];
            switch (rng.Next(6))
            {
                case 0 or 1:
                    // Adding is skipped for an item already present, because its single slot field
                    // cannot record a second position.
                    if (!expected.Contains(item)) { list.Add(item); expected.Add(item); }
                    break;
                case 2 or 3:
                    // The item may be absent; both lists must then return false and stay as they
                    // are.
                    Assert.Equal(expected.Remove(item), list.Remove(item));
                    break;
                case 4:
                    if (!expected.Contains(item))
                    {
                        // The position runs from 0 to Count inclusive, so inserting at the very
                        // end is covered too.
                        int at = rng.Next(expected.Count + 1);
                        list.Insert(at, item);
                        expected.Insert(at, item);
                    }
                    break;
                default:
                    Assert.Equal(expected.IndexOf(item), list.IndexOf(item));
                    break;
            }
            Assert.Equal(expected.Count, list.Count);
            Assert.Equal(expected.Contains(item), list.Contains(item));
            // Full contents are compared at intervals, so many changes pile up in between, watched
            // just through counts, lookups and return values.
            if (step % 97 == 0)
            {
                Assert.Equal(expected, list.ToList());
                for (int i = 0; i < expected.Count; i++) Assert.Same(expected[i], list[i]);
            }
        }
    }

    [Fact]
    public void Reading_by_slot_does_not_move_items_under_a_loop_that_removes_them()
    {
        var list = new SlotList<Item, ItemSlot>();
        var items = Enumerable.Range(0, 6).Select(i => new Item(i)).ToArray();
        foreach (var i in items) list.Add(i);
        var seen = new List<int>();
        // The length is taken once, before any removal. Slot 5 is therefore still read after item
        // 5 has gone, and must give null instead of failing.
        int count = list.RawLength;
        for (int s = 0; s < count; s++)
        {
            var item = list.Raw(s);
            if (item == null) continue;
            seen.Add(item.Id);
            // Removal leaves an empty slot behind, so item 3 stays in slot 3 and the loop neither
            // skips it nor meets it twice.
            if (item.Id == 1) list.Remove(items[2]); // a component destroying a later one
            if (item.Id == 4) list.Remove(items[5]);
        }
        Assert.Equal([0, 1, 3, 4], seen);
        Assert.Equal([0, 1, 3, 4], list.Select(i => i.Id));
    }

    [Fact]
    public void Siblings_keep_their_order_through_removal_and_reinsertion()
    {
        using var scene = new TestScene();
        var parent = new Node("parent");
        var kids = Enumerable.Range(0, 5).Select(i => new Node("k" + i, parent.placement)).ToArray();
        kids[1].placement.AttachTo(null);
        EngineObject.Discard(kids[3]);
        // The names are read after a frame, so the result does not depend on whether Discard acts
        // at once or during the step.
        scene.Runtime.Step(1 / 60.0);
        Assert.Equal(["k0", "k2", "k4"], Names(parent));
        kids[1].placement.AttachTo(parent.placement);
        kids[1].placement.MoveToIndex(1);
        Assert.Equal(["k0", "k1", "k2", "k4"], Names(parent));
        Assert.Equal(1, kids[1].placement.IndexInParent());
        // With k3 gone and k1 back, k4 sits at index 3 rather than its first index of 4.
        Assert.Equal(3, kids[4].placement.IndexInParent());
    }

    /// <summary>
    /// Reads the names through ChildCount and ChildAt, so the public child order is what gets
    /// compared.
    /// </summary>
    static string[] Names(Node parent) =>
        Enumerable.Range(0, parent.placement.ChildCount).Select(i => parent.placement.ChildAt(i).name).ToArray();
}
