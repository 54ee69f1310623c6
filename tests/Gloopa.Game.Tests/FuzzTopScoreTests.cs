/*
 * Compares the game's leaderboard parsing with a second row cut kept here, Expected with ReadInt,
 * which returns null where the game's cut must fail. Generators supply the answers: well-formed
 * lists carry their own rows, so they need no cut, while mutated, random and odd-score texts are
 * judged by Expected. Tests either call ParseLeaderboard directly or go through Load, which
 * scripts the backend's answer, runs one load and leaves what the listeners received in _got and
 * _updated. Those two lists are shared state that Load clears, so assertions must follow the Load
 * they belong to.
 */
using System.Globalization;
using CsCheck;
using Korbex.Vantrel;

namespace Gloopa.Game.Tests;

/// <summary>
/// The top-score cut on generated answers: every well-formed list comes back row for row through the load's
/// handler, the row cut agrees with its definition on any text, and every load is answered exactly once.
/// </summary>
public sealed class FuzzTopScoreTests : IAsyncLifetime
{
    private const string Path = "/video_games/topscore/23";
    private FuzzBackend _backend = null!;
    private readonly MyEvent _fetched = new();
    /// <summary>
    /// Holds the raw event arguments, null included, so a test can count the answers and check that
    /// caller and panels got the same array instance.
    /// </summary>
    private readonly List<object?> _got = new();
    private readonly List<object?> _updated = new();

    /// <summary>
    /// Listeners are added once here and not in Load; adding them on each load would record one
    /// answer several times and break the exactly-once checks.
    /// </summary>
    public async Task InitializeAsync()
    {
        _backend = await FuzzBackend.StartAsync();
        _fetched.AddListener(_got.Add);
        API_Manager.OnLeaderboardListUpdated.AddListener(_updated.Add);
    }

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>A name as the backend writes it: no quote, backslash, brace or bracket, so no escape and no key text forms in it.</summary>
    private static readonly Gen<string> Name = FuzzText.Word(" -_.!,:", 0, 14);

    /// <summary>The blanks a score may have around it: spaces only.</summary>
    private static readonly Gen<string> Spaces = Gen.Frequency((4, Gen.Const("")), (1, Gen.OneOf(" ", "  ")));

    /// <summary>
    /// Pairs a body with the rows it must yield. Name Bo, score 7 and one leading space give
    /// {"player":"Bo","score": 7}. The random gap goes after the comma, never between brace and
    /// comma, because the cut splits rows at those two characters together.
    /// </summary>
    private static readonly Gen<(string Body, (string Name, int Score)[] Rows)> WellFormed =
        Gen.Select(Name, Gen.Int, Spaces, Gen.OneOf("", " "), FuzzText.Blank)
            .Select(r => (Row: "{\"player\":\"" + r.Item1 + "\",\"score\":" + r.Item3 + r.Item2.ToString(CultureInfo.InvariantCulture) + r.Item4 + "}", Gap: r.Item5, r.Item1, r.Item2))
            .Array[0, 25]
            .Select(FuzzText.Blank, (rows, open) =>
            {
                if (rows.Length == 0)
                {
                    // No blank goes between the brackets here: the load knows an empty list by the
                    // adjacent pair "[]", and "[ ]" would reach the row cut and fail for want of a
                    // score.
                    return ("[]", Array.Empty<(string, int)>());
                }
                var body = "[" + open + string.Concat(rows.Select((r, i) => (i == 0 ? "" : "," + r.Gap) + r.Row)) + "]";
                // Item3 and Item4 are the name and the score, which follow Row and Gap in the
                // tuple built above.
                return (body, rows.Select(r => (r.Item3, r.Item4)).ToArray());
            });

    /// <summary>Rows whose score is any short text of number characters, blanks and other control characters.</summary>
    private static readonly Gen<string> OddScores = Gen.Select(Name, Gen.String[Gen.Char[" \t\n\v\f\r\0\u00a0+-.e0123456789٣"], 0, 8]).Array[1, 3]
        .Select(rows => "[" + string.Join(",", rows.Select(r => "{\"player\":\"" + r.Item1 + "\",\"score\":" + r.Item2 + "}")) + "]");

