/*
 * Fits a canvas's reference surface inside the screen and converts both ways: ToScreen flips y-up
 * canvas boxes into y-down pixel rectangles, and ToCanvas undoes the same offset, scale and flip
 * for a pixel.
 */
using System.Numerics;
using Gloopa.Engine.Input;

namespace Gloopa.Engine.UI;

/// <summary>How one canvas's reference surface sits on the screen: one scale for both axes, centred.</summary>
internal readonly record struct CanvasMapping(float Scale, float OffsetX, float OffsetY, float ReferenceWidth, float ReferenceHeight)
{
    public static CanvasMapping For(Canvas canvas, ScreenInfo screen)
    {
        var refW = canvas.ReferenceWidth > 0 ? canvas.ReferenceWidth : 1f;
        var refH = canvas.ReferenceHeight > 0 ? canvas.ReferenceHeight : 1f;
        // The smaller ratio keeps the whole surface on screen: 540 by 960 on 1080 by 2400 gives
        // min(2, 2.5) = 2, leaving 240 pixels above and below.
        var scale = Math.Min(screen.Width / refW, screen.Height / refH);
        return new CanvasMapping(scale, (screen.Width - refW * scale) / 2f, (screen.Height - refH * scale) / 2f, refW, refH);
    }

    public ScreenRect ToScreen(UiBox box) => new(
        OffsetX + box.MinX * Scale,
        OffsetY + (ReferenceHeight - (box.MinY + box.Height)) * Scale,
        box.Width * Scale,
        box.Height * Scale);

    public Vector2 ToCanvas(Vector2 pixel) => new((pixel.X - OffsetX) / Scale, ReferenceHeight - (pixel.Y - OffsetY) / Scale);
}
