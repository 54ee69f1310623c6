using System.Numerics;
using System.Runtime.InteropServices;
using Gloopa.Desktop.Window;
using Raylib_cs;

namespace Gloopa.Desktop.Tests;

public unsafe class TextWidthsTests
{
    /// <summary>A font of the ten digits (measuring needs only its glyph table, no window): each digit as wide as its value plus one, scaled.</summary>
    private static Font Digits(int baseSize, int scale)
    {
        var glyphs = (GlyphInfo*)NativeMemory.AllocZeroed(10, (nuint)sizeof(GlyphInfo));
        var recs = (Rectangle*)NativeMemory.AllocZeroed(10, (nuint)sizeof(Rectangle));
        for (var i = 0; i < 10; i++)
        {
            glyphs[i].Value = '0' + i;
            glyphs[i].AdvanceX = (i + 1) * scale;
        }
        return new Font { BaseSize = baseSize, GlyphCount = 10, Glyphs = glyphs, Recs = recs };
    }

    [Fact]
    public void Every_measure_is_the_librarys_own_for_that_text_font_and_size_whatever_was_measured_before()
    {
        var narrow = Digits(20, 1);
        var wide = Digits(20, 3);
        var large = Digits(40, 1);
        using var texts = new TextCache();
        var widths = new TextWidths();
        var score = string.Concat("1", "2");
        var best = string.Concat("9", "9");
        var many = Enumerable.Range(100, 40).Select(i => i.ToString()).ToArray();
        // The same string object again, then in another font, at another size and spacing, a changed text, and
        // after more texts than the measures kept.
        var asked = new List<(Font Font, string Text, float Size, float Spacing)>
        {
            (narrow, score, 20, 2), (narrow, score, 20, 2), (wide, score, 20, 2), (large, score, 20, 2),
            (narrow, score, 30, 2), (narrow, score, 20, 3), (narrow, best, 20, 2), (narrow, "13", 20, 2),
        };
        asked.AddRange(many.Select(t => (narrow, t, 20f, 2f)));
        asked.Add((narrow, score, 20, 2));
        asked.Add((wide, many[^1], 20, 2));

        foreach (var (font, text, size, spacing) in asked)
        {
            var native = texts.Get(text);
            var expected = Raylib.MeasureTextEx(font, native, size, spacing);
            Assert.True(expected.X > 0);
            Assert.Equal(expected, widths.Measure(font, text, native, size, spacing));
        }
        Assert.NotEqual(Raylib.MeasureTextEx(narrow, texts.Get(score), 20, 2), Raylib.MeasureTextEx(wide, texts.Get(score), 20, 2));
        foreach (var font in new[] { narrow, wide, large })
        {
            NativeMemory.Free(font.Glyphs);
            NativeMemory.Free(font.Recs);
        }
    }
}
