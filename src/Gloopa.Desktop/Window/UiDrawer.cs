using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.UI;
using Gloopa.Engine.Video;
using Raylib_cs;
using EngineColor = Gloopa.Engine.Rendering.Color;

namespace Gloopa.Desktop.Window;

/// <summary>
/// Draws the UI over the world in the engine's order (canvases by sorting order, parents before children),
/// the same layout the touch routing uses: images (filled from the left, rounded, or showing a texture such
/// as a video frame), texts, and input fields with their placeholder and caret.
/// </summary>
internal sealed unsafe class UiDrawer
{
    private static readonly Raylib_cs.Color DarkText = new(30, 30, 50, 255);
    private static readonly Raylib_cs.Color LightText = new(255, 255, 255, 255);

    private readonly TextureCache _textures;
    private readonly TextCache _texts;
    private readonly FontSet _fonts;
    private readonly RoundedRects _rounded;
    private readonly VideoSurface _video;
    private readonly TextLayout _layout = new();
    private readonly TextWidths _widths = new();
    private readonly List<UiDrawItem> _items = new(128);
    private static readonly Raylib_cs.Color FocusRing = new(255, 255, 255, 235);

    private double _time;
    private Viewport _view;
    private UiButton? _keyFocus;
    private int _first;

    public UiDrawer(TextureCache textures, TextCache texts, FontSet fonts, RoundedRects rounded, VideoSurface video)
    {
        _video = video;
        _textures = textures;
        _texts = texts;
        _fonts = fonts;
        _rounded = rounded;
    }

