using System.Globalization;
using System.Text;

namespace Gloopa.LocalServices.Layout;

/// <summary>
/// The global data record of a game. The game finds its tag lists and the volume flag by text search, so:
/// "tags_regular" comes before "tags_reward", each tag object is {"tag":"URL"} with the URL last, the reward
/// list's "]" is the last one in the answer, and the flag is one bare digit right after its key. The score
/// list is sent empty: player names are free text and could otherwise hold the keys or "http" the search
/// looks for.
/// </summary>
internal static class GlobalDataLayout
{
    public static string Write(
        string gameId,
        IReadOnlyList<string> regularTags,
        IReadOnlyList<string> rewardTags,
        int flagAdVolume)
    {
        var builder = new StringBuilder(512);
        builder.Append("{\"game\":[{\"id\":");
        if (int.TryParse(gameId, NumberStyles.None, CultureInfo.InvariantCulture, out var numericId))
        {
            builder.Append(numericId.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            builder.Append('"');
            JsonText.AppendEscaped(builder, gameId);
            builder.Append('"');
        }

        builder.Append(",\"name\":\"Gloopa\",\"device\":\"android\"}],");
        builder.Append("\"score\":[],");
        AppendTags(builder, "tags_regular", regularTags);
        builder.Append(',');
        AppendTags(builder, "tags_reward", rewardTags);
        builder.Append(",\"flag_ad_volume\":");
        builder.Append(flagAdVolume.ToString(CultureInfo.InvariantCulture));
        builder.Append('}');
        return builder.ToString();
    }

    private static void AppendTags(StringBuilder builder, string key, IReadOnlyList<string> tags)
    {
        builder.Append('"').Append(key).Append("\":[");
        for (var i = 0; i < tags.Count; i++)
        {
            if (i > 0)
            {
                builder.Append(',');
            }

            builder.Append("{\"tag\":\"");
            JsonText.AppendEscaped(builder, tags[i]);
            builder.Append("\"}");
        }

        builder.Append(']');
    }
}
