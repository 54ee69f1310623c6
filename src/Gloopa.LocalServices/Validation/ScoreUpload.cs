using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Gloopa.LocalServices.Validation;

/// <summary>A checked score upload: every field present once and in range, or a reason why not.</summary>
internal sealed record ScoreUpload(string Player, int Score, string Ip, string UserAgent)
{
    public const int MaxPlayerLength = 40;
    private const int MaxIpLength = 64;
    private const int MaxUserAgentLength = 256;

    public static ScoreUpload? Read(IFormCollection form, string gameId, out string? error)
    {
        var game = FormFields.Read(form, "video_game_id", 16, out error);
        if (game is null)
        {
            return null;
        }

        if (game != gameId)
        {
            error = "unknown video_game_id";
            return null;
        }

        var player = FormFields.Read(form, "player", MaxPlayerLength, out error);
        if (player is null)
        {
            return null;
        }

        error = CheckPlayer(player);
        if (error is not null)
        {
            return null;
        }

        var scoreText = FormFields.Read(form, "score", 10, out error);
        if (scoreText is null)
        {
            return null;
        }

        // Digits only: the game sends the score rounded and in plain decimal, and a negative score is no score.
        if (scoreText.Length == 0 || !IsDigits(scoreText)
            || !int.TryParse(scoreText, NumberStyles.None, CultureInfo.InvariantCulture, out var score))
        {
            error = "score must be a whole number from 0 to 2147483647";
            return null;
        }

        // The address is the game's own idea of it and may be empty (none arrived yet) or carry a stray quote
        // left over from its address cut, so it is kept as text and not checked for form.
        var ip = FormFields.Read(form, "ip", MaxIpLength, out error);
        if (ip is null)
        {
            return null;
        }

        var userAgent = FormFields.Read(form, "ua", MaxUserAgentLength, out error);
        if (userAgent is null)
        {
            return null;
        }

        return new ScoreUpload(player, score, ip, userAgent);
    }

    /// <summary>
    /// Names are kept as typed, blanks included, except for what would break the top-score list for every
    /// player: the game splits the list at "}," and takes any "[]" in it for an empty list.
    /// </summary>
    private static string? CheckPlayer(string player)
    {
        if (player.Length == 0)
        {
            return "player is empty";
        }

        if (player.Contains("},", StringComparison.Ordinal) || player.Contains("[]", StringComparison.Ordinal))
        {
            return "player may not contain \"},\" or \"[]\"";
        }

        return null;
    }

    private static bool IsDigits(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (!char.IsAsciiDigit(text[i]))
            {
                return false;
            }
        }

        return true;
    }
}
