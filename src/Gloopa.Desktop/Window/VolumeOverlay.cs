/*
 * Keeps the last reported level and the time it was reported, and paints them as a panel that
 * fades out by itself. Show only stores values; Draw, called each frame, works out from the time
 * passed whether and how strongly to paint. Both must therefore be given seconds from the same
 * clock. A further Show restarts the time on display.
 */
using Raylib_cs;

namespace Gloopa.Desktop.Window;

/// <summary>
/// Shows the music volume for a moment after it changed, as a phone's volume panel does: a slim column at the
/// right, clear of the score at the top and of the wall, with the level as a number and a stack of steps.
/// </summary>
internal sealed unsafe class VolumeOverlay
{
    private const double ShowSeconds = 1.6;

    private static readonly string[] Numbers = MakeNumbers();
    private const string Caption = "music";

    private readonly TextCache _texts;
    private readonly FontSet _fonts;
    private readonly RoundedRects _rounded;
    /// <summary>
    /// Makes the age in Draw infinite, so nothing is painted before the first Show.
    /// </summary>
    private double _shownAt = double.NegativeInfinity;
    private int _level;
    private int _max = 15;

    public VolumeOverlay(TextCache texts, FontSet fonts, RoundedRects rounded)
    {
        _texts = texts;
        _fonts = fonts;
        _rounded = rounded;
    }

    public void Show(int level, int max, double now)
    {
        _level = level;
        // At least 1, because Draw divides by it.
        _max = Math.Max(1, max);
        _shownAt = now;
    }

    public void Draw(Viewport view, double now)
    {
        var age = now - _shownAt;
        if (age < 0 || age > ShowSeconds)
        {
            return;
        }
        // Full strength until 1.3 s, then a linear fall to zero at 1.6 s; at 1.45 s it is one
        // half.
        var fade = (float)Math.Clamp((ShowSeconds - age) / 0.3, 0, 1);
        // Sizes below are for a view 960 high and scale with it: at 1920 the column is 128 pixels
        // wide.
        var unit = view.Height / 960f;
        var w = 64 * unit;
        var h = 380 * unit;
        var x = view.X + view.Width - 84 * unit - w;
        var y = view.Y + (view.Height - h) / 2;
        _rounded.Draw(new Rectangle(x, y, w, h), 22 * unit, new Color(20, 18, 40, (int)(215 * fade)));
        var white = new Color(255, 255, 255, (int)(255 * fade));
        // The level is stored unchecked, so it is held to the table's 0 to 100 here.
        Label(Numbers[Math.Clamp(_level, 0, Numbers.Length - 1)], 28 * unit, x, y + 12 * unit, w, white);
        Label(Caption, 15 * unit, x, y + h - 30 * unit, w, new Color(255, 255, 255, (int)(170 * fade)));

        var top = y + 52 * unit;
        var bottom = y + h - 40 * unit;
        var gap = 3 * unit;
        // Height left after the gaps, shared equally: with 15 steps, (288 - 42) / 15 = 16.4 units
        // each.
        var step = (bottom - top - gap * (_max - 1)) / _max;
        for (var i = 0; i < _max; i++)
        {
            var on = i < _level;
            var colour = on ? new Color(120, 230, 255, (int)(255 * fade)) : new Color(255, 255, 255, (int)(45 * fade));
            // Step 0 sits at the bottom, so the lit ones grow upwards.
            var sy = bottom - (i + 1) * step - i * gap;
            _rounded.Draw(new Rectangle(x + 16 * unit, sy, w - 32 * unit, step), step * 0.3f, colour);
        }
    }

    private void Label(string text, float size, float x, float y, float width, Color colour)
    {
        var native = _texts.Get(text);
        var font = _fonts.For(size);
        var spacing = size * _fonts.SpacingFactor;
        var measured = Raylib.MeasureTextEx(font, native, size, spacing);
        DrawCalls.Text(font, native, new System.Numerics.Vector2(x + (width - measured.X) / 2, y), size, spacing, colour);
    }

    private static string[] MakeNumbers()
    {
        var numbers = new string[101];
        for (var i = 0; i < numbers.Length; i++)
        {
            numbers[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return numbers;
    }
}
