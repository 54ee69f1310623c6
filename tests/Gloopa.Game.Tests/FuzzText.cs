using System.Globalization;
using System.Text;
using CsCheck;

namespace Gloopa.Game.Tests;

/// <summary>
/// Text generators for the cuts: arbitrary texts built mostly from the fragments the cuts search for (so
/// random input reaches deep into them), mutations of well-formed answers, and JSON string writing with
/// random but valid escapes.
/// </summary>
internal static class FuzzText
{
    /// <summary>Fragments that the cuts of the client and the ad player look for.</summary>
    private static readonly string[] Fragments =
    [
        "{", "}", "[", "]", "\"", ":", ",", "\\", "/", " ", "\n", "\r\n", "\t",
        "[]", "},", "{\"", "\":", "\":\"", "\"}", "\\/", "\\\"", "\\\\", "\\u00", "\\u0041", "\\ud83d\\ude00", "\\uD800", "\\x",
        "http", "https://", " http", "ip", "{\"ip\":\"", "\"}",
        "tags_regular", "tags_reward", "\"tags_regular\":[", "\"tags_reward\":[", "{\"tag\":\"", "flag_ad_volume", "\"flag_ad_volume\":",
        "{\"player\":\"", ",\"score\":", ",\"score", "-", "+", "0", "1", "7", "2147483647", "-2147483648", "99999999999", "7.5",
        ".mp4", ".mp3", ".MP4", "[http", "<![CDATA[", "]]>", "<MediaFile ", "width=\"", "height=\"", "\"640\"", "</VAST>", "<VAST>", ">",
        "é", "\u00a0", "\u2028", "\ufeff", "\0", "😀", "\ud800", "\udc00",
    ];

    /// <summary>Any UTF-16 code unit, lone surrogates and control characters included.</summary>
    public static readonly Gen<char> AnyChar = Gen.Char;

    private static readonly Gen<string> Piece = Gen.Frequency(
        (6, Gen.OneOf(Fragments)),
        (2, AnyChar.Select(c => c.ToString())),
        (2, Gen.String[Gen.Char["abcxyz0123456789 .-"], 1, 6]));

    /// <summary>Texts of 0 to 60 pieces; about half the time a wholly random string instead.</summary>
    public static readonly Gen<string> AnyText = Gen.Frequency(
        (3, Piece.Array[0, 60].Select(string.Concat)),
        (1, AnyChar.Array[0, 120].Select(a => new string(a))));

    /// <summary>A well-formed text with 1 to 4 random edits: a fragment put in, a span dropped, a character changed, a cut-off end.</summary>
    public static Gen<string> Mutated(Gen<string> wellFormed) =>
        Gen.Select(wellFormed, Edit.Array[1, 4], (text, edits) =>
        {
            var sb = new StringBuilder(text);
            foreach (var edit in edits)
            {
                edit(sb);
            }
            return sb.ToString();
        });

    private static readonly Gen<Action<StringBuilder>> Edit = Gen.OneOf<Action<StringBuilder>>(
        Gen.Select(Gen.Double[0, 1], Piece, (at, piece) => (Action<StringBuilder>)(sb => sb.Insert(Index(sb, at), piece))),
        Gen.Select(Gen.Double[0, 1], Gen.Int[1, 8], (at, n) => (Action<StringBuilder>)(sb =>
        {
            var i = Index(sb, at);
            sb.Remove(i, Math.Min(n, sb.Length - i));
        })),
        Gen.Select(Gen.Double[0, 1], AnyChar, (at, c) => (Action<StringBuilder>)(sb =>
        {
            var i = Index(sb, at);
            if (i < sb.Length)
            {
                sb[i] = c;
            }
        })),
        Gen.Double[0, 1].Select(at => (Action<StringBuilder>)(sb => sb.Length = Index(sb, at))));

    private static int Index(StringBuilder sb, double at) => Math.Min(sb.Length, (int)(at * (sb.Length + 1)));

    /// <summary>JSON blanks: none most of the time, else a blank, a tab or line ends.</summary>
    public static readonly Gen<string> Blank = Gen.Frequency((4, Gen.Const("")), (1, Gen.OneOf(" ", "  ", "\t", "\n", "\r\n")));

    /// <summary>
    /// Writes <paramref name="value"/> as the inside of a JSON string: quotes, backslashes and control
    /// characters always escaped, slashes and other characters escaped where <paramref name="escapeDraws"/> says so.
    /// </summary>
    public static string JsonInner(string value, ulong escapeDraws)
    {
        var sb = new StringBuilder(value.Length + 8);
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            // One bit per character picks the plain or the escaped form where both are valid.
            var escape = ((escapeDraws >> (i % 64)) & 1) == 1;
            switch (c)
            {
                case '"':
                    sb.Append("\\\"");
                    break;
                case '\\':
                    sb.Append("\\\\");
                    break;
                case '/':
                    sb.Append(escape ? "\\/" : "/");
                    break;
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
                    {
                        // A pair goes out whole, both halves escaped or neither, so it stays a pair in UTF-8.
                        sb.Append(escape ? $"\\u{(int)c:X4}\\u{(int)value[i + 1]:x4}" : value.Substring(i, 2));
                        i++;
                    }
                    else if (c < ' ' || (escape && c > '~'))
                    {
                        sb.Append("\\u").Append(((int)c).ToString(escape && i % 2 == 0 ? "x4" : "X4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>What a text becomes on its way through UTF-8 and the client's decoding (which drops a leading byte-order mark).</summary>
    public static string Transported(string text)
    {
        var decoded = Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));
        return decoded.Length > 0 && decoded[0] == '\uFEFF' ? decoded.Substring(1) : decoded;
    }

    /// <summary>Letters, digits and a few signs, plus accented letters and a pair outside the basic plane, never a lone surrogate.</summary>
    public static Gen<string> Word(string extra, int min, int max) =>
        Gen.Frequency(
                (8, Gen.Char["abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789" + extra].Select(c => c.ToString())),
                (1, Gen.OneOf("é", "ß", "Ж", "中", "😀", "\u00a0")))
            .Array[min, max]
            .Select(string.Concat);
}
