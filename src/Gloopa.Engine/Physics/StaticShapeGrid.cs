namespace Gloopa.Engine.Physics;

/// <summary>
/// The static shapes of the step by where they lie: a uniform grid of square cells, each with a chain of the
/// slots of the shapes whose bounds reach into it. A shape is placed when it joins or after it changed and taken out when it
/// leaves, so a step looks only at the shapes near its bodies, however many others stand still elsewhere.
/// A shape too large for a few cells, or one whose bounds are not finite numbers, is kept in a list that every
/// lookup reads.
/// </summary>
internal sealed class StaticShapeGrid
{
    private const int MaxCellsPerShape = 64;

    // Only cells that hold a shape are kept, each as the first link of its chain. The links live in two arrays
    // with a chain of free ones, so shapes that move on through the world (the game's walls as the player
    // climbs) allocate nothing once the arrays have grown to the most links ever in use.
    private readonly Dictionary<long, int> _cells = new();
    private int[] _linkSlot = new int[256];
    private int[] _linkNext = new int[256];
    private int _linksUsed;
    private int _freeLink = -1;
    private readonly List<int> _large = new();
    private float _cellSize = 1f;

    // Per slot: the cells a placed shape covers, or a large shape (MinX > MaxX).
    private Placement[] _placed = new Placement[64];
    private int[] _seen = new int[64];
    private int _lookup;
    private int _placedCount;

    /// <summary>Shapes placed.</summary>
    public int Count => _placedCount;

    /// <summary>Forgets every shape and sets the size of a cell for the shapes placed from now.</summary>
    public void Clear(float cellSize)
    {
        _cells.Clear();
        _linksUsed = 0;
        _freeLink = -1;
        _large.Clear();
        Array.Clear(_placed);
        _placedCount = 0;
        _cellSize = cellSize > 0f && float.IsFinite(cellSize) ? cellSize : 1f;
    }

    public void Place(int slot, in PhysicsShape s)
    {
        Grow(slot);
        ref var p = ref _placed[slot];
        p.Placed = true;
        _placedCount++;
        if (!CellRange(s.Min.X, s.Min.Y, s.Max.X, s.Max.Y, 0f, out p.MinX, out p.MinY, out p.MaxX, out p.MaxY)
            || (long)(p.MaxX - p.MinX + 1) * (p.MaxY - p.MinY + 1) > MaxCellsPerShape)
        {
            p.MinX = 1;
            p.MaxX = 0;
            _large.Add(slot);
            return;
        }
        for (var x = p.MinX; x <= p.MaxX; x++)
        {
            for (var y = p.MinY; y <= p.MaxY; y++)
            {
                var key = Key(x, y);
                var link = NewLink();
                _linkSlot[link] = slot;
                _linkNext[link] = _cells.TryGetValue(key, out var first) ? first : -1;
                _cells[key] = link;
            }
        }
    }

    public void Remove(int slot)
    {
        if (slot >= _placed.Length || !_placed[slot].Placed)
        {
            return;
        }
        ref var p = ref _placed[slot];
        p.Placed = false;
        _placedCount--;
        if (p.MinX > p.MaxX)
        {
            _large.Remove(slot);
            return;
        }
        for (var x = p.MinX; x <= p.MaxX; x++)
        {
            for (var y = p.MinY; y <= p.MaxY; y++)
            {
                Unlink(Key(x, y), slot);
            }
        }
    }

    /// <summary>Gives every placed shape the slot <paramref name="renumbered"/> maps its old one to (order kept, never higher).</summary>
    public void Renumber(int[] renumbered, int oldCount)
    {
        // The pairs, not Values: the values' collection is an object made on its first use.
        foreach (var (_, first) in _cells)
        {
            for (var link = first; link >= 0; link = _linkNext[link])
            {
                _linkSlot[link] = renumbered[_linkSlot[link]];
            }
        }
        for (var i = 0; i < _large.Count; i++)
        {
            _large[i] = renumbered[_large[i]];
        }
        var end = Math.Min(oldCount, _placed.Length);
        for (var old = 0; old < end; old++)
        {
            if (_placed[old].Placed && renumbered[old] != old)
            {
                _placed[renumbered[old]] = _placed[old];
                _placed[old] = default;
            }
        }
        Array.Clear(_seen);
        _lookup = 0;
    }

