namespace Gloopa.Engine.Core;

/// <summary>
/// The enabled components of one kind that a world walks each frame, in the order they were enabled. Each
/// component keeps its place in <see cref="Component.WorldSlot"/>, so switching one on or off costs O(1): a
/// removal leaves a hole, and the holes are closed in one pass (<see cref="Compact"/>) before the list is walked.
/// A component kind belongs to one world list only, so one slot on the component is enough.
/// </summary>
internal sealed class MemberList<T> where T : Component
{
    private readonly List<T?> _items = new();
    private int _holes;

    /// <summary>Members, holes included until <see cref="Compact"/>.</summary>
    public int SlotCount => _items.Count;

    public int Count => _items.Count - _holes;

    /// <summary>More holes than members: time to <see cref="Compact"/> for a list kept with its holes.</summary>
    public bool IsSparse => _holes > 8 && _holes * 2 > _items.Count;

    /// <summary>Counts the compactions that closed holes, each of which gave members new slots.</summary>
    public int Compactions { get; private set; }

    /// <summary>Counts the members joining and leaving.</summary>
    public int Changes { get; private set; }

    /// <summary>The member at a slot, or null for a hole.</summary>
    public T? this[int slot] => _items[slot];

    public bool Contains(T item) => item.WorldSlot >= 0 && item.WorldSlot < _items.Count && ReferenceEquals(_items[item.WorldSlot], item);

    public void Add(T item)
    {
        if (Contains(item))
        {
            return;
        }
        // A list kept with its holes closes them rather than grow, so members that come and go allocate nothing.
        if (_items.Count == _items.Capacity && _holes * 4 >= _items.Count && _holes > 0)
        {
            Compact();
        }
        item.WorldSlot = _items.Count;
        _items.Add(item);
        Changes++;
    }

    public bool Remove(T item)
    {
        if (!Contains(item))
        {
            return false;
        }
        _items[item.WorldSlot] = null;
        item.WorldSlot = -1;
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
                item.WorldSlot = to;
                _items[to++] = item;
            }
            _items.RemoveRange(to, _items.Count - to);
            _holes = 0;
            Compactions++;
        }
        return _items!;
    }
}