    private static readonly Gen<string> AnyAnswer = Gen.OneOf(FuzzText.AnyText, FuzzText.Mutated(WellFormed.Select(w => w.Body)), OddScores);

    /// <summary>The row cut as defined, step by step; null where the cut fails.</summary>
    private static (string Name, int Score)[]? Expected(string body)
    {
        const string playerKey = "{\"player\":\"";
        // Splitting eats the closing brace of every row but the last:
        // [{"player":"A","score":1},{"player":"B","score":2}] gives [{"player":"A","score":1 and
        // {"player":"B","score":2}].
        var items = body.Split("},");
        var rows = new (string, int)[items.Length];
        for (var i = 0; i < items.Length; i++)
        {
            var item = items[i];
            var parts = item.Split(",\"score");
            if (parts.Length < 2)
            {
                return null;
            }
            var at = parts[0].IndexOf(playerKey, StringComparison.Ordinal);
            if (at < 0)
            {
                return null;
            }
            var rest = parts[0].Substring(at + playerKey.Length);
            var quote = rest.IndexOf('"');
            // The length check keeps Substring(2) below in range; those two characters, normally
            // the key's closing quote and the colon, are dropped without being looked at.
            if (quote < 0 || parts[1].Length < 2)
            {
                return null;
            }
            var scoreText = parts[1].Substring(2);
            // Only an item ending in a bracket has its brace cut off, so 2}] becomes 2. In any
            // other item a leftover brace stays in the score text and makes ReadInt refuse it.
            if (item.EndsWith(']'))
            {
                var brace = scoreText.IndexOf('}');
                if (brace < 0)
                {
                    return null;
                }
                scoreText = scoreText.Substring(0, brace);
            }
            // One unreadable score fails the whole list; rows already cut are not returned.
            if (ReadInt(scoreText) is not int score)
            {
                return null;
            }
            rows[i] = (rest.Substring(0, quote), score);
        }
        return rows;
    }

    /// <summary>A decimal 32-bit integer with blanks (spaces; no tab, line end, vertical tab or form feed) around it and an optional sign.</summary>
    private static int? ReadInt(string text)
    {
        var core = text.Trim(' ');
        var digits = core.Length > 0 && (core[0] == '-' || core[0] == '+') ? core.Substring(1) : core;
        if (digits.Length == 0 || !digits.All(char.IsAsciiDigit))
        {
            return null;
        }
        // BigInteger takes any number of digits, so 99999999999 is turned down by the range check
        // and not by an overflow. The sign is applied first, which lets -2147483648 through while
        // 2147483648 is refused.
        var value = System.Numerics.BigInteger.Parse(digits, CultureInfo.InvariantCulture) * (core[0] == '-' ? -1 : 1);
        return value >= int.MinValue && value <= int.MaxValue ? (int)value : null;
    }

    private static (string, int)[] Rows(object? list) => Assert.IsType<Score[]>(list).Select(s => (s.player, s.score)).ToArray();

    /// <summary>
    /// Runs one load from a clean record. The answer has to be scripted and the lists cleared
    /// before the request starts, and callers assert right after Settle, so the answer must have
    /// been handled by then.
    /// </summary>
    private void Load(string body, int status = 200)
    {
        _backend.Server.Answer(Path, body, status);
        _got.Clear();
        _updated.Clear();
        _backend.BeginIteration();
        API_Manager.LoadTopScoreList(_fetched);
        _backend.Settle();
    }

    [Fact]
    public void A_well_formed_list_comes_back_row_for_row_to_the_caller_and_to_the_list_panels()
    {
        FuzzRun.Check(WellFormed, t =>
        {
            var (body, rows) = t;

            Load(body);

            Assert.Equal(rows, Rows(Assert.Single(_got)));
            if (rows.Length == 0)
            {
                // An empty list still reaches the caller as an empty array, but the panels' event
                // is not raised.
                Assert.Empty(_updated);
                Assert.Single(_backend.Lines("leaderboard is empty"));
            }
            else
            {
                Assert.Same(_got[0], Assert.Single(_updated));
                Assert.Equal(["score count: " + rows.Length.ToString(CultureInfo.InvariantCulture)], _backend.Lines("score count: "));
            }
            Assert.Equal(["top 20: " + body], _backend.Lines("top 20: "));
            Assert.Empty(_backend.Lines("trial error: "));
            _backend.AssertNoHandlerEscaped();
        }, iterations: 200, stream: 301);
    }

