/*
 * Tests the score list from upload to reading, using the store that a derived class passes in.
 * Scores go in through SaveScoreAsync and come out as text through TopScoresAsync. That text is
 * read by ClientCuts.Leaderboard, which cuts strings as the game does, and in some tests also by a
 * real JSON parser in JsonNames. Where the number of stored rows matters, tests ask Host.Scores,
 * because the list stops at twenty.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace Gloopa.LocalServices.Tests;

/// <summary>Run against each store by the classes in StoreVariants.</summary>
public abstract class LeaderboardTests(Store store)
{
    [Fact]
    public async Task EmptyListIsExactlyAnEmptyArray()
    {
        await using var services = await RunningServices.StartAsync(store);

        var body = await services.TopScoresAsync();

        Assert.Equal("[]", body);
        Assert.Empty(ClientCuts.Leaderboard(body));
    }

    [Fact]
    public async Task SavedScoresComeBackBestFirstInTheLayoutTheRowCutReads()
    {
        await using var services = await RunningServices.StartAsync(store);

        // Saved neither best first nor worst first, so the expected 42, 10, 7 can't come from the
        // saving order or its reverse.
        foreach (var (player, score) in new[] { ("Ann", "10"), ("Bo", "42"), ("Cy", "7") })
        {
            using var saved = await services.SaveScoreAsync(player, score);
            Assert.Equal(HttpStatusCode.OK, saved.StatusCode);
        }

        var body = await services.TopScoresAsync();

        // Comparing the raw text pins the field order and the absence of spaces, which a JSON
        // comparison would let pass.
        Assert.Equal("[{\"player\":\"Bo\",\"score\":42},{\"player\":\"Ann\",\"score\":10},{\"player\":\"Cy\",\"score\":7}]", body);
        Assert.Equal([("Bo", 42), ("Ann", 10), ("Cy", 7)], ClientCuts.Leaderboard(body));
    }

    [Fact]
    public async Task SingleRowEndsInTheBracketTheCutExpects()
    {
        await using var services = await RunningServices.StartAsync(store);
        using var saved = await services.SaveScoreAsync("Solo", "3");

        var body = await services.TopScoresAsync();

        Assert.EndsWith("}]", body, StringComparison.Ordinal);
        Assert.Equal([("Solo", 3)], ClientCuts.Leaderboard(body));
    }

    [Fact]
    public async Task ListHoldsTheBestTwentyAndEqualScoresKeepTheirSavingOrder()
    {
        await using var services = await RunningServices.StartAsync(store);
        // A fixed seed repeats the same shuffle, so a failure can be reproduced.
        var random = new Random(1234);
        var scores = Enumerable.Range(1, 25).OrderBy(_ => random.Next()).ToArray();
        foreach (var score in scores)
        {
            using var saved = await services.SaveScoreAsync("p" + score, score.ToString(CultureInfo.InvariantCulture));
        }

        // Ties with p25 but is saved last, so it must come second.
        using (await services.SaveScoreAsync("late25", "25"))
        {
        }

        var rows = ClientCuts.Leaderboard(await services.TopScoresAsync());

        Assert.Equal(20, rows.Count);
        Assert.Equal(("p25", 25), rows[0]);
        Assert.Equal(("late25", 25), rows[1]);
        // Of 26 saved scores, the best twenty are 25 twice, then 24 down to 7: Range(7, 18) yields
        // 7 to 24, and 2 + 18 = 20.
        var expectedScores = new[] { 25, 25 }.Concat(Enumerable.Range(7, 18).Reverse()).ToArray();
        Assert.Equal(expectedScores, rows.Select(r => r.Score).ToArray());
        // Rows below the twentieth place are left out of the list but stay in the store.
        Assert.Equal(26, await services.Host.Scores.CountAsync("23"));
    }

    /// <summary>
    /// These names hold characters that form decoding could change (&amp;, +, %20) or that a cut
    /// could take for layout (comma, colon, braces, the word score). A name of two spaces is valid
    /// and must come back untrimmed.
    /// </summary>
    [Theory]
    [InlineData("Zo")]
    [InlineData("  ")]
    [InlineData("a,b")]
    [InlineData("Zoë 🎮")]
    [InlineData("日本語の名前")]
    [InlineData("O'Brien")]
    [InlineData("a:b;c=d&e+f%20")]
    [InlineData("score")]
    [InlineData("{x}")]
    public async Task NamesComeBackThroughTheRowCutExactly(string name)
    {
        await using var services = await RunningServices.StartAsync(store);
        using var saved = await services.SaveScoreAsync(name, "9");
        // A second row shows that the name under test doesn't spoil the rows after it.
        using var other = await services.SaveScoreAsync("Other", "8");

        var body = await services.TopScoresAsync();

        Assert.Equal(HttpStatusCode.OK, saved.StatusCode);
        Assert.Equal([(name, 9), ("Other", 8)], ClientCuts.Leaderboard(body));
        Assert.Equal(name, JsonNames(body)[0]);
    }

    /// <summary>
    /// A double quote is sent JSON-escaped: the row cut stops at it and keeps the backslash, a JSON reader
    /// gets the name whole, and in both the list stays readable for everybody else.
    /// </summary>
    [Theory]
    [InlineData("say \"hi\"", "say \\")]
    [InlineData("a,\"score\":99", "a,\\")]
    [InlineData("back\\slash", "back\\\\slash")]
    public async Task NamesWithQuotesOrBackslashesAreEscapedAndKeepTheListReadable(string name, string seenByTheGame)
    {
        await using var services = await RunningServices.StartAsync(store);
        using var saved = await services.SaveScoreAsync(name, "9");
        using var other = await services.SaveScoreAsync("Other", "8");

        var body = await services.TopScoresAsync();

        Assert.Equal(HttpStatusCode.OK, saved.StatusCode);
        // The name a,"score":99 must still show 9, taken from the real field and not from the
        // name. The cut doesn't unescape, so back\slash, sent with its backslash doubled, reaches
        // the game with two.
        Assert.Equal([(seenByTheGame, 9), ("Other", 8)], ClientCuts.Leaderboard(body));
        Assert.Equal([name, "Other"], JsonNames(body));
    }

    [Fact]
    public async Task LeaderboardSurvivesARestartOnTheSameDataFolder()
    {
        await using var services = await RunningServices.StartAsync(store);
        using (await services.SaveScoreAsync("Ann", "10"))
        using (await services.SaveScoreAsync("Bo", "12"))
        {
        }

        // Whole bodies are compared, so a restart may change neither the rows nor their order.
        var before = await services.TopScoresAsync();
        await services.RestartAsync();
        var after = await services.TopScoresAsync();

        Assert.Equal(before, after);
        Assert.Equal([("Bo", 12), ("Ann", 10)], ClientCuts.Leaderboard(after));
    }

    [Fact]
    public async Task ParallelUploadsAreAllKept()
    {
        await using var services = await RunningServices.StartAsync(store);

        // ToArray runs the query at once, so the uploads are under way together before their
        // results are awaited. Names and scores differ from 1 to 30, so a lost upload shows in the
        // count.
        var uploads = Enumerable.Range(1, 30)
            .Select(async i =>
            {
                using var response = await services.SaveScoreAsync("p" + i, i.ToString(CultureInfo.InvariantCulture));
                return response.StatusCode;
            })
            .ToArray();
        var statuses = await Task.WhenAll(uploads);

        Assert.All(statuses, status => Assert.Equal(HttpStatusCode.OK, status));
        Assert.Equal(30, await services.Host.Scores.CountAsync("23"));
        // The list can't show all thirty, so it is only checked for the highest score at the top.
        Assert.Equal(30, ClientCuts.Leaderboard(await services.TopScoresAsync())[0].Score);
    }

    /// <summary>
    /// Reads the player names in list order with escapes resolved. Malformed JSON or a row without
    /// "player" throws and so fails the calling test.
    /// </summary>
    private static List<string> JsonNames(string body)
    {
        using var document = JsonDocument.Parse(body);
        // ToList must finish the query here, because the elements can't be read once the document
        // is disposed on return.
        return document.RootElement.EnumerateArray().Select(row => row.GetProperty("player").GetString()!).ToList();
    }
}
