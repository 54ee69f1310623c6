using System.Globalization;
using Gloopa.Engine.Web;
using Gloopa.Game;

namespace Korbex.Vantrel;

/// <summary>
/// The global game data: the regular and reward ad tag lists and the volume flag, cut out of the response
/// text by fixed searches (it is not parsed as JSON).
/// </summary>
public sealed partial class API_Manager
{
    private const string FlagKey = "flag_ad_volume\":";

    /// <summary>Loads the global data; the regular tags (or null) go to <paramref name="onGDDLoaded"/>, and the volume flag is updated.</summary>
    public void LoadGlobalGameData(MyEvent? onGDDLoaded)
    {
        Engine.Http.Send(GlobalDataRequest(), body => OnRegularData(body, onGDDLoaded), (message, stackTrace) =>
        {
            Engine.Log.Info("qx: normal ad error on request: " + message + "\n" + ", " + stackTrace);
            onGDDLoaded?.Invoke(null);
        });
    }

    /// <summary>Loads the global data; the reward tags (or null) go to <paramref name="onGDDLoadedReward"/>, which is always answered.</summary>
    public void LoadGlobalGameDataReward(MyEvent? onGDDLoadedReward)
    {
        Engine.Http.Send(GlobalDataRequest(), body => OnRewardData(body, onGDDLoadedReward), (_, _) => onGDDLoadedReward?.Invoke(null));
    }

    /// <summary>Cuts the regular tag URLs out of a list text that starts at its first object.</summary>
    public RegualTagsCustom ParseTagArray(string tags_reg)
    {
        var result = new RegualTagsCustom();
        foreach (var tag in CutTags(tags_reg))
        {
            result.tags_regular.Add(new TagsRegular(tag));
        }
        return result;
    }

    /// <summary>Cuts the reward tag URLs out of a list text that starts at its first object.</summary>
    public RewardTagsCustom ParseTagArrayReward(string tags_reg)
    {
        var result = new RewardTagsCustom();
        foreach (var tag in CutTags(tags_reg))
        {
            result.tags_reward.Add(new TagsReward(tag));
        }
        return result;
    }

    /// <summary>Reads the volume flag (one digit after its key) from a whole response body; true only for 1.</summary>
    /// <exception cref="FormatException">The key is missing or no digit follows it.</exception>
    public bool EnableVolumeListener(string _res)
    {
        var text = JsonEscapes.Unescape(_res);
        var at = text.IndexOf(FlagKey, StringComparison.Ordinal);
        if (at < 0)
        {
            throw new FormatException("the global data holds no flag_ad_volume");
        }
        var digitAt = at + FlagKey.Length;
        if (digitAt >= text.Length)
        {
            throw new FormatException("flag_ad_volume is followed by nothing");
        }
        var value = int.Parse(text.AsSpan(digitAt, 1), NumberStyles.Integer, CultureInfo.InvariantCulture);
        return value == 1;
    }

    private static HttpRequestInfo GlobalDataRequest() => new()
    {
        Url = GameConfig.Current.BackendBaseUrl + "/video_games/production/" + GAME_ID,
        Method = "GET",
        EnableDebug = true,
    };

    private void OnRegularData(string body, MyEvent? onGDDLoaded)
    {
        try
        {
            var text = ListText(body, "tags_regular");
            text = Before(text, "tags_reward");
            text = BeforeLast(text, "]");
            if (!text.Contains('{', StringComparison.Ordinal))
            {
                Engine.Log.Error("ggd: regular ad list is empty");
                onGDDLoaded?.Invoke(null);
                return;
            }
            var tags = ParseTagArray(text.Substring(text.IndexOf('{', StringComparison.Ordinal)));
            FLAG_AD_VOLUME = EnableVolumeListener(body);
            Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "flag_ad_volume: {0}", FLAG_AD_VOLUME ? "True" : "False"));
            onGDDLoaded?.Invoke(tags);
        }
        catch (Exception e)
        {
            Engine.Log.Info("trial error: " + e.Message + "; " + e.StackTrace);
        }
    }

    private void OnRewardData(string body, MyEvent? onGDDLoadedReward)
    {
        // Every reward load ends in exactly one invocation, also when a listener of the first one throws.
        var answered = false;
        try
        {
            var text = ListText(body, "tags_reward");
            text = BeforeLast(text, "]");
            if (!text.Contains('{', StringComparison.Ordinal))
            {
                Engine.Log.Error("ggd: reward ad list is empty");
                answered = true;
                onGDDLoadedReward?.Invoke(null);
                return;
            }
            var tags = ParseTagArrayReward(text.Substring(text.IndexOf('{', StringComparison.Ordinal)));
            answered = true;
            onGDDLoadedReward?.Invoke(tags);
        }
        catch (Exception e)
        {
            Engine.Log.Error("trial error: " + e.Message + "; " + e.StackTrace);
            if (!answered)
            {
                onGDDLoadedReward?.Invoke(null);
            }
        }
    }

    /// <summary>
    /// The tag cut: split at every ","; of each piece holding "http", the text from its first "http" less
    /// the piece's last two characters (the closing quote and brace).
    /// </summary>
    private static List<string> CutTags(string list)
    {
        var tags = new List<string>();
        var pieces = list.Split(',');
        for (var i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            var at = piece.IndexOf("http", StringComparison.Ordinal);
            if (at < 0)
            {
                continue;
            }
            // "http" itself is four characters long, so the two dropped ones always exist.
            tags.Add(piece.Substring(at, piece.Length - at - 2));
        }
        return tags;
    }

    /// <summary>Logs the answer and the user agent, then gives the answer's text from <paramref name="key"/> on, escapes resolved.</summary>
    private static string ListText(string body, string key)
    {
        Engine.Log.Info("ggd: " + body);
        Engine.Log.Info("USER_AGENT: " + USER_AGENT);
        return From(JsonEscapes.Unescape(body), key);
    }

    private static string From(string text, string key)
    {
        var at = text.IndexOf(key, StringComparison.Ordinal);
        return at >= 0 ? text.Substring(at) : throw new FormatException($"the global data holds no \"{key}\"");
    }

    private static string Before(string text, string key)
    {
        var at = text.IndexOf(key, StringComparison.Ordinal);
        return at >= 0 ? text.Substring(0, at) : throw new FormatException($"the global data holds no \"{key}\" after the regular list");
    }

    private static string BeforeLast(string text, string key)
    {
        var at = text.LastIndexOf(key, StringComparison.Ordinal);
        return at >= 0 ? text.Substring(0, at) : throw new FormatException($"the tag list has no closing \"{key}\"");
    }
}
