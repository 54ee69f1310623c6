namespace Gloopa.Desktop.Video;

/// <summary>
/// A small bounded queue of decoded frames between the decoding thread and the main thread. Frame buffers
/// are made once and reused, so steady playback allocates nothing; the decoder waits while every buffer is
/// full, which holds ffmpeg (and its download) back to the pace of playback.
/// </summary>
internal sealed class FrameQueue
{
    private readonly object _gate = new();
    private readonly Queue<byte[]> _free;
    private readonly Queue<(long Index, byte[] Pixels)> _ready;
    private readonly CancellationToken _cancel;

    /// <summary>A queue of <paramref name="depth"/> buffers; cancelling <paramref name="cancel"/> ends the decoder's wait for one.</summary>
    public FrameQueue(int frameBytes, int depth, CancellationToken cancel)
    {
        FrameBytes = frameBytes;
        _cancel = cancel;
        _free = new Queue<byte[]>(depth);
        _ready = new Queue<(long, byte[])>(depth);
        for (var i = 0; i < depth; i++)
        {
            _free.Enqueue(new byte[frameBytes]);
        }
        cancel.Register(static queue => ((FrameQueue)queue!).WakeWaiter(), this);
    }

    public int FrameBytes { get; }

    public int ReadyCount
    {
        get
        {
            lock (_gate)
            {
                return _ready.Count;
            }
        }
    }

    /// <summary>
    /// Decoding thread: an empty buffer, waiting while none is free; null once cancelled. The wait blocks at once:
    /// while playing it is one wait a frame, which a semaphore's spinning before it blocks would turn into busy time.
    /// </summary>
    public byte[]? RentFree()
    {
        lock (_gate)
        {
            while (!_cancel.IsCancellationRequested && _free.Count == 0)
            {
                Monitor.Wait(_gate);
            }
            return _cancel.IsCancellationRequested ? null : _free.Dequeue();
        }
    }

    private void WakeWaiter()
    {
        lock (_gate)
        {
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Decoding thread: a filled buffer becomes frame <paramref name="index"/>.</summary>
    public void PutReady(long index, byte[] pixels)
    {
        lock (_gate)
        {
            _ready.Enqueue((index, pixels));
        }
    }

    /// <summary>Decoding thread: a buffer that was not filled goes back unused.</summary>
    public void GiveBack(byte[] pixels) => Recycle(pixels);

    /// <summary>Main thread: the oldest ready frame's index without taking it.</summary>
    public bool TryPeek(out long index)
    {
        lock (_gate)
        {
            if (_ready.Count == 0)
            {
                index = -1;
                return false;
            }
            index = _ready.Peek().Index;
            return true;
        }
    }

    /// <summary>Main thread: takes the oldest ready frame.</summary>
    public bool TryTake(out long index, out byte[] pixels)
    {
        lock (_gate)
        {
            if (_ready.Count == 0)
            {
                index = -1;
                pixels = Array.Empty<byte>();
                return false;
            }
            (index, pixels) = _ready.Dequeue();
            return true;
        }
    }

    /// <summary>Main thread: a shown or skipped frame's buffer is free again.</summary>
    public void Recycle(byte[] pixels)
    {
        lock (_gate)
        {
            _free.Enqueue(pixels);
            Monitor.Pulse(_gate);
        }
    }
}
