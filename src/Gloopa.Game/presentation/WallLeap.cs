using System.Collections;

namespace Quillmarsh.Splotchwick;

/// <summary>
/// The body of <see cref="WallLeftManager.CoUpdate"/> as an object its segment keeps: a segment starts it each
/// time it comes into view, all run long, and an iterator method would allocate a new body every time.
/// It waits frame by frame while the segment is visible, then moves the segment above its partner and ends.
/// </summary>
internal sealed class WallLeap : IEnumerator, IDisposable
{
    private readonly WallLeftManager _owner;
    // A body that was just made is free, as one that has ended: Restart takes it for a run.
    private bool _ended = true;

    public WallLeap(WallLeftManager owner)
    {
        _owner = owner;
    }

    public object? Current => null;

    /// <summary>True once the body ran to its end or its routine was stopped (which disposes it).</summary>
    public bool HasEnded => _ended;

    /// <summary>Makes the body start again from its first test; only once it has ended.</summary>
    public WallLeap Restart()
    {
        _ended = false;
        return this;
    }

    public bool MoveNext()
    {
        if (_ended)
        {
            return false;
        }
        if (_owner.sr.IsVisible)
        {
            return true;
        }
        _ended = true;
        _owner.LeapAbovePartner();
        return false;
    }

    public void Reset() => Restart();

    /// <summary>A stopped routine disposes its body; a disposed body ends, as a disposed iterator does.</summary>
    public void Dispose() => _ended = true;
}
