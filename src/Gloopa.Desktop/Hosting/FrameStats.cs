using System.Diagnostics;
using System.Globalization;

namespace Gloopa.Desktop.Hosting;

/// <summary>
/// Times of the frames of a run, kept without allocating and summed up in one log line at the end: the whole
/// frame (paced by the target frame rate), the work in it (input, engine step, sound, drawing, before the
/// buffer swap and the wait), and what the main thread allocated per frame once start-up is over, up to the
/// frame the loop ends on, which begins the exit (the services' stop, a screenshot) and is left out of it.
/// </summary>
internal sealed class FrameStats
{
    /// <summary>Frames left out of the allocation count: start-up, first uploads, first scene.</summary>
    public const int Settle = 120;

    private readonly float[] _frameMs;
    private readonly float[] _workMs;
    private long _count;
    private long _frameStart = Stopwatch.GetTimestamp();
    private long _workEnd;
    private long _bytesAtSettle;
    private long _bytes;
    private long _bytesFrames;

    public FrameStats(int capacity = 1 << 16)
    {
        _frameMs = new float[capacity];
        _workMs = new float[capacity];
    }

    public long Count => _count;

    /// <summary>Bytes the main thread allocated per frame after the first <see cref="Settle"/> frames.</summary>
    public double BytesPerFrame => _bytesFrames > 0 ? (double)_bytes / _bytesFrames : double.NaN;

    /// <summary>The work of frame <paramref name="frame"/> (counted from 0) in milliseconds, while it is still kept.</summary>
    public float WorkMs(long frame) => _workMs[frame % _workMs.Length];

    /// <summary>Marks the end of the frame's own work, just before the buffer swap and the frame-rate wait.</summary>
    public void WorkDone() => _workEnd = Stopwatch.GetTimestamp();

    /// <summary>Marks the end of a frame; the loop's <paramref name="last"/> frame counts in the times only.</summary>
    public void Tick(bool last = false)
    {
        var now = Stopwatch.GetTimestamp();
        var slot = _count % _frameMs.Length;
        _frameMs[slot] = (float)Stopwatch.GetElapsedTime(_frameStart, now).TotalMilliseconds;
        _workMs[slot] = _workEnd > _frameStart ? (float)Stopwatch.GetElapsedTime(_frameStart, _workEnd).TotalMilliseconds : 0f;
        _frameStart = now;
        _count++;
        if (_count == Settle)
        {
            _bytesAtSettle = GC.GetAllocatedBytesForCurrentThread();
        }
        else if (_count > Settle && !last)
        {
            _bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesAtSettle;
            _bytesFrames = _count - Settle;
        }
    }

    /// <summary>
    /// "frames: N, frame mean M ms, p95 P ms, max X ms, work mean M ms, p50 A ms, p95 B ms, main thread allocated
    /// K bytes per frame after frame 120", over the kept frames with the first one (start-up) left out.
    /// </summary>
    public string Summary()
    {
        var n = (int)Math.Min(_count, _frameMs.Length);
        if (n < 2)
        {
            return $"frames: {_count}";
        }
        var frame = Sorted(_frameMs, n);
        var work = Sorted(_workMs, n);
        var allocation = _bytesFrames > 0
            ? string.Create(CultureInfo.InvariantCulture, $"main thread allocated {BytesPerFrame:F0} bytes per frame after frame {Settle}")
            : $"allocation not counted in runs of {Settle} frames or fewer";
        return string.Create(CultureInfo.InvariantCulture,
            $"frames: {_count}, frame mean {Mean(frame):F2} ms, p95 {frame[(int)(frame.Length * 0.95)]:F2} ms, max {frame[^1]:F2} ms, "
            + $"work mean {Mean(work):F2} ms, p50 {work[work.Length / 2]:F2} ms, p95 {work[(int)(work.Length * 0.95)]:F2} ms, {allocation}");
    }

    private static float[] Sorted(float[] source, int n)
    {
        var copy = new float[n - 1];
        Array.Copy(source, 1, copy, 0, n - 1);
        Array.Sort(copy);
        return copy;
    }

    private static double Mean(float[] values)
    {
        double sum = 0;
        foreach (var v in values)
        {
            sum += v;
        }
        return sum / values.Length;
    }
}
