using System.Globalization;
using System.Text;

namespace Korbex.Vantrel;

/// <summary>
/// Resolves the JSON string escapes of a whole response text (backslash followed by a double quote, a
/// backslash, a slash, b, f, n, r, t, or u and four hex digits) so the text cuts can search plain URLs.
/// A backslash that starts no such escape is kept as it stands: the cuts then simply do not find what they
/// look for, and a stray backslash from a server cannot break the text apart.
/// </summary>
internal static class JsonEscapes
{
    public static string Unescape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var first = text.IndexOf('\\');
        if (first < 0)
        {
            return text;
        }
        var sb = new StringBuilder(text.Length);
        sb.Append(text, 0, first);
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            if (c != '\\' || i + 1 >= text.Length)
            {
                sb.Append(c);
                continue;
            }
            var next = text[i + 1];
            char? plain = next switch
            {
                '"' => '"',
                '\\' => '\\',
                '/' => '/',
                'b' => '\b',
                'f' => '\f',
                'n' => '\n',
                'r' => '\r',
                't' => '\t',
                _ => null,
            };
            if (plain is char p)
            {
                sb.Append(p);
                i++;
            }
            else if (next == 'u' && i + 5 < text.Length
                && ushort.TryParse(text.AsSpan(i + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var unit))
            {
                sb.Append((char)unit);
                i += 5;
            }
            else
            {
                sb.Append(c);
            }
        }
        return sb.ToString();
    }
}
