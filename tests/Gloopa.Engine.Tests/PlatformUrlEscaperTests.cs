/*
 * Pins down the exact output of the URL escaper: a blank becomes a plus sign, and reserved
 * characters, control characters and non-ASCII text become percent signs with lowercase hex of
 * their UTF-8 bytes. One table covers whole strings and multi-byte text, one lists the reserved
 * characters, and two loops go through the kept and the control characters. A change to the rules
 * has to be made in the reserved list of each test that has one.
 */
using Gloopa.Engine.Platform;

namespace Gloopa.Engine.Tests;

public class PlatformUrlEscaperTests
{
    /// <summary>
    /// Multi-byte characters give one escape for each UTF-8 byte: U+00E9 gives two, U+20AC three
    /// and U+1F600, a surrogate pair in the string, four. A pair must therefore be encoded as a
    /// whole, not char by char.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "Gloopa/1.4 (Linux; Android 11) ExoPlayerLib/F2.11", "Gloopa%2f1.4+(Linux%3b+Android+11)+ExoPlayerLib%2fF2.11" },
        { "", "" },
        { " ", "+" },
        { "a b  c", "a+b++c" },
        { "()", "()" },
        { "azAZ09-_.~*", "azAZ09-_.~*" },
        { "\u00e9", "%c3%a9" },
        { "\u20ac", "%e2%82%ac" },
        { "\U0001F600", "%f0%9f%98%80" },
        { "\u00ff\u0100", "%c3%bf%c4%80" },
        // A lone surrogate has no UTF-8 form; it goes out as the replacement character.
        { "\ud800", "%ef%bf%bd" },
        { "\0", "%00" },
        { "\t", "%09" },
        { "\n", "%0a" },
        { "\r", "%0d" },
        { "\u001f", "%1f" },
        { "\u007f", "%7f" },
        { "\u0080", "%c2%80" },
        { "\"{UA}\"", "%22%7bUA%7d%22" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Escapes_the_utf8_bytes_by_the_fixed_rules(string text, string expected)
    {
        Assert.Equal(expected, UrlEscaper.Escape(text));
    }

    [Theory]
    [InlineData('@', "%40")]
    [InlineData('&', "%26")]
    [InlineData(';', "%3b")]
    [InlineData(':', "%3a")]
    [InlineData('<', "%3c")]
    [InlineData('>', "%3e")]
    [InlineData('=', "%3d")]
    [InlineData('?', "%3f")]
    [InlineData('"', "%22")]
    [InlineData('\'', "%27")]
    [InlineData('/', "%2f")]
    [InlineData('\\', "%5c")]
    [InlineData('!', "%21")]
    [InlineData('#', "%23")]
    [InlineData('%', "%25")]
    [InlineData('+', "%2b")]
    [InlineData('$', "%24")]
    [InlineData(',', "%2c")]
    [InlineData('{', "%7b")]
    [InlineData('}', "%7d")]
    [InlineData('|', "%7c")]
    [InlineData('^', "%5e")]
    [InlineData('[', "%5b")]
    [InlineData(']', "%5d")]
    [InlineData('`', "%60")]
    public void Each_reserved_character_becomes_percent_and_lowercase_hex(char reserved, string expected)
    {
        // Tested alone and between two letters, so that an escape which swallows or alters its
        // neighbours is noticed.
        Assert.Equal(expected, UrlEscaper.Escape(reserved.ToString()));
        Assert.Equal("x" + expected + "y", UrlEscaper.Escape("x" + reserved + "y"));
    }

    [Fact]
    public void Every_printable_ascii_byte_outside_the_reserved_set_and_the_blank_is_kept()
    {
        // The same 25 characters as in the rows of the test above. Brackets, tilde, asterisk, dot,
        // dash and underscore are not among them and so must come through unchanged.
        const string reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";
        var kept = 0;
        for (var c = (char)33; c <= 126; c++)
        {
            if (reserved.IndexOf(c) < 0)
            {
                Assert.Equal(c.ToString(), UrlEscaper.Escape(c.ToString()));
                kept++;
            }
        }
        // 94 printable characters after the blank, less the 25 reserved ones.
        Assert.Equal(69, kept);
    }

    [Fact]
    public void Every_byte_below_32_or_above_126_is_escaped()
    {
        for (var c = 0; c < 32; c++)
        {
            // Two digits with a leading zero, so 9 gives %09. The loop includes tab and line
            // breaks, which get no special form.
            Assert.Equal($"%{c:x2}", UrlEscaper.Escape(((char)c).ToString()));
        }
        // 127 is the last single-byte character. Bytes from 128 up occur only within multi-byte
        // sequences, which the table of cases covers.
        Assert.Equal("%7f", UrlEscaper.Escape("\u007f"));
    }
}
