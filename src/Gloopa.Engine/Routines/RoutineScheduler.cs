using System.Collections;
using Gloopa.Engine.Core;

namespace Gloopa.Engine.Routines;

/// <summary>
/// Runs every live timed routine once per frame, in the order they were started. A routine's state goes back
/// to a pool when the scheduler drops it, so pooled objects that restart their routines each time they come
/// back allocate no routine in steady state.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly GameRuntime _runtime;
    // A routine that ends leaves a hole (null) in its place, so a walk never moves the routines after it; the
    // holes are closed once they are a quarter of the list.
    private readonly List<RoutineState?> _live = new();
    private int _holes;
    // Routines started while a walk runs wait here for its end. Room for more than a pooled object switched on in
    // a frame starts, so a flying frame that starts more of them than ever before does not grow the list.
    private readonly List<RoutineState> _started = new(64);
    private readonly Stack<RoutineState> _free = new();
    private bool _resuming;

    // Beside each live routine, the time before which it surely waits on, or the wait it holds (see
    // RoutineState.WakeTime): a frame passes over such a routine without touching it, or asks only its wait.
    // After a stop from outside a routine's own step or a seconds wait begun twice, the next walk resumes every
    // routine, as what is kept may be out of date.
    private Wake[] _wakes = new Wake[16];
    private bool _wakesStale;

    internal RoutineScheduler(GameRuntime runtime)
    {
        _runtime = runtime;
    }

    public int LiveCount => _live.Count - _holes + _started.Count;

    internal TimedRoutine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var state = _free.Count > 0 ? _free.Pop() : new RoutineState();
        state.Arm(owner, body);
        var handle = new TimedRoutine(owner, state);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            // An owner on an inactive object cannot run routines: the routine is over before it starts.
            _runtime.Log.Error($"timed routine not started: {owner.GetType().Name} on '{owner.SceneObject.Name}' is not active");
            state.Stop();
            Recycle(state);
            return handle;
        }
        state.LinkToOwner();
        if (state.Resume(_runtime))
        {
            if (_resuming)
            {
                _started.Add(state);
            }
            else
            {
                AddLive(state);
            }
        }
        else
        {
            Recycle(state);
        }
        return handle;
    }

    // Only a state that no list of the scheduler or of its owner holds comes here, so nothing resumes or
    // stops it again but a later start.
    private void Recycle(RoutineState state)
    {
        state.Clear();
        _free.Push(state);
    }

    /// <summary>A kept wake time may be wrong: the walks ask every routine until one has seen them all.</summary>
    internal void WakeTimesChanged() => _wakesStale = true;

    private void AddLive(RoutineState state)
    {
        if (_holes > 0 && _live.Count == _live.Capacity)
        {
            // The list grows only for more live routines than ever, never for holes.
            CloseHoles();
        }
        if (_wakes.Length == _live.Count)
        {
            Array.Resize(ref _wakes, _wakes.Length * 2);
        }
        ref var wake = ref _wakes[_live.Count];
        wake.At = state.WakeTime(out wake.OnRealClock, out wake.Wait);
        if (wake.Wait is not null)
        {
            // Its first walk may come in the frame of its start, which resumes it without asking the wait.
            wake.Wait = null;
            wake.At = double.NegativeInfinity;
        }
        _live.Add(state);
    }

    /// <summary>How many frame walks over the live routines have begun; a routine waiting one frame runs in the next.</summary>
    public long Walks { get; private set; }

    internal void ResumeAll()
    {
        Walks++;
        _resuming = true;
        var askAll = _wakesStale;
        _wakesStale = false;
        var game = _runtime.Time.SinceStart;
        var real = _runtime.Time.RealSinceStart;
        // Routines that end in this walk still count as live until it is over.
        var ended = 0;
        for (var r = 0; r < _live.Count; r++)
        {
            ref var wake = ref _wakes[r];
            var waitIsOver = false;
            if (!askAll && !_wakesStale && (wake.OnRealClock ? real : game) < wake.At)
            {
                // The held wait is asked here, once, as the routine would ask it; a routine passed over is not read.
                waitIsOver = wake.Wait is not null && IsOver(wake.Wait);
                if (!waitIsOver)
                {
                    continue;
                }
            }
            var routine = _live[r];
            if (routine is null)
            {
                continue;
            }
            if (routine.Resume(_runtime, waitIsOver))
            {
                wake.At = routine.WakeTime(out wake.OnRealClock, out wake.Wait);
            }
            else
            {
                Recycle(routine);
                _live[r] = null;
                // A hole is passed over by every walk, as a routine asleep for ever.
                wake = new Wake { At = double.PositiveInfinity };
                ended++;
            }
        }
        _holes += ended;
        if (_holes > 0 && _holes * 4 >= _live.Count)
        {
            CloseHoles();
        }
        _resuming = false;
        if (_started.Count > 0)
        {
            for (var i = 0; i < _started.Count; i++)
            {
                if (!_started[i].IsFinished)
                {
                    AddLive(_started[i]);
                }
                else
                {
                    Recycle(_started[i]);
                }
            }
            _started.Clear();
        }
    }

    // Keeps the order of the routines left, and their kept wakes beside them.
    private void CloseHoles()
    {
        var w = 0;
        for (var r = 0; r < _live.Count; r++)
        {
            if (_live[r] is { } routine)
            {
                if (w != r)
                {
                    _live[w] = routine;
                    _wakes[w] = _wakes[r];
                }
                w++;
            }
        }
        Array.Clear(_wakes, w, _live.Count - w);
        _live.RemoveRange(w, _live.Count - w);
        _holes = 0;
    }

    // The engine's structure wait, the one most routines sleep on, is asked without the interface's dispatch.
    private bool IsOver(IRoutineWait wait) => wait is StructureWait structure ? structure.IsOver(_runtime) : wait.IsOver(_runtime);

    private struct Wake
    {
        public double At;
        public bool OnRealClock;
        public IRoutineWait? Wait;
    }
}
