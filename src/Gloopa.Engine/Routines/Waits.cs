namespace Gloopa.Engine.Routines;

/// <summary>Waits game-time seconds: scaled, so nothing passes at a time scale of 0.</summary>
public sealed class WaitGameSeconds : SecondsWait
{
    public WaitGameSeconds(float seconds)
        : base(seconds, realTime: false)
    {
    }
}

/// <summary>Waits real seconds on the engine's clock, whatever the time scale.</summary>
public sealed class WaitRealSeconds : SecondsWait
{
    public WaitRealSeconds(float seconds)
        : base(seconds, realTime: true)
    {
    }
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
