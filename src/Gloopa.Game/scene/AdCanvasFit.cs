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

    protected override void OnEnabled()
    {
        _canvas = GetComponent<Canvas>();
        Fit();
    }

    protected override void OnFrame() => Fit();

    private void Fit()
    {
        if (_canvas is null)
        {
            return;
        }
        _canvas.ReferenceWidth = Runtime.Screen.Width;
        _canvas.ReferenceHeight = Runtime.Screen.Height;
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
