using System.Collections;

namespace Quillmarsh.Splotchwick;

/// <summary>
/// The body of <see cref="CheckIfOutOfScreen.CoUpdate"/> as an object its component keeps: a pooled obstacle
/// restarts the test each time it comes back, and an iterator method would allocate a new body every time.
/// Each pass tests the player's position, then rests one period; once the object is behind it switches the
/// object off and ends, as the loop with its yield break did.
/// </summary>
internal sealed class OffScreenTest : IEnumerator, IDisposable
{
    private readonly CheckIfOutOfScreen _owner;
    // A body that was just made is free, as one that has ended: Restart takes it for a run.
    private bool _ended = true;

    public OffScreenTest(CheckIfOutOfScreen owner)
    {
        _owner = owner;
    }

    public object? Current { get; private set; }

    /// <summary>
    /// True once the body ran to its end or its routine was stopped (which disposes it): no routine runs it
    /// then, and it may be restarted.
    /// </summary>
    public bool HasEnded => _ended;

    /// <summary>Makes the body start again from its first test; only once it has ended.</summary>
    public OffScreenTest Restart()
    {
        _ended = false;
        Current = null;
        return this;
    }

    public bool MoveNext()
    {
        if (_ended)
        {
            return false;
        }
        if (_owner.IsBehind())
        {
            _ended = true;
            Current = null;
            _owner.StopCoUpdate();
            return false;
        }
        Current = _owner.Period;
        return true;
    }

    public void Reset() => Restart();

    /// <summary>A stopped routine disposes its body; a disposed body ends, as a disposed iterator does.</summary>
    public void Dispose()
    {
        _ended = true;
        Current = null;
    }
}
