namespace Gloopa.Engine.UI;

/// <summary>The click listeners of a button, called in the order they were added.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Removes every listener that code added.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // A listener may change the list (a start button disarms itself), so call a snapshot.
        var snapshot = _listeners.ToArray();
        for (var i = 0; i < snapshot.Length; i++)
        {
            snapshot[i]();
        }
    }

    internal ClickEvent CopyListeners()
    {
        var copy = new ClickEvent();
        copy._listeners.AddRange(_listeners);
        return copy;
    }
}
