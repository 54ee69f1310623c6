using Raylib_cs;

namespace Gloopa.Desktop.Window;

/// <summary>
/// A short message from the program itself for a few seconds ("sound off", the address of a page no browser
/// opened): a box across the game area, a third of the way down, each line shrunk to fit its width.
/// </summary>
internal sealed class NoticeOverlay
{
    private readonly TextCache _texts;
    private readonly FontSet _fonts;
    private readonly RoundedRects _rounded;
    private string[] _lines = [];
    private double _shownAt = double.NegativeInfinity;
    private double _seconds;

    public NoticeOverlay(TextCache texts, FontSet fonts, RoundedRects rounded)
    {
        _texts = texts;
        _fonts = fonts;
        _rounded = rounded;
    }

    /// <summary>What is shown now, lines joined by line feeds; empty when nothing is.</summary>
    public string Shown(double now) => now - _shownAt <= _seconds ? string.Join("\n", _lines) : string.Empty;

    public void Show(double now, double seconds, params string[] lines)
    {
        _lines = lines;
        _shownAt = now;
        _seconds = seconds;
    }

    public unsafe void Draw(Viewport view, double now)
    {
        var age = now - _shownAt;
        if (age < 0 || age > _seconds || _lines.Length == 0)
        {
            return;
        }
        var fade = (float)Math.Clamp((_seconds - age) / 0.3, 0, 1);
        var unit = view.Height / 960f;
        var size = 26 * unit;
        var lineHeight = size * 1.35f;
        var w = view.Width - 48 * unit;
        var h = lineHeight * _lines.Length + 36 * unit;
        var x = view.X + 24 * unit;
        var y = view.Y + view.Height * 0.36f - h / 2;
        _rounded.Draw(new Rectangle(x, y, w, h), 20 * unit, new Color(20, 18, 40, (int)(235 * fade)));
        var white = new Color(255, 255, 255, (int)(255 * fade));
        for (var i = 0; i < _lines.Length; i++)
        {
            var native = _texts.Get(_lines[i]);
            var s = size;
            var font = _fonts.For(s);
            var spacing = s * _fonts.SpacingFactor;
            var measured = Raylib.MeasureTextEx(font, native, s, spacing);
            var room = w - 32 * unit;
            if (measured.X > room)
            {
                var shrink = room / measured.X;
                s *= shrink;
                spacing *= shrink;
                measured *= shrink;
                font = _fonts.For(s);
            }
            var ty = y + 18 * unit + i * lineHeight + (lineHeight - measured.Y) / 2;
            DrawCalls.Text(font, native, new System.Numerics.Vector2(MathF.Round(x + (w - measured.X) / 2), MathF.Round(ty)), s, spacing, white);
        }
    }
}
