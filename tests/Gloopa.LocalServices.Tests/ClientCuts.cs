using System.Globalization;
using System.Text;

namespace Gloopa.LocalServices.Tests;

/// <summary>
/// The game client reads these servers' answers with fixed text cuts, not a parser. They are written out
/// here step by step, exactly as the client performs them, so every layout test reads an answer the way
/// the game will; a cut that does not fit throws, as it does in the client.
/// </summary>
internal static class ClientCuts
{
    /// <summary>The address cut: second piece after splitting at ":", less its first and its last characters.</summary>
    public static string Address(string body, int droppedAtEnd)
    {
        var piece = body.Split(':')[1];
        piece = piece.Substring(1);
        return piece.Substring(0, piece.Length - droppedAtEnd);
    }

    /// <summary>Resolves the JSON string escapes, as the client does before it searches the global data.</summary>
    public static string Unescape(string text)
    {
        var builder = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c != '\\' || i + 1 >= text.Length)
            {
                builder.Append(c);
                continue;
            }

            var next = text[++i];
            switch (next)
            {
                case '"': builder.Append('"'); break;
                case '\\': builder.Append('\\'); break;
                case '/': builder.Append('/'); break;
                case 'b': builder.Append('\b'); break;
                case 'f': builder.Append('\f'); break;
                case 'n': builder.Append('\n'); break;
                case 'r': builder.Append('\r'); break;
                case 't': builder.Append('\t'); break;
                case 'u':
                    builder.Append((char)int.Parse(text.AsSpan(i + 1, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                    i += 4;
                    break;
                default:
                    builder.Append('\\').Append(next);
                    break;
            }
        }

        return builder.ToString();
    }

    /// <summary>The regular tag list, or null for an empty one.</summary>
    public static List<string>? RegularTags(string body)
    {
        var text = Unescape(body);
        text = text.Substring(IndexOf(text, "tags_regular"));
        text = text.Substring(0, IndexOf(text, "tags_reward"));
        text = text.Substring(0, LastIndexOf(text, "]"));
        if (!text.Contains('{', StringComparison.Ordinal))
        {
            return null;
        }

        return TagCut(text.Substring(IndexOf(text, "{")));
    }

    /// <summary>The reward tag list, or null for an empty one.</summary>
    public static List<string>? RewardTags(string body)
    {
        var text = Unescape(body);
        text = text.Substring(IndexOf(text, "tags_reward"));
        text = text.Substring(0, LastIndexOf(text, "]"));
        if (!text.Contains('{', StringComparison.Ordinal))
        {
            return null;
        }

        return TagCut(text.Substring(IndexOf(text, "{")));
    }

    public static List<string> TagCut(string list)
    {
        var tags = new List<string>();
        foreach (var piece in list.Split(','))
        {
            var at = piece.IndexOf("http", StringComparison.Ordinal);
            if (at < 0)
            {
                continue;
            }

            var tag = piece.Substring(at);
            tags.Add(tag.Substring(0, tag.Length - 2));
        }

        return tags;
    }

    public static bool VolumeFlag(string body)
    {
        const string key = "flag_ad_volume\":";
        var text = Unescape(body);
        var digit = text[IndexOf(text, key) + key.Length];
        return int.Parse(digit.ToString(), NumberStyles.None, CultureInfo.InvariantCulture) == 1;
    }

    /// <summary>The top-score rows; any "[]" in the body means an empty list.</summary>
    public static List<(string Player, int Score)> Leaderboard(string body)
    {
        var rows = new List<(string, int)>();
        if (body.Contains("[]", StringComparison.Ordinal))
        {
            return rows;
        }

        foreach (var item in body.Split("},"))
        {
            var parts = item.Split(",\"score");
            if (parts.Length < 2)
            {
                throw new FormatException("row without a score: " + item);
            }

            const string marker = "{\"player\":\"";
            var head = parts[0];
            var start = IndexOf(head, marker) + marker.Length;
            var end = head.IndexOf('"', start);
            var player = head.Substring(start, end - start);

            var scoreText = parts[1].Substring(2);
            if (item.EndsWith(']'))
            {
                scoreText = scoreText.Substring(0, IndexOf(scoreText, "}"));
            }

            var score = int.Parse(scoreText, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite
                | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            rows.Add((player, score));
        }

        return rows;
    }

    /// <summary>The tag URL with its macros filled the way the ad bridge fills them: verbatim, no escaping.</summary>
    public static string FillMacros(string tag, string userAgent, string ip, string cacheBuster, string advertisingId)
    {
        return tag.Replace("{UA}", userAgent, StringComparison.Ordinal)
            .Replace("{IP}", ip, StringComparison.Ordinal)
            .Replace("{CB}", cacheBuster, StringComparison.Ordinal)
            .Replace("{ADVERTISERID}", advertisingId, StringComparison.Ordinal);
    }

    /// <summary>The bridge's test whether a tag answer is a VAST document worth handing to the player.</summary>
    public static bool IsVastAnswer(string body)
    {
        var close = body.IndexOf("</VAST>", StringComparison.Ordinal);
        return close >= 0 && close != body.IndexOf('>', StringComparison.Ordinal) + 4;
    }

    /// <summary>The player's media scan: the first valid ".mp4" candidate, else an ".mp3" one, else empty.</summary>
    public static MediaFound ReadAdSource(string xml, string format)
    {
        var text = xml;
        while (true)
        {
            if (text.Length == 0 || !text.Contains(format, StringComparison.Ordinal))
            {
                if (format.Trim() == ".mp3")
                {
                    return new MediaFound(string.Empty, false, null, null);
                }

                format = ".mp3";
                continue;
            }

            var p = IndexOf(text, format);
            var candidate = text.Substring(0, p + 4);
            var rest = text.Substring(p + 4);
            var bracket = candidate.LastIndexOf('[');
            var after = bracket >= 0 ? candidate.Substring(bracket + 1) : string.Empty;
            if (bracket < 0 || !(after.StartsWith("http", StringComparison.Ordinal) || after.StartsWith(" http", StringComparison.Ordinal)))
            {
                text = rest;
                continue;
            }

            var isVideo = format == ".mp4";
            return new MediaFound(after, isVideo, isVideo ? Attribute(candidate, "width=\"") : null,
                isVideo ? Attribute(candidate, "height=\"") : null);
        }
    }

    private static string? Attribute(string candidate, string key)
    {
        var at = candidate.LastIndexOf(key, StringComparison.Ordinal);
        if (at < 0)
        {
            return null;
        }

        var start = at + key.Length;
        var end = candidate.IndexOf('"', start);
        return end < 0 ? null : candidate.Substring(start, end - start);
    }

    private static int IndexOf(string text, string value)
    {
        var at = text.IndexOf(value, StringComparison.Ordinal);
        return at >= 0 ? at : throw new FormatException($"\"{value}\" not found in: {text}");
    }

    private static int LastIndexOf(string text, string value)
    {
        var at = text.LastIndexOf(value, StringComparison.Ordinal);
        return at >= 0 ? at : throw new FormatException($"\"{value}\" not found in: {text}");
    }
}
