namespace Gloopa.Engine.Routines;

/// <summary>
/// A wait of some seconds on the game clock (scaled) or the real clock. Its end is known when it begins, so the
/// scheduler keeps that time beside the routine waiting on it and does not ask the wait again until then. A wait
/// begun again while a routine still waits on it (one instance yielded by two routines, or begun by hand) is
/// asked every frame from then on, as any other wait.
/// </summary>
public abstract class SecondsWait : IRoutineWait
{
    private readonly bool _realTime;
    private double _until;

    protected SecondsWait(float seconds, bool realTime)
    {
        Seconds = seconds;
        _realTime = realTime;
    }

    public float Seconds { get; protected set; }

    /// <summary>The one routine waiting on this wait whose end time the scheduler keeps; null when none.</summary>
    internal RoutineState? Holder { get; set; }

    /// <summary>Begun again while held: the kept end time may be wrong, so the wait is always asked.</summary>
    internal bool Shared { get; private set; }

    internal bool OnRealClock => _realTime;

    internal double Until => _until;

    public void Begin(GameRuntime runtime)
    {
        _until = Now(runtime) + Seconds;
        if (Holder is not null)
        {
            MarkShared();
            runtime.Routines.WakeTimesChanged();
        }
    }

    internal void MarkShared() => Shared = true;

    public bool IsOver(GameRuntime runtime) => Now(runtime) >= _until;

    private double Now(GameRuntime runtime) => _realTime ? runtime.Time.RealSinceStart : runtime.Time.SinceStart;
}
