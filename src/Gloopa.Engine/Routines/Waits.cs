namespace Gloopa.Engine.Routines;

/// <summary>Waits game-time seconds: scaled, so nothing passes at a time scale of 0.</summary>
public sealed class WaitGameSeconds : IRoutineWait
{
    private double _until;

    public WaitGameSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }

    public void Begin(GameRuntime runtime) => _until = runtime.Time.SinceStart + Seconds;

    public bool IsOver(GameRuntime runtime) => runtime.Time.SinceStart >= _until;
}

/// <summary>Waits real seconds on the engine's clock, whatever the time scale.</summary>
public sealed class WaitRealSeconds : IRoutineWait
{
    private double _until;

    public WaitRealSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }

    public void Begin(GameRuntime runtime) => _until = runtime.Time.RealSinceStart + Seconds;

    public bool IsOver(GameRuntime runtime) => runtime.Time.RealSinceStart >= _until;
}

/// <summary>Waits until a condition holds, tested once per frame.</summary>
public sealed class WaitUntil : IRoutineWait
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition)
    {
        _condition = condition;
    }

    public bool IsOver(GameRuntime runtime) => _condition();
}
