using System.Numerics;

namespace Gloopa.Engine.Input;

/// <summary>Keys that edit text in an input field.</summary>
public enum EditKey
{
    Backspace,
    Enter,
}

/// <summary>
/// Touches and typed text of the current frame. The host reports fingers going down, moving and up
/// between frames; the phases follow: a finger is Began in the frame it went down, Moved or Stationary
/// while held, and Ended in the frame it went up, after which it is gone.
/// </summary>
public sealed class TouchInput
{
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Vector2> _down = new();
    private readonly List<(int Finger, Vector2 Position, bool Down)> _events = new();
    private readonly System.Text.StringBuilder _typed = new();
    private readonly List<EditKey> _keys = new();
    private readonly System.Text.StringBuilder _pendingTyped = new();
    private readonly List<EditKey> _pendingKeys = new();

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Text typed since the last frame.</summary>
    public string TypedText => _typed.ToString();

    public IReadOnlyList<EditKey> EditKeys => _keys;

    /// <summary>Host: a finger (or the mouse, or the space bar as finger 0) went down at a screen pixel.</summary>
    public void FingerDown(int finger, Vector2 position) => _events.Add((finger, position, true));

    /// <summary>Host: the finger moved while held, or went up.</summary>
    public void FingerMoved(int finger, Vector2 position)
    {
        if (_down.ContainsKey(finger))
        {
            _down[finger] = position;
        }
    }

    public void FingerUp(int finger, Vector2 position) => _events.Add((finger, position, false));

    public void TypeText(string text) => _pendingTyped.Append(text);

    public void PressKey(EditKey key) => _pendingKeys.Add(key);

    /// <summary>Turns what the host reported since the last frame into this frame's touches.</summary>
    internal void BeginFrame()
    {
        // Fingers that ended last frame are gone now.
        _touches.RemoveAll(static t => t.Phase == TouchPhase.Ended);
        for (var i = 0; i < _touches.Count; i++)
        {
            var t = _touches[i];
            var pos = _down.TryGetValue(t.FingerId, out var p) ? p : t.Position;
            _touches[i] = t with { Position = pos, Phase = pos == t.Position ? TouchPhase.Stationary : TouchPhase.Moved };
        }
        var carried = 0;
        for (var e = 0; e < _events.Count; e++)
        {
            var (finger, position, down) = _events[e];
            var index = _touches.FindIndex(t => t.FingerId == finger);
            if (!down && index >= 0 && _touches[index].Phase == TouchPhase.Began)
            {
                // A tap shorter than a frame: keep its end for the next frame so the began phase is seen.
                _events[carried++] = _events[e];
                continue;
            }
            if (down)
            {
                if (index < 0)
                {
                    _down[finger] = position;
                    _touches.Add(new Touch(finger, position, TouchPhase.Began));
                }
            }
            else if (index >= 0)
            {
                _down.Remove(finger);
                _touches[index] = new Touch(finger, position, TouchPhase.Ended);
            }
        }
        _events.RemoveRange(carried, _events.Count - carried);
        _typed.Clear();
        _typed.Append(_pendingTyped);
        _pendingTyped.Clear();
        _keys.Clear();
        _keys.AddRange(_pendingKeys);
        _pendingKeys.Clear();
    }

    internal void EndFrame()
    {
    }
}