    /// <summary>
    /// Takes this frame's widgets, before anything is drawn. True when an opaque plain image covers the whole
    /// view (an ad's surface): nothing under it can show, so the world is not drawn and <see cref="Draw"/>
    /// starts at that image.
    /// </summary>
    public bool Collect(GameRuntime runtime, Viewport view)
    {
        runtime.Ui.CollectDrawables(_items);
        _first = 0;
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            if (Covers(_items[i], view))
            {
                _first = i;
                return true;
            }
        }
        return false;
    }

    /// <summary>Draws the widgets taken by <see cref="Collect"/>, back to front.</summary>
    public void Draw(GameRuntime runtime, Viewport view)
    {
        _time = runtime.Time.RealSinceStart;
        _view = view;
        _keyFocus = runtime.Ui.Keyboard.Focus;
        for (var i = _first; i < _items.Count; i++)
        {
            var item = _items[i];
            var r = item.Rect;
            var screen = new Rectangle(view.X + r.X, view.Y + r.Y, r.Width, r.Height);
            switch (item.Widget)
            {
                case UiImage image:
                    DrawImage(image, screen, item.PixelsPerUnit);
                    break;
                case UiText text when text.Text.Length > 0:
                    DrawText(text.Text, text.FontSize * item.PixelsPerUnit, text.Align, screen, ColorConvert.ToRaylib(text.Color));
                    break;
                case UiInputField field:
                    DrawField(field, screen, item.PixelsPerUnit);
                    break;
            }
        }
        _items.Clear();
    }

    /// <summary>An image drawn as one opaque rectangle over at least the whole view: no texture, no rounding, full.</summary>
    private static bool Covers(in UiDrawItem item, Viewport view)
    {
        if (item.Widget is not UiImage { Texture: null } image || image.FillAmount < 1f || image.CornerRadius * item.PixelsPerUnit > 0.5f)
        {
            return false;
        }
        var r = item.Rect;
        return ColorConvert.ToRaylib(Colour(image)).A == 255
            && r.X <= 0 && r.Y <= 0 && r.X + r.Width >= view.Width && r.Y + r.Height >= view.Height;
    }

    /// <summary>The image's colour as drawn: a button's state tints it.</summary>
    private static EngineColor Colour(UiImage image)
    {
        var colour = image.Color;
        if (image.Button is { IsActiveAndEnabled: true } button)
        {
            if (!button.Interactable)
            {
                colour = ColorConvert.Multiply(colour, new EngineColor(0.78f, 0.78f, 0.78f, 0.5f));
            }
            else if (button.IsPressed)
            {
                colour = ColorConvert.Multiply(colour, button.PressedTint);
            }
        }
        return colour;
    }

    private void DrawImage(UiImage image, Rectangle screen, float pixelsPerUnit)
    {
        var colour = Colour(image);
        var fill = image.FillAmount;
        if (fill <= 0 || colour.A <= 0)
        {
            return;
        }
        var tint = ColorConvert.ToRaylib(colour);
        if (image.Texture is RenderTexture video)
        {
            // A video frame fills its surface at the picture's own aspect.
            _video.Draw(video, screen, tint);
            return;
        }
        var dest = screen with { Width = screen.Width * fill };
        if (image.Texture is { } texture)
        {
            if (_textures.TryGet(texture, out var device, out var region))
            {
                var source = region with { Width = region.Width * fill };
                DrawCalls.Texture(device, source, dest, Vector2.Zero, 0, tint);
            }
            return;
        }
        var radius = image.CornerRadius * pixelsPerUnit;
        if (radius <= 0.5f)
        {
            DrawCalls.Rectangle(dest, tint);
            return;
        }
        if (fill < 1f)
        {
            // A partly filled bar keeps its rounded ends: clip the whole shape instead of squeezing it, then go
            // back to the frame's clip (a scissor replaces the one before, it does not nest).
            Clip(dest with { Height = dest.Height + 1 });
            _rounded.Draw(screen, radius, tint);
            DrawCalls.FrameClip();
            return;
        }
        _rounded.Draw(screen, radius, tint);
        if (_keyFocus is not null && ReferenceEquals(image.Button, _keyFocus))
        {
            DrawFocus(screen, radius, pixelsPerUnit);
        }
    }

    /// <summary>The keyboard's focus: a ring just outside the button, so Enter's target is always in sight.</summary>
    private static void DrawFocus(Rectangle screen, float radius, float pixelsPerUnit)
    {
        var gap = 5f * pixelsPerUnit;
        var ring = new Rectangle(screen.X - gap, screen.Y - gap, screen.Width + 2 * gap, screen.Height + 2 * gap);
        var roundness = Math.Clamp(2f * (radius + gap) / MathF.Max(1f, MathF.Min(ring.Width, ring.Height)), 0f, 1f);
        DrawCalls.RoundedLines(ring, roundness, 16, MathF.Max(2f, 3.5f * pixelsPerUnit), FocusRing);
    }

    private void DrawField(UiInputField field, Rectangle screen, float pixelsPerUnit)
    {
        var size = MathF.Min(screen.Height * 0.6f, 36f * pixelsPerUnit);
        var padded = screen with { X = screen.X + size * 0.4f, Width = screen.Width - size * 0.8f };
        var empty = field.Text.Length == 0;
        var shown = empty ? field.Placeholder : field.Text;
        // The field has no colour of its own: its text stands out from the image behind it, light on dark.
        var ink = field.GetComponent<UiImage>() is { } back && Luma(back.Color) < 0.55f ? LightText : DarkText;
        var end = padded.X;
        if (shown.Length > 0)
        {
            var placeholder = ink with { A = 110 };
            end = DrawText(shown, size, TextAlign.Left, padded, empty ? placeholder : ink);
        }
        if (field.IsFocused && ((long)(_time * 2) & 1) == 0)
        {
            var x = empty ? padded.X : end + 2;
            DrawCalls.Rectangle(new Rectangle(x, screen.Y + screen.Height * 0.2f, MathF.Max(2, size * 0.08f), screen.Height * 0.6f), ink);
        }
    }

    private static float Luma(EngineColor c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>
    /// Draws a text in a box and returns the right edge of its (last) line. One line is centred vertically and
    /// shrunk to fit the width when the box holds only one line; longer texts, and texts with line breaks, are
    /// wrapped: a block that fits is centred (from the top when aligned left, as a text area), a taller one
    /// keeps its last lines in view (a log grows at the end) and is clipped at the box.
    /// </summary>
    private float DrawText(string text, float size, TextAlign align, Rectangle box, Raylib_cs.Color colour)
    {
        if (size < 1 || colour.A == 0)
        {
            return box.X;
        }
        var font = _fonts.For(size);
        var spacing = size * _fonts.SpacingFactor;
        var lineHeight = size * 1.15f;
        if (text.IndexOf('\n') < 0)
        {
            var native = _texts.Get(text);
            var measured = _widths.Measure(font, text, native, size, spacing);
            if (measured.X <= box.Width || box.Height < lineHeight * 2f)
            {
                if (measured.X > box.Width && box.Width > 4)
                {
                    var shrink = box.Width / measured.X;
                    size *= shrink;
                    spacing *= shrink;
                    measured *= shrink;
                    font = _fonts.For(size);
                }
                var y = box.Y + (box.Height - measured.Y) * 0.5f;
                return DrawLine(native, font, size, spacing, measured.X, align, box, y, colour);
            }
        }
        // A block of lines keeps a little margin from the edges of its box, as a text area does.
        var inset = size * 0.4f;
        box = new Rectangle(box.X + inset, box.Y + inset, MathF.Max(1, box.Width - 2 * inset), MathF.Max(1, box.Height - 2 * inset));
        var lines = _layout.Lines(text, font, size, spacing, box.Width);
        var total = lines.Length * lineHeight;
        var overflow = total > box.Height;
        var top = overflow ? box.Y + box.Height - total
            : align == TextAlign.Left ? box.Y : box.Y + (box.Height - total) * 0.5f;
        if (overflow)
        {
            Clip(box);
        }
        var right = box.X;
        for (var i = 0; i < lines.Length; i++)
        {
            var y = top + i * lineHeight;
            if (y + lineHeight < box.Y || lines[i].Length == 0)
            {
                continue;
            }
            var native = _texts.Get(lines[i]);
            var width = Raylib.MeasureTextEx(font, native, size, spacing).X;
            right = DrawLine(native, font, size, spacing, width, align, box, y, colour);
        }
        if (overflow)
        {
            DrawCalls.FrameClip();
        }
        return right;
    }

    private static float DrawLine(sbyte* native, Font font, float size, float spacing, float width, TextAlign align, Rectangle box, float y, Raylib_cs.Color colour)
    {
        var x = align switch
        {
            TextAlign.Left => box.X,
            TextAlign.Right => box.X + box.Width - width,
            _ => box.X + (box.Width - width) * 0.5f,
        };
        DrawCalls.Text(font, native, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, colour);
        return x + width;
    }

    /// <summary>Clips to a box inside the game area; <c>DrawCalls.FrameClip</c> undoes it (scissors do not nest).</summary>
    private void Clip(Rectangle box)
    {
        var x0 = Math.Max(_view.X, (int)box.X);
        var y0 = Math.Max(_view.Y, (int)box.Y);
        var x1 = Math.Min(_view.X + _view.Width, (int)MathF.Ceiling(box.X + box.Width));
        var y1 = Math.Min(_view.Y + _view.Height, (int)MathF.Ceiling(box.Y + box.Height));
        DrawCalls.Clip(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