    /// <summary>Makes the per-slot arrays hold at least <paramref name="slots"/> slots.</summary>
    public void MakeRoom(int slots) => Grow(slots - 1);

    public bool Contains(int slot) => slot < _placed.Length && _placed[slot].Placed;

    /// <summary>
    /// Adds to <paramref name="into"/> the slots of every placed shape whose bounds may come within
    /// <paramref name="margin"/> of the given bounds (each once, in no order); false when the bounds cover
    /// more cells than there are shapes, where the caller is better off reading every shape.
    /// </summary>
    public bool Near(float minX, float minY, float maxX, float maxY, float margin, List<int> into)
    {
        if (!CellRange(minX, minY, maxX, maxY, margin, out var x0, out var y0, out var x1, out var y1)
            || (long)(x1 - x0 + 1) * (y1 - y0 + 1) > Math.Max(_placedCount, 16))
        {
            return false;
        }
        if (++_lookup == int.MaxValue)
        {
            Array.Clear(_seen);
            _lookup = 1;
        }
        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++)
            {
                if (!_cells.TryGetValue(Key(x, y), out var link))
                {
                    continue;
                }
                for (; link >= 0; link = _linkNext[link])
                {
                    var slot = _linkSlot[link];
                    if (_seen[slot] != _lookup)
                    {
                        _seen[slot] = _lookup;
                        into.Add(slot);
                    }
                }
            }
        }
        into.AddRange(_large);
        return true;
    }

    /// <summary>
    /// The cells the bounds reach, widened by the margin and by a little more than float rounding can move an
    /// edge, so two bounds that overlap by the step's own test always share a cell.
    /// </summary>
    private bool CellRange(float minX, float minY, float maxX, float maxY, float margin, out int x0, out int y0, out int x1, out int y1)
    {
        var size = _cellSize;
        var lx = MathF.Floor((minX - Pad(minX, margin)) / size);
        var ly = MathF.Floor((minY - Pad(minY, margin)) / size);
        var hx = MathF.Floor((maxX + Pad(maxX, margin)) / size);
        var hy = MathF.Floor((maxY + Pad(maxY, margin)) / size);
        const float limit = 1 << 30;
        if (!(lx >= -limit && ly >= -limit && hx <= limit && hy <= limit && lx <= hx && ly <= hy))
        {
            x0 = y0 = x1 = y1 = 0;
            return false;
        }
        x0 = (int)lx;
        y0 = (int)ly;
        x1 = (int)hx;
        y1 = (int)hy;
        return true;
    }

    private static float Pad(float edge, float margin) => margin * 2f + (MathF.Abs(edge) + 1f) * 1e-5f;

    private int NewLink()
    {
        if (_freeLink >= 0)
        {
            var free = _freeLink;
            _freeLink = _linkNext[free];
            return free;
        }
        if (_linksUsed == _linkSlot.Length)
        {
            Array.Resize(ref _linkSlot, _linkSlot.Length * 2);
            Array.Resize(ref _linkNext, _linkNext.Length * 2);
        }
        return _linksUsed++;
    }

    /// <summary>Takes the slot out of the cell's chain; an emptied cell is forgotten.</summary>
    private void Unlink(long key, int slot)
    {
        var link = _cells[key];
        var before = -1;
        while (_linkSlot[link] != slot)
        {
            before = link;
            link = _linkNext[link];
        }
        var next = _linkNext[link];
        if (before >= 0)
        {
            _linkNext[before] = next;
        }
        else if (next >= 0)
        {
            _cells[key] = next;
        }
        else
        {
            _cells.Remove(key);
        }
        _linkNext[link] = _freeLink;
        _freeLink = link;
    }

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    private void Grow(int slot)
    {
        if (slot >= _placed.Length)
        {
            var size = Math.Max(slot + 1, _placed.Length * 2);
            Array.Resize(ref _placed, size);
            Array.Resize(ref _seen, size);
        }
    }

    private struct Placement
    {
        public bool Placed;
        public int MinX;
        public int MinY;
        public int MaxX;
        public int MaxY;
    }
}
