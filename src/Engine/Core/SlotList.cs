using System.Collections;

namespace Plinkaboo.Engine.Core;

/// <summary>Where an item keeps its position in one kind of <see cref="SlotList{T, TSlot}"/>.</summary>
internal interface ISlotField<T>
{
    static abstract ref int Slot(T item);
}

/// <summary>
/// An ordered list of scene items (a parent's children, the scene roots, the components to
/// update) in which adding, removing and finding an item cost constant time: each item remembers
/// its own slot, and a removal leaves a hole instead of shifting everything after it. A pool of
/// twenty thousand pooled copies under one parent, or a screen change destroying them, would
/// otherwise search the list once per item. Holes are squeezed out, in one pass that keeps the
/// order, the next time the list is read by position, so the indexer, <see cref="Count"/> and
/// <see cref="IndexOf"/> behave exactly as a list's. <see cref="RawLength"/> and <see cref="Raw"/>
/// read the slots as they are (holes read as none), for loops that must not see the list move
/// under them.
/// </summary>
internal sealed class SlotList<T, TSlot> : IReadOnlyList<T> where T : class where TSlot : ISlotField<T>
{
    T?[] items; // a removed item leaves a hole (null) until the next Pack
    int used;
    int live;

    public SlotList(int capacity = 0) => items = capacity > 0 ? new T?[capacity] : [];

    /// <summary>Items in the list.</summary>
    public int Count => live;

    /// <summary>The item at a position, counting items only.</summary>
    public T this[int index]
    {
        get
        {
            Pack();
            if ((uint)index >= (uint)used) throw new ArgumentOutOfRangeException(nameof(index));
            return items[index]!; // packed: no holes below used
        }
    }

    /// <summary>Slots in use, holes included.</summary>
    public int RawLength => used;

    /// <summary>The item in a slot, or none for a hole or a slot past the end.</summary>
    public T? Raw(int slot) => (uint)slot < (uint)items.Length ? items[slot] : null;

    public bool Contains(T? item)
    {
        if (item == null) return false;
        int s = TSlot.Slot(item);
        return (uint)s < (uint)used && ReferenceEquals(items[s], item);
    }

    public void Add(T item)
    {
        if (used == items.Length) Grow();
        items[used] = item;
        TSlot.Slot(item) = used;
        used++;
        live++;
    }

    public bool Remove(T item)
    {
        if (!Contains(item)) return false;
        ref int slot = ref TSlot.Slot(item);
        items[slot] = null;
        if (slot == used - 1)
            while (used > 0 && items[used - 1] == null) used--;
        slot = -1;
        live--;
        return true;
    }

    public int IndexOf(T item)
    {
        if (!Contains(item)) return -1;
        Pack();
        return TSlot.Slot(item);
    }

    /// <summary>Puts <paramref name="item"/> at <paramref name="index"/>, moving those after it along (a linear cost, as in a list).</summary>
    public void Insert(int index, T item)
    {
        Pack();
        if ((uint)index > (uint)used) throw new ArgumentOutOfRangeException(nameof(index));
        Add(item);
        for (int i = used - 1; i > index; i--)
        {
            var moved = items[i - 1]!; // packed: no holes below used
            items[i] = moved;
            TSlot.Slot(moved) = i;
        }
        items[index] = item;
        TSlot.Slot(item) = index;
    }

    /// <summary>Squeezes out the holes, keeping the order.</summary>
    public void Pack()
    {
        if (used == live) return;
        int w = 0;
        for (int r = 0; r < used; r++)
        {
            var item = items[r];
            if (item == null) continue;
            items[w] = item;
            TSlot.Slot(item) = w;
            w++;
        }
        Array.Clear(items, w, used - w);
        used = w;
    }

    void Grow()
    {
        Pack();
        if (used < items.Length) return;
        Array.Resize(ref items, Math.Max(4, items.Length * 2));
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the items in order, skipping holes; an item added during the walk may or may not be met.</summary>
    public struct Enumerator(SlotList<T, TSlot> list) : IEnumerator<T>
    {
        int slot = -1;
        T? current;
        /// <summary>The item met by the last <see cref="MoveNext"/> that returned true; as with any enumerator, meaningless otherwise.</summary>
        public readonly T Current => current!;
        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (++slot < list.used)
            {
                var item = list.items[slot];
                if (item == null) continue;
                current = item;
                return true;
            }
            current = null;
            return false;
        }

        public void Reset() => slot = -1;
        public void Dispose() { }
    }
}
