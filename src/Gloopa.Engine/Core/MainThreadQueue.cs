using System.Collections.Concurrent;

namespace Gloopa.Engine.Core;

/// <summary>
/// Work handed to the main thread from elsewhere (network completions, platform answers). The frame
/// drains it first, so every handler of the game runs on the main thread.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    // Work posted and not yet taken, counted before it is queued: never less than what the queue holds. Most
    // frames find nothing, and this one field tells them so without a look into the queue's segments.
    private int _waiting;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Interlocked.Increment(ref _waiting);
        _queue.Enqueue(action);
    }

    public int Pending => _queue.Count;

    /// <summary>How many pieces of work the frames have run so far: a frame that moved it handled an answer.</summary>
    public long Ran { get; private set; }

    /// <summary>Runs what was queued before the call; work queued by that work waits for the next frame.</summary>
    internal void Drain(Diagnostics.EngineLog log)
    {
        if (Volatile.Read(ref _waiting) == 0)
        {
            return;
        }
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var action); i++)
        {
            Interlocked.Decrement(ref _waiting);
            Ran++;
            try
            {
                action();
            }
            catch (Exception e)
            {
                log.Exception(e, "main-thread work");
            }
        }
    }
}
