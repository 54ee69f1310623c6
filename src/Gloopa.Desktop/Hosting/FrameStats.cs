using System.Diagnostics;

namespace Gloopa.Desktop.Hosting;

/// <summary>Times of the frames of a run, kept without allocating, summed up in one log line at the end.</summary>
internal sealed class FrameStats
{
    private readonly float[] _ms;
    private long _count;
    private long _last = Stopwatch.GetTimestamp();

    public FrameStats(int capacity = 1 << 16)
    {
        _ms = new float[capacity];
    }

    public long Count => _count;

    /// <summary>Marks the end of a frame.</summary>
    public void Tick()
    {
        var now = Stopwatch.GetTimestamp();
        _ms[_count % _ms.Length] = (float)Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        _last = now;
        _count++;
    }

    /// <summary>"frames: N, mean M ms, p50 A ms, p95 B ms, max C ms" over the kept frames, the first one left out.</summary>
    public string Summary()
    {
        var n = (int)Math.Min(_count, _ms.Length);
        if (n < 2)
        {
            return $"frames: {_count}";
        }
        // The first frame carries the start-up (uploads, font, scene build); it is reported on its own.
        var times = new float[n - 1];
        Array.Copy(_ms, 1, times, 0, n - 1);
        Array.Sort(times);
        double sum = 0;
        foreach (var t in times)
        {
            sum += t;
        }
        return FormattableString.Invariant(
            $"frames: {_count}, mean {sum / times.Length:F2} ms, p50 {times[times.Length / 2]:F2} ms, p95 {times[(int)(times.Length * 0.95)]:F2} ms, max {times[^1]:F2} ms");
    }
}
