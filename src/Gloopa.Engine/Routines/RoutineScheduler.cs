using System.Collections;
using Gloopa.Engine.Core;

namespace Gloopa.Engine.Routines;

/// <summary>Runs every live timed routine once per frame, in the order they were started.</summary>
public sealed class RoutineScheduler
{
    private readonly GameRuntime _runtime;
    private readonly List<TimedRoutine> _live = new();
    private readonly List<TimedRoutine> _started = new();
    private bool _resuming;

    internal RoutineScheduler(GameRuntime runtime)
    {
        _runtime = runtime;
    }

    public int LiveCount => _live.Count + _started.Count;

    internal TimedRoutine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new TimedRoutine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            // An owner on an inactive object cannot run routines: the routine is over before it starts.
            _runtime.Log.Error($"timed routine not started: {owner.GetType().Name} on '{owner.SceneObject.Name}' is not active");
            routine.Stop();
            return routine;
        }
        (owner.Routines ??= new List<TimedRoutine>(2)).Add(routine);
        if (routine.Resume(_runtime))
        {
            (_resuming ? _started : _live).Add(routine);
        }
        return routine;
    }

    internal void ResumeAll()
    {
        _resuming = true;
        var w = 0;
        for (var r = 0; r < _live.Count; r++)
        {
            var routine = _live[r];
            if (routine.Resume(_runtime))
            {
                _live[w++] = routine;
            }
        }
        _live.RemoveRange(w, _live.Count - w);
        _resuming = false;
        if (_started.Count > 0)
        {
            for (var i = 0; i < _started.Count; i++)
            {
                if (!_started[i].IsFinished)
                {
                    _live.Add(_started[i]);
                }
            }
            _started.Clear();
        }
    }
}
