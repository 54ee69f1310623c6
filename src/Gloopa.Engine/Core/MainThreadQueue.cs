using System.Collections.Concurrent;

namespace Gloopa.Engine.Core;

/// <summary>
/// Work handed to the main thread from elsewhere (network completions, platform answers). The frame
/// drains it first, so every handler of the game runs on the main thread.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    public int Pending => _queue.Count;

    /// <summary>Runs what was queued before the call; work queued by that work waits for the next frame.</summary>
    internal void Drain(Diagnostics.EngineLog log)
    {
        // Most frames find nothing: IsEmpty only peeks at the head, where Count takes a snapshot of the segments.
        if (_queue.IsEmpty)
        {
            return;
        }
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var action); i++)
        {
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