    [Fact]
    public void The_row_cut_agrees_with_its_definition_on_any_text()
    {
        FuzzRun.Check(AnyAnswer, body =>
        {
            var expected = Expected(body);

            var error = Record.Exception(() => API_Manager.ParseLeaderboard(body));
            if (expected is null)
            {
                Assert.True(error is FormatException or OverflowException, "expected the cut to fail, got " + (error?.GetType().Name ?? "rows"));
            }
            else
            {
                Assert.Null(error);
                // Parses a second time because Record.Exception above hands back only the
                // exception, not the rows.
                Assert.Equal(expected, API_Manager.ParseLeaderboard(body).scores.Select(s => (s.player, s.score)));
            }
        }, iterations: 600, stream: 302);
    }

    [Theory]
    [InlineData("7", 7)]
    [InlineData(" 7 ", 7)]
    [InlineData("  +7 ", 7)]
    [InlineData(" -0  ", 0)]
    [InlineData("\t7", null)]
    [InlineData("7\n", null)]
    [InlineData("\r\n7", null)]
    [InlineData("\v-0", null)]
    [InlineData("+7\f", null)]
    [InlineData("-2147483648", int.MinValue)]
    [InlineData("7\0", null)]
    [InlineData("7\0\0", null)]
    [InlineData("\07", null)]
    [InlineData("7.5", null)]
    [InlineData("\u00a07", null)]
    [InlineData("٣", null)]
    [InlineData("2147483648", null)]
    public void A_score_is_blanks_a_sign_and_decimal_digits_only(string scoreText, int? expected)
    {
        var body = "[{\"player\":\"A\",\"score\":" + scoreText + "}]";

        var error = Record.Exception(() => API_Manager.ParseLeaderboard(body));

        // Also holds ReadInt to these hand-written values, since the generated tests rely on it as
        // their measure.
        Assert.Equal(expected, ReadInt(scoreText));
        if (expected is int score)
        {
            Assert.Null(error);
            Assert.Equal(score, API_Manager.ParseLeaderboard(body).scores[0].score);
        }
        else
        {
            Assert.True(error is FormatException or OverflowException, "expected the cut to fail, got " + (error?.GetType().Name ?? "a row"));
        }
    }

    [Fact]
    public void Any_answer_or_error_status_answers_the_load_exactly_once_as_the_cut_says()
    {
        var statuses = Gen.Frequency((5, Gen.Const(200)), (1, Gen.OneOf(404, 500)));
        FuzzRun.Check(Gen.Select(AnyAnswer, statuses), t =>
        {
            var (sent, status) = t;
            // The expectation is built from the text as the client decodes it: a lone surrogate
            // sent out arrives as U+FFFD, and a leading byte-order mark is gone.
            var body = FuzzText.Transported(sent);

            Load(sent, status);

            _backend.AssertNoHandlerEscaped();
            var got = Assert.Single(_got);
            if (status != 200)
            {
                Assert.Null(got);
                Assert.Empty(_updated);
                return;
            }
            // The pair "[]" anywhere in the body counts as an empty list, even inside malformed
            // text such as x[], so this case must come before Expected, which would return null
            // for it.
            if (body.Contains("[]", StringComparison.Ordinal))
            {
                Assert.Empty(Rows(got));
                Assert.Empty(_updated);
                return;
            }
            var expected = Expected(body);
            if (expected is null)
            {
                Assert.Null(got);
                Assert.Empty(_updated);
                Assert.Single(_backend.Lines("trial error: "));
            }
            else
            {
                Assert.Equal(expected, Rows(got));
                Assert.Same(got, Assert.Single(_updated));
            }
        }, iterations: 300, stream: 303);
    }
}
