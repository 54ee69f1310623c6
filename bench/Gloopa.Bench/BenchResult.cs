namespace Gloopa.Bench;

/// <summary>Frames of one kind: how many, their time, their allocations, and how many allocated at all.</summary>
public sealed class FrameBucket
{
    public int Count { get; private set; }

    public double Nanos { get; private set; }

    public long Bytes { get; private set; }

    public int AllocatingFrames { get; private set; }

    public void Add(double nanos, long bytes)
    {
        Count++;
        Nanos += nanos;
        Bytes += bytes;
        if (bytes > 0)
        {
            AllocatingFrames++;
        }
    }
}

/// <summary>What one played stretch of the game scene measured.</summary>
public sealed class BenchResult
{
    public int Frames { get; init; }

    public double AllNanos { get; set; }

    public FrameBucket Flying { get; } = new();

    public FrameBucket Scoring { get; } = new();

    public FrameBucket Network { get; } = new();

    public FrameBucket Other { get; } = new();

    public int Reloads { get; set; }

    public int Runs { get; set; }

    public int Points { get; set; }

    public double ReloadNanos { get; set; }

    public double AfterReloadNanos { get; set; }
}
