using Raylib_cs;

namespace Gloopa.Desktop.Window;

/// <summary>Shows the music volume for a moment after it changed, as a phone's volume panel would.</summary>
internal sealed unsafe class VolumeOverlay
{
    private const double ShowSeconds = 1.6;

    private static readonly string[] Labels = MakeLabels();

    private readonly TextCache _texts;
    private readonly FontSet _fonts;
    private double _shownAt = double.NegativeInfinity;
    private int _level;
    private int _max = 15;

    public VolumeOverlay(TextCache texts, FontSet fonts)
    {
        _texts = texts;
        _fonts = fonts;
    }

    public void Show(int level, int max, double now)
    {
        _level = level;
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
        var fade = (float)Math.Clamp((ShowSeconds - age) / 0.3, 0, 1);
        var unit = view.Height / 960f;
        var w = 300 * unit;
        var h = 86 * unit;
        var x = view.X + (view.Width - w) / 2;
        var y = view.Y + 40 * unit;
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), 0.35f, 10, new Color(20, 18, 40, (int)(210 * fade)));
        var label = _texts.Get(Labels[Math.Clamp(_level, 0, Labels.Length - 1)]);
        var size = 26 * unit;
        var font = _fonts.For(size);
        var measured = Raylib.MeasureTextEx(font, label, size, size * _fonts.SpacingFactor);
        Raylib.DrawTextEx(font, label, new System.Numerics.Vector2(x + (w - measured.X) / 2, y + 12 * unit), size, size * _fonts.SpacingFactor, new Color(255, 255, 255, (int)(255 * fade)));
        var gap = 4 * unit;
        var barW = (w - 32 * unit - gap * (_max - 1)) / _max;
        for (var i = 0; i < _max; i++)
        {
            var on = i < _level;
            var colour = on ? new Color(120, 230, 255, (int)(255 * fade)) : new Color(255, 255, 255, (int)(50 * fade));
            Raylib.DrawRectangleRounded(new Rectangle(x + 16 * unit + i * (barW + gap), y + 50 * unit, barW, 20 * unit), 0.5f, 4, colour);
        }
    }

    private static string[] MakeLabels()
    {
        var labels = new string[101];
        for (var i = 0; i < labels.Length; i++)
        {
            labels[i] = i == 0 ? "music: muted" : $"music volume {i}";
        }
        return labels;
    }
}
