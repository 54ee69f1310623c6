/*
 * Counts seconds from the moment this instance was constructed, so separate instances have
 * different zero points.
 */
using System.Diagnostics;

namespace Gloopa.Engine.Timing;

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double NowSeconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
