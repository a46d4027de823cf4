namespace Graveblade.Platform.Runtime;

/// <summary>Something a <see cref="SlotList{T}"/> holds: it remembers where it sits, so
/// taking it out costs nothing however long the list is.</summary>
internal interface ISlotted
{
    /// <summary>Where the item sits in its list, or -1 when it is in none.</summary>
    int Slot { get; set; }
}

/// <summary>
/// The runtime's lists of objects, behaviours and animators: items stay in the order they were
/// added (frame steps, animation and the state dump follow that order), and any item leaves in
/// constant time. A leaving item leaves a hole; loops over <see cref="this[int]"/> skip holes,
/// and the holes are squeezed out, in one pass that keeps the order, once they outnumber the
/// items or when someone asks for the items without holes.
/// </summary>
internal sealed class SlotList<T> where T : class, ISlotted
{
    /// <summary>Holes kept before a compaction is worth its pass.</summary>
    private const int MostHoles = 16;

    private readonly List<T?> _items = new();
    private readonly Dense _dense;
    private int _holes;

    public SlotList() => _dense = new Dense(this);

    /// <summary>Slots in use and holes together: the bound of a loop over <see cref="this[int]"/>.</summary>
    public int Count => _items.Count;

    /// <summary>Items without holes.</summary>
    public int Live => _items.Count - _holes;

    /// <summary>The item in this slot, or null for a hole.</summary>
    public T? this[int slot] => _items[slot];

    public void Add(T item)
    {
        item.Slot = _items.Count;
        _items.Add(item);
    }

    /// <summary>Takes the item out, leaving a hole. An item in no list is left alone.</summary>
    public void Remove(T item)
    {
        int slot = item.Slot;
        if (slot < 0 || slot >= _items.Count || !ReferenceEquals(_items[slot], item)) return;
        _items[slot] = null;
        item.Slot = -1;
        _holes++;
    }

    /// <summary>Squeezes the holes out when they outnumber the items; call it only between
    /// loops over the list (slots move).</summary>
    /// <summary>Room for the most slots the list can reach with <see cref="Live"/> items as
    /// they come and go (slots are only taken back once half of them are holes), so items
    /// entering and leaving in play never grow it.</summary>
    public void MakeRoom(int extra) => _items.EnsureCapacity(2 * (Live + extra) + 2 * MostHoles);

    public void CompactIfSparse()
    {
        if (_holes > MostHoles && _holes * 2 > _items.Count) Compact();
    }

    /// <summary>The items in order, without holes (squeezing them out first if there are any).</summary>
    public IReadOnlyList<T> Items
    {
        get
        {
            Squeeze();
            return _dense;
        }
    }

    private void Squeeze()
    {
        if (_holes > 0) Compact();
    }

    public void Clear()
    {
        foreach (var item in _items)
            if (item != null) item.Slot = -1;
        _items.Clear();
        _holes = 0;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var item = _items[r];
            if (item == null) continue;
            item.Slot = w;
            _items[w++] = item;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }

    /// <summary>A read-only view of the items that squeezes the holes out before it answers.</summary>
    private sealed class Dense(SlotList<T> owner) : IReadOnlyList<T>
    {
        public T this[int index]
        {
            get
            {
                owner.Squeeze();
                return owner._items[index]!;
            }
        }

        public int Count
        {
            get
            {
                owner.Squeeze();
                return owner._items.Count;
            }
        }

        public IEnumerator<T> GetEnumerator()
        {
            for (int i = 0; i < owner._items.Count; i++)
                if (owner._items[i] is { } item) yield return item;
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
