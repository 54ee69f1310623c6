using System.Numerics;
using System.Text;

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
/// while held, and Ended in the frame it went up, after which it is gone. A finger that goes down and up
/// between two frames is still seen as Began for one frame and Ended in the next.
/// </summary>
public sealed class TouchInput
{
    // Control characters that stand for the edit keys in the ordered stream of typed input.
    internal const char BackspaceMark = '\b';
    internal const char EnterMark = '\r';

    private enum EventKind
    {
        Down,
        Move,
        Up,
    }

    private readonly List<Touch> _touches = new();
    private readonly List<(int Finger, Vector2 Position, EventKind Kind)> _events = new();
    private readonly List<int> _deferredFingers = new();
    private readonly List<EditKey> _keys = new();
    private readonly StringBuilder _pending = new();
    private readonly StringBuilder _stream = new();
    private string _typedText = string.Empty;

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Printable text typed since the last frame.</summary>
    public string TypedText => _typedText;

    /// <summary>Edit keys pressed since the last frame, in order.</summary>
    public IReadOnlyList<EditKey> EditKeys => _keys;

    /// <summary>Typed characters and edit keys of this frame in the order they came (keys as control marks).</summary>
    internal StringBuilder TypedStream => _stream;

    /// <summary>Host: a finger (or the mouse, or the space bar as finger 0) went down at a screen pixel.</summary>
    public void FingerDown(int finger, Vector2 position) => _events.Add((finger, position, EventKind.Down));

    /// <summary>Host: the finger moved while held.</summary>
    public void FingerMoved(int finger, Vector2 position) => _events.Add((finger, position, EventKind.Move));

    /// <summary>Host: the finger went up.</summary>
    public void FingerUp(int finger, Vector2 position) => _events.Add((finger, position, EventKind.Up));

    /// <summary>Host: text typed on the keyboard; control characters are dropped.</summary>
    public void TypeText(string text)
    {
        if (text is null)
        {
            return;
        }
        for (var i = 0; i < text.Length; i++)
        {
            if (!char.IsControl(text[i]))
            {
                _pending.Append(text[i]);
            }
        }
    }

    public void PressKey(EditKey key) => _pending.Append(key == EditKey.Backspace ? BackspaceMark : EnterMark);

    /// <summary>Turns what the host reported since the last frame into this frame's touches.</summary>
    internal void BeginFrame()
    {
        // Fingers that ended last frame are gone now; held ones are stationary until a move says otherwise.
        var kept = 0;
        for (var i = 0; i < _touches.Count; i++)
        {
            var t = _touches[i];
            if (t.Phase != TouchPhase.Ended)
            {
                _touches[kept++] = t with { Phase = TouchPhase.Stationary };
            }
        }
        _touches.RemoveRange(kept, _touches.Count - kept);

        _deferredFingers.Clear();
        var carried = 0;
        for (var e = 0; e < _events.Count; e++)
        {
            var ev = _events[e];
            if (_deferredFingers.Contains(ev.Finger) || !Apply(ev.Finger, ev.Position, ev.Kind))
            {
                // This finger's next event needs a frame of its own (so a phase is not skipped); keep its
                // later events, in order, for the frames after.
                if (!_deferredFingers.Contains(ev.Finger))
                {
                    _deferredFingers.Add(ev.Finger);
                }
                _events[carried++] = ev;
            }
        }
        _events.RemoveRange(carried, _events.Count - carried);

        _stream.Clear();
        _keys.Clear();
        if (_pending.Length == 0)
        {
            _typedText = string.Empty;
            return;
        }
        _stream.Append(_pending);
        _pending.Clear();
        var printable = 0;
        for (var i = 0; i < _stream.Length; i++)
        {
            switch (_stream[i])
            {
                case BackspaceMark:
                    _keys.Add(EditKey.Backspace);
                    break;
                case EnterMark:
                    _keys.Add(EditKey.Enter);
                    break;
                default:
                    printable++;
                    break;
            }
        }
        _typedText = printable == _stream.Length ? _stream.ToString() : BuildPrintable(printable);
    }

    private string BuildPrintable(int length)
    {
        if (length == 0)
        {
            return string.Empty;
        }
        var chars = new char[length];
        var w = 0;
        for (var i = 0; i < _stream.Length; i++)
        {
            var c = _stream[i];
            if (c != BackspaceMark && c != EnterMark)
            {
                chars[w++] = c;
            }
        }
        return new string(chars);
    }

    /// <summary>Applies one host event to this frame; false when it has to wait for the next frame.</summary>
    private bool Apply(int finger, Vector2 position, EventKind kind)
    {
        var index = IndexOf(finger);
        switch (kind)
        {
            case EventKind.Down:
                if (index < 0)
                {
                    _touches.Add(new Touch(finger, position, TouchPhase.Began));
                    return true;
                }
                // Up and down again within one frame: the new touch begins next frame. A second down
                // for a held finger is a host repeat and means nothing.
                return _touches[index].Phase != TouchPhase.Ended;
            case EventKind.Move:
                if (index < 0)
                {
                    return true;
                }
                var t = _touches[index];
                if (t.Phase == TouchPhase.Ended)
                {
                    return true;
                }
                var phase = t.Phase == TouchPhase.Began ? TouchPhase.Began : position == t.Position ? t.Phase : TouchPhase.Moved;
                _touches[index] = new Touch(finger, position, phase);
                return true;
            default:
                if (index < 0)
                {
                    return true;
                }
                var held = _touches[index];
                if (held.Phase == TouchPhase.Began)
                {
                    // A tap shorter than a frame: end it next frame so its began phase is seen.
                    return false;
                }
                if (held.Phase != TouchPhase.Ended)
                {
                    _touches[index] = new Touch(finger, position, TouchPhase.Ended);
                }
                return true;
        }
    }

    private int IndexOf(int finger)
    {
        for (var i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].FingerId == finger)
            {
                return i;
            }
        }
        return -1;
    }

    internal void EndFrame()
    {
    }
}
