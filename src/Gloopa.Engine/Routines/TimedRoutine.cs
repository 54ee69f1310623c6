using System.Collections;

namespace Gloopa.Engine.Routines;

/// <summary>
/// A resumable routine owned by a component. It may yield null (one frame), an <see cref="IRoutineWait"/>,
/// another <see cref="TimedRoutine"/> (wait for its end) or an <see cref="IEnumerator"/> (run it as a
/// nested routine and wait for its end). It ends when its body ends, throws, is stopped, or its owner is
/// disabled or destroyed.
/// </summary>
public sealed class TimedRoutine : IRoutineWait
{
    // The body that runs now, and the bodies it is nested in. Most routines never nest, so starting one
    // makes no stack; the stack is made at the first nested routine.
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;
    private object? _waitingOn;

    internal TimedRoutine(Core.Component owner, IEnumerator body)
    {
        Owner = owner;
        _top = body;
    }

    public Core.Component Owner { get; }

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
        IsFinished = true;
        _waitingOn = null;
        Owner.Routines?.Remove(this);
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

    bool IRoutineWait.IsOver(GameRuntime runtime) => IsFinished;

    /// <summary>The frame in which the routine last ran a step; it runs at most one step a frame.</summary>
    internal long LastStepFrame = -1;

    /// <summary>Resumes the routine if what it waits on is over. Returns false once it has finished.</summary>
    internal bool Resume(GameRuntime runtime)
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
        if (_waitingOn is IRoutineWait wait && !wait.IsOver(runtime))
        {
            return true;
        }
        _waitingOn = null;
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
                Stop();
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
                        _waitingOn = null;
                        return true;
                    }
                    _waitingOn = w;
                    return true;
                default:
                    return true;
            }
        }
        Stop();
        return false;
    }
}
