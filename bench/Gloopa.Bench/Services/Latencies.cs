/*
 * Collects raw Stopwatch ticks under a lock on the list itself, and sorts a copy for each
 * percentile asked, turning ticks into milliseconds only then.
 */
using System.Diagnostics;

namespace Gloopa.Bench.Services;

/// <summary>Request times gathered from many threads; percentiles in milliseconds.</summary>
public sealed class Latencies
{
    private readonly List<long> ticks = [];

    public int Count
    {
        get
        {
            lock (ticks)
            {
                return ticks.Count;
            }
        }
    }

    public void Add(long elapsedTicks)
    {
        lock (ticks)
        {
            ticks.Add(elapsedTicks);
        }
    }

    public double Percentile(double p)
    {
        lock (ticks)
        {
            if (ticks.Count == 0)
            {
                return double.NaN;
            }

            var sorted = ticks.ToArray();
            Array.Sort(sorted);
            // Nearest rank: with five samples p50 gives ceil(2.5) - 1 = 2, the middle one; the
            // clamp keeps p = 0, which gives -1, at the first.
            var index = Math.Clamp((int)Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1);
            return sorted[index] * 1000.0 / Stopwatch.Frequency;
        }
    }

    public string Summary() => $"p50 {Percentile(50):F2} ms, p99 {Percentile(99):F2} ms";
}
