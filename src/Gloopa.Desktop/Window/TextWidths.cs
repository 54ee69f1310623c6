using System.Numerics;
using Raylib_cs;

namespace Gloopa.Desktop.Window;

/// <summary>
/// The sizes of the last few one-line texts measured, so a text drawn again unchanged, in the same font at the same
/// size, is not measured again every frame: measuring looks up each character in the font's glyph table, which
/// costs as much as drawing the text. A text is known by its string object: strings never change, and a text that
/// stays the same is drawn from the same string.
/// </summary>
internal sealed unsafe class TextWidths
{
    private const int Room = 16;

    private readonly Entry[] _entries = new Entry[Room];
    private int _next;

    /// <summary>What <c>MeasureTextEx</c> gives for <paramref name="text"/>, whose bytes <paramref name="native"/> holds.</summary>
    public Vector2 Measure(Font font, string text, sbyte* native, float size, float spacing)
    {
        for (var i = 0; i < _entries.Length; i++)
        {
            ref readonly var e = ref _entries[i];
            if (ReferenceEquals(e.Text, text) && e.Glyphs == (nint)font.Glyphs && e.Recs == (nint)font.Recs && e.BaseSize == font.BaseSize
                && e.Atlas == font.Texture.Id && e.Size == size && e.Spacing == spacing)
            {
                return e.Measured;
            }
        }
        var measured = Raylib.MeasureTextEx(font, native, size, spacing);
        _entries[_next] = new Entry(text, (nint)font.Glyphs, (nint)font.Recs, font.BaseSize, font.Texture.Id, size, spacing, measured);
        _next = (_next + 1) % Room;
        return measured;
    }

    private readonly record struct Entry(
        string? Text,
        nint Glyphs,
        nint Recs,
        int BaseSize,
        uint Atlas,
        float Size,
        float Spacing,
        Vector2 Measured);
}
