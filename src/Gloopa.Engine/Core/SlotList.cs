namespace Gloopa.Engine.Core;

/// <summary>Where a member of a <see cref="SlotList{T, TSlot}"/> keeps its place in that list.</summary>
internal interface ISlotOf<T>
{
    static abstract int Get(T item);

    static abstract void Set(T item, int slot);
}

/// <summary>
/// Members in the order they joined, each keeping its place in itself (<typeparamref name="TSlot"/>), so a
/// removal costs O(1): it leaves a hole, and the holes are closed in one pass (<see cref="Compact"/>) that keeps
/// the order. Walks read the slots and pass over the holes, or compact first. A member is in one list of a
/// kind at a time, so one place on it is enough.
/// </summary>
internal class SlotList<T, TSlot> where T : class where TSlot : ISlotOf<T>
{
    private readonly List<T?> _items = new();
    private int _holes;

    /// <summary>Members, holes included until <see cref="Compact"/>.</summary>
    public int SlotCount => _items.Count;

    public int Count => _items.Count - _holes;

    /// <summary>Slots the list has room for before it must grow.</summary>
    public int Capacity => _items.Capacity;

    /// <summary>More holes than members: time to <see cref="Compact"/> for a list kept with its holes.</summary>
    public bool IsSparse => _holes > 8 && _holes * 2 > _items.Count;

    /// <summary>Whether <see cref="Add"/> may close the holes; false for an owner that keeps data by slot.</summary>
    public bool CompactsOnAdd { get; init; } = true;

    /// <summary>The next member would make the list grow although a quarter of it is holes.</summary>
    public bool IsFull => _items.Count == _items.Capacity && _holes > 0 && _holes * 4 >= _items.Count;

    /// <summary>Counts the compactions that closed holes, each of which gave members new slots.</summary>
    public int Compactions { get; private set; }

    /// <summary>Counts the members joining and leaving.</summary>
    public int Changes { get; private set; }

    /// <summary>The member at a slot, or null for a hole.</summary>
    public T? this[int slot] => _items[slot];

    public bool Contains(T item)
    {
        var slot = TSlot.Get(item);
        return slot >= 0 && slot < _items.Count && ReferenceEquals(_items[slot], item);
    }

    public void Add(T item)
    {
        if (Contains(item))
        {
            return;
        }
        // A list kept with its holes closes them rather than grow, so members that come and go allocate nothing;
        // an owner that keeps things by slot closes them itself, at a time of its choosing (see IsFull).
        if (CompactsOnAdd && IsFull)
        {
            Compact();
        }
        TSlot.Set(item, _items.Count);
        _items.Add(item);
        Changes++;
    }

    public bool Remove(T item)
    {
        if (!Contains(item))
        {
            return false;
        }
        _items[TSlot.Get(item)] = null;
        TSlot.Set(item, -1);
        _holes++;
        Changes++;
        return true;
    }

    /// <summary>Closes the holes, keeping the order; the list then holds members only.</summary>
    public List<T> Compact()
    {
        if (_holes > 0)
        {
            var to = 0;
            for (var from = 0; from < _items.Count; from++)
            {
                var item = _items[from];
                if (item is null)
                {
                    continue;
                }
                TSlot.Set(item, to);
                _items[to++] = item;
            }
            _items.RemoveRange(to, _items.Count - to);
            _holes = 0;
            Compactions++;
        }
        return _items!;
    }
}
