using System.Globalization;
using Gloopa.Engine.Web;
using Gloopa.Game;

namespace Korbex.Vantrel;

/// <summary>
/// The leaderboard protocol: the top-score list, cut out of the response text by hand, and the score
/// upload, which reloads the list when the backend accepted it.
/// </summary>
public sealed partial class API_Manager
{
    private const string PlayerKey = "{\"player\":\"";

    /// <summary>
    /// Loads the top-score list. <paramref name="OnListFetched"/> (may be null) is invoked once, with a
    /// <see cref="Score"/> array (possibly empty) or with null after a failure; a non-empty list also goes to
    /// <see cref="OnLeaderboardListUpdated"/>.
    /// </summary>
    public static void LoadTopScoreList(MyEvent? OnListFetched)
    {
        Engine.Log.Info("loading top score list for gameid: " + GAME_ID);
        var request = new HttpRequestInfo
        {
            Url = GameConfig.Current.BackendBaseUrl + "/video_games/topscore/" + GAME_ID,
            Method = "GET",
            EnableDebug = true,
        };
        Engine.Http.Send(request, body => OnTopScores(body, OnListFetched), (_, _) => OnListFetched?.Invoke(null));
    }

    /// <summary>Cuts the rows out of a top-score body.</summary>
    /// <exception cref="FormatException">A row does not fit the layout (member missing or moved, score not a whole number).</exception>
    public static Leaderboard ParseLeaderboard(string topscores)
    {
        var items = topscores.Split("},");
        var rows = new Score[items.Length];
        for (var i = 0; i < items.Length; i++)
        {
            rows[i] = CutRow(items[i]);
        }
        return new Leaderboard { scores = rows };
    }

    /// <summary>Posts a name and score; a successful answer reloads the list.</summary>
    /// <exception cref="OverflowException"><paramref name="score"/> does not round into a 32-bit integer; nothing is sent.</exception>
    public static void UploadScore(string name, double score)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Rounds to the nearest, halves to the even neighbour, and refuses what does not fit (NaN included).
        var rounded = Convert.ToInt32(score);
        var request = new HttpRequestInfo
        {
            Url = GameConfig.Current.BackendBaseUrl + "/video_games/score/save",
            Method = "POST",
            ContentType = FormContentType,
            FormFields = new List<KeyValuePair<string, string>>
            {
                new("video_game_id", GAME_ID),
                new("player", name),
                new("score", rounded.ToString(CultureInfo.InvariantCulture)),
                new("ip", USER_IP ?? string.Empty),
                new("ua", "android"),
            },
            EnableDebug = true,
        };
        Engine.Http.Send(request, body =>
        {
            Engine.Log.Info("score upload response: " + body);
            LoadTopScoreList(null);
        }, (message, _) => Engine.Log.Info("upload score error: " + message));
    }

    private static void OnTopScores(string body, MyEvent? onListFetched)
    {
        Engine.Log.Info("top 20: " + body);
        // The caller hears once per load, also when one of its listeners or of the class-wide event throws.
        var answered = false;
        try
        {
            if (body.Contains("[]", StringComparison.Ordinal))
            {
                Engine.Log.Info("leaderboard is empty");
                answered = true;
                onListFetched?.Invoke(Array.Empty<Score>());
                return;
            }
            var scores = ParseLeaderboard(body).scores;
            Engine.Log.Info("score count: " + scores.Length.ToString(CultureInfo.InvariantCulture));
            Engine.Log.Info("score 0: " + scores[0]);
            answered = true;
            onListFetched?.Invoke(scores);
            OnLeaderboardListUpdated.Invoke(scores);
        }
        catch (Exception e)
        {
            Engine.Log.Error("trial error: " + e.Message + e.StackTrace);
            if (!answered)
            {
                onListFetched?.Invoke(null);
            }
        }
    }

    /// <summary>
    /// One row: the head before ',"score' holds the name after '{"player":"' up to the next double quote; the
    /// tail less its first two characters is the score, cut before "}" in the last row (the one ending in "]").
    /// </summary>
    private static Score CutRow(string item)
    {
        var parts = item.Split(",\"score");
        if (parts.Length < 2)
        {
            throw new FormatException($"row \"{item}\" has no score member after its player member");
        }
        var head = parts[0];
        var tail = parts[1];
        var at = head.IndexOf(PlayerKey, StringComparison.Ordinal);
        if (at < 0)
        {
            throw new FormatException($"row \"{item}\" does not start with its player member");
        }
        var nameStart = at + PlayerKey.Length;
        var nameEnd = head.IndexOf('"', nameStart);
        if (nameEnd < 0)
        {
            throw new FormatException($"the player name of row \"{item}\" has no closing quote");
        }
        if (tail.Length < 2)
        {
            throw new FormatException($"row \"{item}\" has no score value");
        }
        var scoreText = tail.Substring(2);
        if (item.EndsWith(']'))
        {
            var brace = scoreText.IndexOf('}', StringComparison.Ordinal);
            if (brace < 0)
            {
                throw new FormatException($"the last row \"{item}\" has no closing brace");
            }
            scoreText = scoreText.Substring(0, brace);
        }
        // The number reader also takes trailing NUL characters; a score is blanks, a sign and digits only.
        if (scoreText.Contains('\0', StringComparison.Ordinal))
        {
            throw new FormatException($"the score of row \"{item}\" holds a NUL character");
        }
        // Blanks are spaces only: the number reader's own white space would also let tabs and line breaks through.
        var value = int.Parse(scoreText.Trim(' '), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return new Score(head.Substring(nameStart, nameEnd - nameStart), value);
    }
}
