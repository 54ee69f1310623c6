using System.Globalization;
using System.Text;
using Gloopa.LocalServices.Storage;

namespace Gloopa.LocalServices.Layout;

/// <summary>
/// The top-score answer: a JSON array of {"player":NAME,"score":N} objects with no blank anywhere and nothing
/// after the closing bracket. The game splits it at "}," and at ",\"score", reads the name up to the next
/// double quote and the score as a plain integer, so this exact spacing is part of the protocol.
/// </summary>
internal static class TopScoreLayout
{
    public static string Write(IReadOnlyList<ScoreRow> rows)
    {
        var builder = new StringBuilder(2 + (rows.Count * 40));
        builder.Append('[');
        for (var i = 0; i < rows.Count; i++)
        {
            if (i > 0)
            {
                builder.Append(',');
            }

            builder.Append("{\"player\":\"");
            JsonText.AppendEscaped(builder, rows[i].Player);
            builder.Append("\",\"score\":");
            builder.Append(rows[i].Score.ToString(CultureInfo.InvariantCulture));
            builder.Append('}');
        }

        builder.Append(']');
        return builder.ToString();
    }
}
