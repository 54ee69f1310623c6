using System.Collections;
using Gloopa.Engine.Rendering;

namespace Quillmarsh.Splotchwick;

/// <summary>
/// The body of <see cref="ColorManager.DoLerp"/> as an object its manager keeps: a fade starts every few
/// seconds all run long, and an iterator method would allocate a new body each time. Each step adds the
/// frame's game time and sets the sprite's colour between the two ends; past the end it sets the last colour.
/// </summary>
internal sealed class ColorFade : IEnumerator, IDisposable
{
    private readonly ColorManager _owner;
    private Color _from;
    private Color _to;
    private float _time;
    private float _timer;
    // A body that was just made is free, as one that has ended: Restart takes it for a fade.
    private bool _ended = true;

    public ColorFade(ColorManager owner)
    {
        _owner = owner;
    }

    public object? Current => null;

    /// <summary>True once the fade ran to its end or its routine was stopped (which disposes it).</summary>
    public bool HasEnded => _ended;

    /// <summary>Makes the body a fade from <paramref name="from"/> to <paramref name="to"/> over <paramref name="time"/> game seconds.</summary>
    public ColorFade Restart(Color from, Color to, float time)
    {
        _from = from;
        _to = to;
        _time = time;
        _timer = 0f;
        _ended = false;
        return this;
    }

    public bool MoveNext()
    {
        if (_ended)
        {
            return false;
        }
        if (_timer <= _time)
        {
            _timer += _owner.Runtime.Time.Delta;
            var sprite = _owner.sprite;
            if (sprite is null)
            {
                _ended = true;
                return false;
            }
            sprite.Color = Color.Lerp(_from, _to, _timer / _time);
            return true;
        }
        _ended = true;
        if (_owner.sprite is { } last)
        {
            last.Color = _to;
        }
        return false;
    }

    public void Reset() => Restart(_from, _to, _time);

    /// <summary>A stopped routine disposes its body; a disposed body ends, as a disposed iterator does.</summary>
    public void Dispose() => _ended = true;
}
