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
    private readonly Stack<IEnumerator> _stack = new(2);
    private object? _waitingOn;

    internal TimedRoutine(Core.Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Core.Component Owner { get; }

    public bool IsFinished { get; private set; }

    public void Stop()
    {
        if (IsFinished)
        {
            return;
        }
        IsFinished = true;
        _stack.Clear();
        _waitingOn = null;
        Owner.Routines?.Remove(this);
    }

    bool IRoutineWait.IsOver(GameRuntime runtime) => IsFinished;

    /// <summary>Resumes the routine if what it waits on is over. Returns false once it has finished.</summary>
    internal bool Resume(GameRuntime runtime)
    {
        if (IsFinished)
        {
            return false;
        }
        if (_waitingOn is IRoutineWait wait && !wait.IsOver(runtime))
        {
            return true;
        }
        _waitingOn = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e, $"timed routine of {Owner.GetType().Name} on '{Owner.SceneObject.Name}'");
                Stop();
                return false;
            }
            if (IsFinished)
            {
                return false;
            }
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            var yielded = top.Current;
            switch (yielded)
            {
                case null:
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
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
