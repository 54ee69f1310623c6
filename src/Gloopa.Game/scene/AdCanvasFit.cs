using Gloopa.Engine.Core;
using Gloopa.Engine.UI;

namespace Gloopa.Game.Scene;

/// <summary>
/// Keeps a canvas's reference surface equal to the screen in pixels, so its widgets are sized in pixels: the
/// ad player fits its picture to the screen's own width and height. It fits when enabled, when the screen
/// changes size and when a text, the bar or a margin is handed over; nothing else sets these sizes, so it has
/// nothing to do in a frame.
/// </summary>
public sealed class AdCanvasFit : Component
{
    private readonly List<UiRect> _texts = new();
    private Canvas? _canvas;
    private UiRect? _bar;
    private float _barMargin;
    private float _textMargin = 12;

    /// <summary>A bar kept as wide as the screen less <see cref="BarMargin"/> on each side.</summary>
    public UiRect? Bar
    {
        get => _bar;
        set
        {
            _bar = value;
            Fit();
        }
    }

    public float BarMargin
    {
        get => _barMargin;
        set
        {
            _barMargin = value;
            Fit();
        }
    }

    /// <summary>Text rectangles kept as wide as the screen less <see cref="TextMargin"/> on each side, so a text shrinks to fit a narrow window instead of running off it.</summary>
    public IReadOnlyList<UiRect> Texts => _texts;

    public float TextMargin
    {
        get => _textMargin;
        set
        {
            _textMargin = value;
            Fit();
        }
    }

    /// <summary>Adds a text rectangle to keep fitted, and fits it.</summary>
    public UiRect AddText(UiRect rect)
    {
        _texts.Add(rect);
        Fit();
        return rect;
    }

    protected override void OnEnabled()
    {
        _canvas = GetComponent<Canvas>();
        Runtime.Screen.Resized += Fit;
        Fit();
    }

    protected override void OnDisabled()
    {
        Runtime.Screen.Resized -= Fit;
        _canvas = null;
    }

    private void Fit()
    {
        if (_canvas is null)
        {
            return;
        }
        _canvas.ReferenceWidth = Runtime.Screen.Width;
        _canvas.ReferenceHeight = Runtime.Screen.Height;
        var textWidth = MathF.Max(1f, Runtime.Screen.Width - 2 * TextMargin);
        for (var i = 0; i < _texts.Count; i++)
        {
            var rect = _texts[i];
            if (rect.Size.X != textWidth)
            {
                rect.Size = new System.Numerics.Vector2(textWidth, rect.Size.Y);
            }
        }
        if (Bar is not null)
        {
            var size = Bar.Size;
            var width = MathF.Max(1f, Runtime.Screen.Width - 2 * BarMargin);
            if (size.X != width)
            {
                Bar.Size = new System.Numerics.Vector2(width, size.Y);
            }
        }
    }
}
