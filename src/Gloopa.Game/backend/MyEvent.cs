namespace Korbex.Vantrel;

/// <summary>
/// An event whose listeners each receive one object argument, which may be null. Listeners are added and
/// removed by value (target and operation) and called in the order they were added.
/// </summary>
public sealed class MyEvent
{
    private readonly List<Action<object?>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<object?> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes every listener equal to <paramref name="listener"/> (same target, same operation).</summary>
    public void RemoveListener(Action<object?> listener)
    {
        _listeners.RemoveAll(l => l.Equals(listener));
    }

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>
    /// Calls every listener with <paramref name="arg"/>. A listener added or removed by another listener
    /// during the call takes effect from the next invocation.
    /// </summary>
    public void Invoke(object? arg)
    {
        if (_listeners.Count == 0)
        {
            return;
        }
        var snapshot = _listeners.ToArray();
        for (var i = 0; i < snapshot.Length; i++)
        {
            snapshot[i](arg);
        }
    }
}
