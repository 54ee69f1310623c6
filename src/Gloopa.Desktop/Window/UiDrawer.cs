using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.Core;
using Gloopa.Engine.UI;
using Raylib_cs;
using EngineColor = Gloopa.Engine.Rendering.Color;

namespace Gloopa.Desktop.Window;

/// <summary>
/// Draws the UI canvases over the world, lowest sorting order first; inside a canvas, parents before their
/// children and children in their order, as the touch routing sees them.
/// </summary>
internal sealed unsafe class UiDrawer
{
    private readonly TextureCache _textures;
    private readonly TextCache _texts;
    private readonly FontSet _fonts;
    private Canvas[] _canvases = new Canvas[8];
    private double _time;

    public UiDrawer(TextureCache textures, TextCache texts, FontSet fonts)
    {
        _textures = textures;
        _texts = texts;
        _fonts = fonts;
    }

    public void Draw(GameRuntime runtime, Viewport view)
    {
        _time = runtime.Time.RealSinceStart;
        var list = runtime.Ui.Canvases;
        if (_canvases.Length < list.Count)
        {
            _canvases = new Canvas[list.Count * 2];
        }
        var count = 0;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].IsActiveAndEnabled)
            {
                _canvases[count++] = list[i];
            }
        }
        for (var i = 1; i < count; i++)
        {
            var x = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortingOrder > x.SortingOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = x;
        }
        for (var i = 0; i < count; i++)
        {
            var canvas = _canvases[i];
            var root = new UiBox(0, 0, canvas.ReferenceWidth, canvas.ReferenceHeight);
            var scale = new CanvasScale(canvas, view);
            DrawTree(canvas.SceneObject, root, scale, isRoot: true);
            _canvases[i] = null!;
        }
    }

    private void DrawTree(SceneObject obj, UiBox parent, in CanvasScale scale, bool isRoot)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }
        var box = parent;
        if (!isRoot && obj.GetComponent<UiRect>() is { } rect)
        {
            box = UiBox.Place(rect, parent);
        }
        DrawWidgets(obj, box, scale);
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            DrawTree(t.GetChild(i).SceneObject, box, scale, isRoot: false);
        }
    }

    private void DrawWidgets(SceneObject obj, UiBox box, in CanvasScale scale)
    {
        var screen = scale.ToScreen(box);
        var button = obj.GetComponent<UiButton>();
        if (obj.GetComponent<UiImage>() is { IsActiveAndEnabled: true } image)
        {
            var colour = image.Color;
            if (button is not null)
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
            DrawImage(image, screen, colour, image.CornerRadius * scale.Factor);
        }
        if (obj.GetComponent<UiInputField>() is { IsActiveAndEnabled: true } field)
        {
            DrawField(field, screen, scale);
        }
        if (obj.GetComponent<UiText>() is { IsActiveAndEnabled: true } text && text.Text.Length > 0)
        {
            DrawText(text.Text, text.FontSize * scale.Factor, text.Align, screen, ColorConvert.ToRaylib(text.Color));
        }
    }

    private void DrawImage(UiImage image, Rectangle screen, EngineColor colour, float radius)
    {
        var fill = image.FillAmount;
        if (fill <= 0 || colour.A <= 0)
        {
            return;
        }
        var tint = ColorConvert.ToRaylib(colour);
        var dest = screen with { Width = screen.Width * fill };
        if (image.Texture is { } texture)
        {
            if (_textures.TryGet(texture, out var device))
            {
                var source = new Rectangle(0, 0, device.Width * fill, device.Height);
                Raylib.DrawTexturePro(device, source, dest, Vector2.Zero, 0, tint);
            }
            return;
        }
        if (radius > 0.5f)
        {
            var shortest = MathF.Min(screen.Width, screen.Height);
            var roundness = Math.Clamp(2f * radius / MathF.Max(1f, shortest), 0f, 1f);
            if (fill < 1f)
            {
                // A partly filled bar keeps its rounded ends: clip the full shape rather than squeeze it.
                Raylib.BeginScissorMode((int)dest.X, (int)dest.Y, (int)MathF.Ceiling(dest.Width), (int)MathF.Ceiling(dest.Height) + 1);
                Raylib.DrawRectangleRounded(screen, roundness, 12, tint);
                Raylib.EndScissorMode();
                return;
            }
            Raylib.DrawRectangleRounded(screen, roundness, 12, tint);
            return;
        }
        Raylib.DrawRectangleRec(dest, tint);
    }

    private void DrawField(UiInputField field, Rectangle screen, in CanvasScale scale)
    {
        var size = MathF.Min(screen.Height * 0.6f, 36f * scale.Factor);
        var padded = screen with { X = screen.X + size * 0.4f, Width = screen.Width - size * 0.8f };
        var empty = field.Text.Length == 0;
        var shown = empty ? field.Placeholder : field.Text;
        var colour = empty ? new Raylib_cs.Color(120, 120, 140, 255) : new Raylib_cs.Color(30, 30, 50, 255);
        var end = padded.X;
        if (shown.Length > 0)
        {
            end = DrawText(shown, size, TextAlign.Left, padded, colour);
        }
        if (field.IsFocused && ((int)(_time * 2) & 1) == 0)
        {
            var x = empty ? padded.X : end + 2;
            Raylib.DrawRectangleRec(new Rectangle(x, screen.Y + screen.Height * 0.2f, MathF.Max(2, size * 0.08f), screen.Height * 0.6f), new Raylib_cs.Color(30, 30, 50, 255));
        }
    }

    /// <summary>Draws a text inside a box, shrunk to fit its width; returns the right edge of the text.</summary>
    private float DrawText(string text, float size, TextAlign align, Rectangle box, Raylib_cs.Color colour)
    {
        if (size < 1)
        {
            return box.X;
        }
        var native = _texts.Get(text);
        var font = _fonts.Font;
        var spacing = size * _fonts.SpacingFactor;
        var measured = Raylib.MeasureTextEx(font, native, size, spacing);
        if (measured.X > box.Width && box.Width > 4)
        {
            var shrink = box.Width / measured.X;
            size *= shrink;
            spacing *= shrink;
            measured *= shrink;
        }
        var x = align switch
        {
            TextAlign.Left => box.X,
            TextAlign.Right => box.X + box.Width - measured.X,
            _ => box.X + (box.Width - measured.X) * 0.5f,
        };
        var y = box.Y + (box.Height - measured.Y) * 0.5f;
        Raylib.DrawTextEx(font, native, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, colour);
        return x + measured.X;
    }

    /// <summary>Canvas units to window pixels: the viewport has the canvas's proportions, so one factor serves both axes.</summary>
    private readonly struct CanvasScale
    {
        private readonly float _left;
        private readonly float _bottom;
        private readonly float _referenceHeight;

        public CanvasScale(Canvas canvas, Viewport view)
        {
            Factor = MathF.Min(view.Width / MathF.Max(1, canvas.ReferenceWidth), view.Height / MathF.Max(1, canvas.ReferenceHeight));
            // Centre the reference surface when the proportions differ (a canvas made for another shape).
            _left = view.X + (view.Width - canvas.ReferenceWidth * Factor) * 0.5f;
            _bottom = view.Y + view.Height - (view.Height - canvas.ReferenceHeight * Factor) * 0.5f;
            _referenceHeight = canvas.ReferenceHeight;
        }

        public float Factor { get; }

        public Rectangle ToScreen(UiBox box) => new(
            _left + box.X * Factor,
            _bottom - (box.Y + box.Height) * Factor,
            box.Width * Factor,
            box.Height * Factor);
    }
}
