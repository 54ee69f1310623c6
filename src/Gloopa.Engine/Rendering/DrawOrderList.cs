using System.Collections;

namespace Gloopa.Engine.Rendering;

/// <summary>
/// The enabled renderers back to front, by sorting order and then by the order they were made: kept sorted in
/// runs of a bounded length, so a renderer joins or leaves in O(log n + run length) whatever the number of
/// renderers, and a walk from front to back reads each one in O(1). A run that grows too long splits and one
/// that shrinks joins its neighbour, so the runs stay few and, once made, are reused: a game's few hundred
/// renderers fit in one and never cost an allocation. A renderer is found again by the sorting order it was placed
/// with (<see cref="SpriteRenderer.PlacedOrder"/>), so one whose order changed is taken out and placed anew.
/// </summary>
internal sealed class DrawOrderList : IReadOnlyList<SpriteRenderer>
{
    /// <summary>A run that grows to twice this splits in two; one that falls below a quarter joins its neighbour.</summary>
    private const int RunLength = 512;

    private readonly List<List<SpriteRenderer>> _runs = new();
    private readonly Stack<List<SpriteRenderer>> _spareRuns = new();
    private int _count;

    // Where the last read was found, so reading the list in order costs O(1) a renderer.
    private int _cursorRun;
    private int _cursorStart;

    public int Count => _count;

    public SpriteRenderer this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }
            if (index < _cursorStart)
            {
                _cursorRun = 0;
                _cursorStart = 0;
            }
            while (index >= _cursorStart + _runs[_cursorRun].Count)
            {
                _cursorStart += _runs[_cursorRun].Count;
                _cursorRun++;
            }
            return _runs[_cursorRun][index - _cursorStart];
        }
    }

    /// <summary>Places a renderer that is not in the list by its sorting order now.</summary>
    public void Add(SpriteRenderer r)
    {
        r.PlacedOrder = r.SortingOrder;
        r.InDrawOrder = true;
        _count++;
        ResetCursor();
        if (_runs.Count == 0)
        {
            var first = _spareRuns.Count > 0 ? _spareRuns.Pop() : new List<SpriteRenderer>(2 * RunLength + 1);
            first.Add(r);
            _runs.Add(first);
            return;
        }
        var at = RunFor(r.PlacedOrder, r.CreationIndex);
        var run = _runs[at];
        run.Insert(Position(run, r.PlacedOrder, r.CreationIndex), r);
        if (run.Count >= 2 * RunLength)
        {
            var back = _spareRuns.Count > 0 ? _spareRuns.Pop() : new List<SpriteRenderer>(2 * RunLength + 1);
            for (var i = RunLength; i < run.Count; i++)
            {
                back.Add(run[i]);
            }
            run.RemoveRange(RunLength, run.Count - RunLength);
            _runs.Insert(at + 1, back);
        }
    }

    /// <summary>Takes a renderer out, found by the sorting order it was placed with.</summary>
    public void Remove(SpriteRenderer r)
    {
        if (!r.InDrawOrder)
        {
            return;
        }
        r.InDrawOrder = false;
        var at = RunFor(r.PlacedOrder, r.CreationIndex);
        var run = _runs[at];
        var i = Position(run, r.PlacedOrder, r.CreationIndex);
        if (i >= run.Count || !ReferenceEquals(run[i], r))
        {
            // Not where its key puts it (its creation index changed while placed): look everywhere.
            for (at = 0; at < _runs.Count; at++)
            {
                run = _runs[at];
                i = run.IndexOf(r);
                if (i >= 0)
                {
                    break;
                }
            }
            if (i < 0)
            {
                return;
            }
        }
        run.RemoveAt(i);
        _count--;
        ResetCursor();
        if (run.Count == 0)
        {
            _runs.RemoveAt(at);
            _spareRuns.Push(run);
        }
        else if (run.Count < RunLength / 4 && _runs.Count > 1)
        {
            // The smaller run joins the one after it (or the last joins the one before), in order.
            var front = at + 1 < _runs.Count ? at : at - 1;
            var first = _runs[front];
            var second = _runs[front + 1];
            if (first.Count + second.Count < 2 * RunLength)
            {
                for (var k = 0; k < second.Count; k++)
                {
                    first.Add(second[k]);
                }
                second.Clear();
                _runs.RemoveAt(front + 1);
                _spareRuns.Push(second);
            }
        }
    }

    public IEnumerator<SpriteRenderer> GetEnumerator()
    {
        for (var i = 0; i < _runs.Count; i++)
        {
            var run = _runs[i];
            for (var j = 0; j < run.Count; j++)
            {
                yield return run[j];
            }
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void ResetCursor()
    {
        _cursorRun = 0;
        _cursorStart = 0;
    }

    /// <summary>The first run whose last renderer does not draw before the key, else the last run.</summary>
    private int RunFor(int order, long creation)
    {
        var lo = 0;
        var hi = _runs.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            var run = _runs[mid];
            if (Compare(run[run.Count - 1], order, creation) < 0)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }

    /// <summary>The first place in the run whose renderer does not draw before the key.</summary>
    private static int Position(List<SpriteRenderer> run, int order, long creation)
    {
        var lo = 0;
        var hi = run.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (Compare(run[mid], order, creation) < 0)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }

    private static int Compare(SpriteRenderer placed, int order, long creation)
    {
        var c = placed.PlacedOrder.CompareTo(order);
        return c != 0 ? c : placed.CreationIndex.CompareTo(creation);
    }
}
