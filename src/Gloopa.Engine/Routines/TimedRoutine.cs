namespace Gloopa.Engine.Routines;

/// <summary>
/// The handle of one start of a timed routine. The routine's state is pooled and serves later starts once this
/// one has ended; the handle remembers which start it belongs to, so a handle kept past its routine's end reads
/// finished and stops nothing. The default handle is a routine that never ran. Yielded from a routine, it waits
/// for the routine's end.
/// </summary>
public readonly struct TimedRoutine : IRoutineWait, IEquatable<TimedRoutine>
{
    private readonly RoutineState? _state;
    private readonly int _generation;

    internal TimedRoutine(Core.Component owner, RoutineState state)
    {
        Owner = owner;
        _state = state;
        _generation = state.Generation;
    }

    /// <summary>The component that started the routine; null for the default handle.</summary>
    public Core.Component? Owner { get; }

    public bool IsFinished => _state is null || _state.Generation != _generation || _state.IsFinished;

    /// <summary>
    /// Ends the routine if it still runs. Its iterators are disposed, so the finally blocks of an abandoned
    /// routine run (a request held in a using block is released); a routine that stops itself is disposed once
    /// its step returns.
    /// </summary>
    public void Stop()
    {
        if (_state is not null && _state.Generation == _generation)
        {
            _state.Stop();
        }
    }

    bool IRoutineWait.IsOver(GameRuntime runtime) => IsFinished;

    public bool Equals(TimedRoutine other) => ReferenceEquals(_state, other._state) && _generation == other._generation;

    public override bool Equals(object? obj) => obj is TimedRoutine other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_state, _generation);

    public static bool operator ==(TimedRoutine left, TimedRoutine right) => left.Equals(right);

    public static bool operator !=(TimedRoutine left, TimedRoutine right) => !left.Equals(right);
}
