using System.Text;
using Raylib_cs;

namespace Gloopa.Desktop.Window;

/// <summary>
/// Breaks texts into the lines they are drawn in: at their own line breaks, and at blanks (or, in a word too
/// long for the box, anywhere) where a line would be wider than the box. Results are kept per text, size and
/// width, so an unchanged text is laid out once, not every frame.
/// </summary>
internal sealed class TextLayout
{
    private const int MaxEntries = 256;

    private readonly Dictionary<Key, string[]> _cache = new();
    private readonly StringBuilder _line = new();
    private readonly List<string> _lines = new();

    public string[] Lines(string text, Font font, float size, float spacing, float maxWidth)
    {
        var key = new Key(text, (int)MathF.Round(size * 4), (int)maxWidth);
        if (_cache.TryGetValue(key, out var found))
        {
            return found;
        }
        if (_cache.Count >= MaxEntries)
        {
            _cache.Clear();
        }
        _lines.Clear();
        foreach (var paragraph in text.Split('\n'))
        {
            Wrap(paragraph.TrimEnd('\r'), font, size, spacing, maxWidth);
        }
        var lines = _lines.ToArray();
        _cache.Add(key, lines);
        return lines;
    }

    private void Wrap(string paragraph, Font font, float size, float spacing, float maxWidth)
    {
        _line.Clear();
        var words = paragraph.Split(' ');
        for (var i = 0; i < words.Length; i++)
        {
            var word = words[i];
            var candidate = _line.Length == 0 ? word : _line + " " + word;
            if (Width(candidate, font, size, spacing) <= maxWidth)
            {
                _line.Clear().Append(candidate);
                continue;
            }
            if (_line.Length > 0)
            {
                _lines.Add(_line.ToString());
                _line.Clear();
            }
            // A word wider than the box on its own is cut where it overflows.
            var start = 0;
            for (var end = 1; end <= word.Length; end++)
            {
                if (end - start > 1 && Width(word[start..end], font, size, spacing) > maxWidth)
                {
                    _lines.Add(word[start..(end - 1)]);
                    start = end - 1;
                }
            }
            _line.Append(word, start, word.Length - start);
        }
        _lines.Add(_line.ToString());
    }

    private static float Width(string s, Font font, float size, float spacing) =>
        s.Length == 0 ? 0 : Raylib.MeasureTextEx(font, s, size, spacing).X;

    private readonly record struct Key(string Text, int Size, int Width);
}
