using System.Collections;

namespace Gloopa.Engine.Routines;

/// <summary>
/// The running state of one timed routine. States are pooled by the scheduler and reused by later starts;
/// each start bumps <see cref="Generation"/>, so a <see cref="TimedRoutine"/> handle from an earlier start
/// no longer reaches the state once it was reused. The body may yield null (one frame), an
/// <see cref="IRoutineWait"/>, a <see cref="TimedRoutine"/> (wait for its end) or an <see cref="IEnumerator"/>
/// (run it as a nested routine and wait for its end). It ends when its body ends, throws, is stopped, or its
/// owner is disabled or destroyed.
/// </summary>
internal sealed class RoutineState
{
    // The body that runs now, and the bodies it is nested in. Most routines never nest, so starting one
    // makes no stack; the stack is made at the first nested routine and kept for the state's next use.
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;
    private object? _waitingOn;

    public Core.Component Owner { get; private set; } = null!;

    /// <summary>Counts the starts this state served; a handle holds the value of its own start.</summary>
    public int Generation { get; private set; }

    public bool IsFinished { get; private set; }

    /// <summary>
    /// Ends the routine. Its iterators are disposed, so the finally blocks of an abandoned routine run
    /// (a request held in a using block is released); a routine that stops itself is disposed once its step returns.
    /// </summary>
    public void Stop()
    {
        if (IsFinished)
        {
            return;
        }
        if (!_stepping)
        {
            // Stopped from outside its own step: the scheduler, which may be passing over it, must look at it.
            Owner.Runtime.Routines.WakeTimesChanged();
        }
        End();
    }

    private void End()
    {
        IsFinished = true;
        WaitOn(null);
        UnlinkFromOwner();
        if (!_stepping)
        {
            DisposeStack();
        }
    }

    private bool _stepping;

    private void DisposeStack()
    {
        while (_top is not null)
        {
            var ending = _top;
            _top = _outer is { Count: > 0 } ? _outer.Pop() : null;
            if (ending is IDisposable d)
            {
                try
                {
                    d.Dispose();
                }
                catch (Exception e)
                {
                    Owner.Runtime.Log.Exception(e, $"ending a timed routine of {Owner.GetType().Name}");
                }
            }
        }
    }

    // The owner's running routines form a list through their states, newest first, so keeping track of them
    // allocates nothing, not even for a component's first routine.
    private RoutineState? _ownerPrev;
    private RoutineState? _ownerNext;
    private bool _linked;

    /// <summary>The next older running routine of the same owner.</summary>
    internal RoutineState? OwnerNext => _ownerNext;

    internal void LinkToOwner()
    {
        _ownerPrev = null;
        _ownerNext = Owner.FirstRoutine;
        if (_ownerNext is not null)
        {
            _ownerNext._ownerPrev = this;
        }
        Owner.FirstRoutine = this;
        _linked = true;
    }

    internal void UnlinkFromOwner()
    {
        if (!_linked)
        {
            return;
        }
        if (_ownerPrev is not null)
        {
            _ownerPrev._ownerNext = _ownerNext;
        }
        else
        {
            Owner.FirstRoutine = _ownerNext;
        }
        if (_ownerNext is not null)
        {
            _ownerNext._ownerPrev = _ownerPrev;
        }
        _ownerPrev = null;
        _ownerNext = null;
        _linked = false;
    }

    /// <summary>Takes this (fresh or recycled) state for a new start.</summary>
    internal void Arm(Core.Component owner, IEnumerator body)
    {
        Generation++;
        Owner = owner;
        _top = body;
        WaitOn(null);
        IsFinished = false;
        LastStepFrame = -1;
    }

    /// <summary>Lets go of the last run's owner and body once the scheduler holds the state no more.</summary>
    internal void Clear()
    {
        Owner = null!;
        _top = null;
        WaitOn(null);
        _outer?.Clear();
        // A handle from the run that just ended must read finished even before the next start bumps it.
        Generation++;
    }

    /// <summary>The frame in which the routine last ran a step; it runs at most one step a frame.</summary>
    internal long LastStepFrame = -1;

    /// <summary>
    /// Resumes the routine if what it waits on is over (<paramref name="waitIsOver"/>: the scheduler has just
    /// asked it). Returns false once it has finished.
    /// </summary>
    internal bool Resume(GameRuntime runtime, bool waitIsOver = false)
    {
        if (IsFinished)
        {
            return false;
        }
        if (LastStepFrame == runtime.Time.FrameCount)
        {
            // Started (or resumed) earlier in this frame: a frame wait lasts until the next frame.
            return true;
        }
        LastStepFrame = runtime.Time.FrameCount;
        if (!waitIsOver && _waitingOn is IRoutineWait wait && !wait.IsOver(runtime))
        {
            return true;
        }
        WaitOn(null);
        while (_top is not null)
        {
            var top = _top;
            bool moved;
            _stepping = true;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                _stepping = false;
                runtime.Log.Exception(e, $"timed routine of {Owner.GetType().Name} on '{Owner.SceneObject.Name}'");
                End();
                DisposeStack();
                return false;
            }
            _stepping = false;
            if (IsFinished)
            {
                DisposeStack();
                return false;
            }
            if (!moved)
            {
                _top = _outer is { Count: > 0 } ? _outer.Pop() : null;
                continue;
            }
            var yielded = top.Current;
            switch (yielded)
            {
                case null:
                    return true;
                case IEnumerator nested:
                    (_outer ??= new Stack<IEnumerator>(2)).Push(top);
                    _top = nested;
                    continue;
                case IRoutineWait w:
                    w.Begin(runtime);
                    if (w.IsOver(runtime) && w is not TimedRoutine)
                    {
                        // A wait that is already over still costs the frame, as a frame wait would.
                        return true;
                    }
                    WaitOn(w);
                    return true;
                default:
                    return true;
            }
        }
        End();
        return false;
    }

    /// <summary>
    /// The time before which the routine surely does not move on: the end of the seconds wait it holds; positive
    /// infinity for any other wait, given in <paramref name="wait"/> for the scheduler to ask in place, as this
    /// state would (it moves on only once that wait is over); or negative infinity (resume it every frame).
    /// <paramref name="onRealClock"/> names the clock of that time.
    /// </summary>
    internal double WakeTime(out bool onRealClock, out IRoutineWait? wait)
    {
        onRealClock = false;
        wait = null;
        if (_waitingOn is SecondsWait s && ReferenceEquals(s.Holder, this) && !s.Shared)
        {
            onRealClock = s.OnRealClock;
            return s.Until;
        }
        if (_waitingOn is IRoutineWait held)
        {
            wait = held;
            return double.PositiveInfinity;
        }
        return double.NegativeInfinity;
    }

    private void WaitOn(object? wait)
    {
        if (_waitingOn is SecondsWait old && ReferenceEquals(old.Holder, this))
        {
            old.Holder = null;
        }
        _waitingOn = wait;
        if (wait is SecondsWait s)
        {
            if (s.Holder is null)
            {
                s.Holder = this;
            }
            else
            {
                // A second routine waits on the same instance: neither may trust a kept end time.
                s.MarkShared();
                Owner.Runtime.Routines.WakeTimesChanged();
            }
        }
    }
}
