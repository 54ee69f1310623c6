/*
 * Covers which score uploads the services refuse and which borderline ones they keep. Most tests
 * start from ValidFields, alter one thing, post it to a fresh instance on the given store, and
 * check both the HTTP answer and what was stored. Refusals expect 400 and end in
 * AssertNothingStored, so an error answer that still wrote a row would fail.
 */
using System.Net;
using System.Text;

namespace Gloopa.LocalServices.Tests;

/// <summary>Run against each store by the classes in StoreVariants.</summary>
public abstract class ScoreRejectionTests(Store store)
{
    /// <summary>
    /// The baseline must itself be acceptable, or the refusal tests would pass for the wrong
    /// reason. The tests derive new arrays from it and leave this shared one unchanged.
    /// </summary>
    private static readonly (string Name, string Value)[] ValidFields =
    [
        ("video_game_id", "23"),
        ("player", "Zo"),
        ("score", "12"),
        ("ip", "127.0.0.1"),
        ("ua", "android"),
    ];

    /// <summary>Each case changes one field of an otherwise valid upload; a null value leaves the field out.</summary>
    [Theory]
    [InlineData("video_game_id", null)]
    [InlineData("video_game_id", "24")]
    [InlineData("video_game_id", "")]
    [InlineData("player", null)]
    [InlineData("player", "")]
    [InlineData("player", "a},b")]
    [InlineData("player", "x[]y")]
    [InlineData("player", "tab\there")]
    [InlineData("player", "line\nfeed")]
    [InlineData("player", "12345678901234567890123456789012345678901")]
    [InlineData("score", null)]
    [InlineData("score", "")]
    [InlineData("score", "abc")]
    [InlineData("score", "7.5")]
    [InlineData("score", "-1")]
    [InlineData("score", "+5")]
    [InlineData("score", " 12")]
    [InlineData("score", "1e3")]
    [InlineData("score", "12abc")]
    [InlineData("score", "2147483648")]
    [InlineData("score", "99999999999")]
    [InlineData("ip", null)]
    [InlineData("ip", "1.2.3.4\n")]
    [InlineData("ua", null)]
    public async Task UploadWithABadFieldIsRefusedAndStoresNothing(string field, string? value)
    {
        await using var services = await RunningServices.StartAsync(store);
        // Where drops the named field only when the value is null, so null never reaches the
        // replacement in Select. With player and null, four fields are sent; with player and an
        // empty string, five are sent, one of them blank. This keeps missing and empty as separate
        // cases. Among the values, the long player name has 41 characters and 2147483648 is one
        // above the largest int.
        var fields = ValidFields
            .Where(f => f.Name != field || value is not null)
            .Select(f => f.Name == field ? (f.Name, value!) : f)
            .ToArray();

        using var response = await services.PostFormAsync("/video_games/score/save", fields);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("\"status\":\"error\"", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        await AssertNothingStored(services);
    }

    [Fact]
    public async Task UploadWithAFieldGivenTwiceIsRefused()
    {
        await using var services = await RunningServices.StartAsync(store);

        // Sends score as both 12 and 99. Each is valid alone, so the refusal comes from the
        // repetition, and neither value may be picked and stored.
        using var response = await services.PostFormAsync("/video_games/score/save", [.. ValidFields, ("score", "99")]);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        await AssertNothingStored(services);
    }

    [Fact]
    public async Task UploadThatIsNotAFormIsRefused()
    {
        await using var services = await RunningServices.StartAsync(store);
        // The values match a valid upload, but the content type is JSON, so the body is not read
        // as form fields.
        var json = new StringContent("{\"video_game_id\":\"23\",\"player\":\"Zo\",\"score\":12}", Encoding.UTF8, "application/json");

        using var response = await services.Client.PostAsync("/video_games/score/save", json);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        await AssertNothingStored(services);
    }

    /// <summary>A form, or a section of a multipart form, naming a charset the runtime refuses to decode.</summary>
    [Theory]
    [InlineData("/video_games/score/save", "application/x-www-form-urlencoded; charset=utf-7", "video_game_id=23&player=Zo&score=12&ip=1&ua=a")]
    [InlineData("/store-device-id", "application/x-www-form-urlencoded; charset=utf-7", "radio_id=9999&device_id=d1")]
    [InlineData("/video_games/score/save", "multipart/form-data; boundary=B",
        "--B\r\nContent-Disposition: form-data; name=\"player\"\r\nContent-Type: text/plain; charset=utf-7\r\n\r\nZo\r\n--B--\r\n")]
    [InlineData("/video_games/score/save", "multipart/form-data; boundary=B",
        "--B\r\nContent-Disposition: form-data; name=\"f\"; filename*=utf-7''a\r\n\r\nx\r\n--B--\r\n")]
    public async Task FormInACharsetThatCannotBeReadIsRefusedWith400(string path, string contentType, string body)
    {
        await using var services = await RunningServices.StartAsync(store);
        // Raw bytes carry no content type of their own, so the header added next is the only one.
        // It is added without validation to send the text as the case gives it, and the assertion
        // catches a header that was not accepted.
        using var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body));
        Assert.True(content.Headers.TryAddWithoutValidation("Content-Type", contentType));

        using var response = await services.Client.PostAsync(path, content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("\"status\":\"error\"", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        await AssertNothingStored(services);
        // The cases post to both the score and the device endpoint, so both stores are checked
        // whichever path was used.
        Assert.Equal(0, await services.Host.Devices.CountAsync());
    }

    [Theory]
    [InlineData("0")]
    [InlineData("2147483647")]
    [InlineData("007")]
    public async Task ScoresAtTheEdgesOfTheRangeAreKept(string score)
    {
        await using var services = await RunningServices.StartAsync(store);

        using var response = await services.PostFormAsync("/video_games/score/save",
            ValidFields.Select(f => f.Name == "score" ? (f.Name, score) : f).ToArray());

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Reads the score back through the public leaderboard, so the test covers storing and
        // listing together. Single also fails if the upload produced no row or more than one.
        var row = Assert.Single(ClientCuts.Leaderboard(await services.TopScoresAsync()));
        // Compared as numbers, since the stored score does not keep its leading zeros: 007 comes
        // back as 7.
        Assert.Equal(int.Parse(score), row.Score);
    }

    [Fact]
    public async Task EmptyAddressFromAGameThatHasNoneYetIsAccepted()
    {
        await using var services = await RunningServices.StartAsync(store);

        // The ip field is present but blank, which is accepted, while leaving it out is among the
        // refused cases above.
        using var response = await services.PostFormAsync("/video_games/score/save",
            ValidFields.Select(f => f.Name == "ip" ? (f.Name, string.Empty) : f).ToArray());

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(1, await services.Host.Scores.CountAsync("23"));
    }

    /// <summary>
    /// Checks twice for game 23, the one ValidFields names: the row count taken from the host's
    /// store, and the leaderboard a client would receive, whose empty form is exactly the text [].
    /// </summary>
    private static async Task AssertNothingStored(RunningServices services)
    {
        Assert.Equal(0, await services.Host.Scores.CountAsync("23"));
        Assert.Equal("[]", await services.TopScoresAsync());
    }
}
