using Gloopa.Engine.Core;
using Gloopa.Engine.UI;

namespace Gloopa.Game.Scene;

/// <summary>
/// Keeps a canvas's reference surface equal to the screen in pixels, so its widgets are sized in pixels: the
/// ad player fits its picture to the screen's own width and height.
/// </summary>
public sealed class AdCanvasFit : Component
{
    private Canvas? _canvas;

    /// <summary>A bar kept as wide as the screen less <see cref="BarMargin"/> on each side.</summary>
    public UiRect? Bar { get; set; }

    public float BarMargin { get; set; }

    /// <summary>Text rectangles kept as wide as the screen less <see cref="TextMargin"/> on each side, so a text shrinks to fit a narrow window instead of running off it.</summary>
    public List<UiRect> Texts { get; } = new();

    public float TextMargin { get; set; } = 12;

    // What the last fit was made for: nothing else sets these sizes, so a frame with the same screen, texts
    // and bar has nothing to do.
    private int _fitWidth = -1;
    private int _fitHeight = -1;
    private int _fitTexts = -1;
    private UiRect? _fitBar;
    private float _fitTextMargin;
    private float _fitBarMargin;

    protected override void OnEnabled()
    {
        _canvas = GetComponent<Canvas>();
        _fitWidth = -1;
        Fit();
    }

    protected override void OnFrame()
    {
        var screen = Runtime.Screen;
        if (screen.Width != _fitWidth || screen.Height != _fitHeight || Texts.Count != _fitTexts || Bar != _fitBar
            || TextMargin != _fitTextMargin || BarMargin != _fitBarMargin)
        {
            Fit();
        }
    }

    private void Fit()
    {
        if (_canvas is null)
        {
            return;
        }
        _fitWidth = Runtime.Screen.Width;
        _fitHeight = Runtime.Screen.Height;
        _fitTexts = Texts.Count;
        _fitBar = Bar;
        _fitTextMargin = TextMargin;
        _fitBarMargin = BarMargin;
        _canvas.ReferenceWidth = Runtime.Screen.Width;
        _canvas.ReferenceHeight = Runtime.Screen.Height;
        var textWidth = MathF.Max(1f, Runtime.Screen.Width - 2 * TextMargin);
        for (var i = 0; i < Texts.Count; i++)
        {
            var rect = Texts[i];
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
