using System.Collections;
using Gloopa.Engine;
using Gloopa.Engine.Routines;

namespace Quillmarsh.Splotchwick;

/// <summary>
/// The body of <see cref="WallLeftManager.CoUpdate"/> as an object its segment keeps: a segment starts it each
/// time it comes into view, all run long, and an iterator method would allocate a new body every time.
/// It waits frame by frame while the segment is visible, then moves the segment above its partner and ends.
/// The frames are waited on a wait the scheduler asks in place, so a visible segment costs a frame only that question.
/// </summary>
internal sealed class WallLeap : IEnumerator, IDisposable
{
    private readonly WallLeftManager _owner;
    private readonly OutOfView _outOfView;
    // A body that was just made is free, as one that has ended: Restart takes it for a run.
    private bool _ended = true;

    public WallLeap(WallLeftManager owner)
    {
        _owner = owner;
        _outOfView = new OutOfView(owner);
    }

    public object? Current => _outOfView;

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

    /// <summary>Over in the first frame whose walk finds the segment out of view, as a test every frame would.</summary>
    private sealed class OutOfView : IRoutineWait
    {
        private readonly WallLeftManager _owner;

        public OutOfView(WallLeftManager owner)
        {
            _owner = owner;
        }

        public bool IsOver(GameRuntime runtime) => !_owner.sr.IsVisible;
    }
}
