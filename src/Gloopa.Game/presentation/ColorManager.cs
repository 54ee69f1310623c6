using System.Collections;
using Gloopa.Engine.Core;
using Gloopa.Engine.Rendering;

namespace Quillmarsh.Splotchwick;

/// <summary>
/// Cycles the colour of one sprite for as long as it is enabled: every <see cref="timeChangeColor"/> seconds
/// of game time a new random colour is drawn and the sprite fades to it over one second. The sprite's own
/// colour is the cycle's current colour; nothing else keeps a copy.
/// </summary>
public class ColorManager : Component
{
    private const float FadeSeconds = 1f;

    private readonly ReusableGameWait _pause = new();
    private ColorFade? _fade;

    public SpriteRenderer? sprite;

    /// <summary>Pause in game seconds between the starts of two fades.</summary>
    public float timeChangeColor = 10f;

    protected override void OnEnabled() => StartRoutine(ChangeColor());

    protected override void OnDisabled() => StopAllRoutines();

    /// <summary>The colour cycle; the first colour is drawn at once.</summary>
    public IEnumerator ChangeColor()
    {
        while (true)
        {
            var next = Utils.GetRandomColor();
            var target = sprite;
            if (target is null || target.IsDestroyed)
            {
                // Without a sprite there is nothing to cycle.
                yield break;
            }
            StartRoutine(DoLerp(target.Color, next, FadeSeconds));
            yield return _pause.Of(timeChangeColor);
        }
    }

    /// <summary>Fades <see cref="sprite"/> from <paramref name="from"/> to <paramref name="to"/> over <paramref name="time"/> game seconds.</summary>
    public IEnumerator DoLerp(Color from, Color to, float time)
    {
        // The kept body serves every fade; one still running (a fade longer than the pause) gets a body of its own.
        _fade ??= new ColorFade(this);
        return (_fade.HasEnded ? _fade : new ColorFade(this)).Restart(from, to, time);
    }
}
