namespace Gloopa.Engine.Timing;

/// <summary>A clock that only moves when told to, so tests and benchmarks step frames with exact deltas.</summary>
public sealed class ManualClock : IClock
{
    public double NowSeconds { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "time only moves forward");
        }
        NowSeconds += seconds;
    }
}
