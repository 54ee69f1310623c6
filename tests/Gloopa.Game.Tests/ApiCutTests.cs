/*
 * Feeds literal answer bodies straight into the text cuts of API_Manager and JsonEscapes and pins
 * the exact result, with no request sent. The expected values follow from cutting at fixed
 * characters and offsets, not from reading JSON, so several rows fix what comes out when a value
 * itself holds a colon, comma or quote. Static cuts are called on the class, instance cuts on a
 * manager from ApiTestContext.Detached(). The bodies that must fail sit in theories of their own,
 * because each cut reports failure differently: false, a FormatException or some other exception.
 */
using Korbex.Vantrel;

namespace Gloopa.Game.Tests;

/// <summary>The text cuts of the backend client, called directly on answer texts.</summary>
public sealed class ApiCutTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each data row, so a context is made before
    /// every row and disposed after it.
    /// </summary>
    private readonly ApiTestContext _context = new();

    public void Dispose() => _context.Dispose();

    [Theory]
    [InlineData("{\"ip\":\"203.0.113.7\"}", 2, "203.0.113.7")]
    [InlineData("{\"ip\":\"198.51.100.20\"}", 2, "198.51.100.20")]
    [InlineData("{\"ip\":\"198.51.100.20\"}", 1, "198.51.100.20\"")]
    [InlineData("{\"ip\":\"2001:db8::1\"}", 2, "20")]
    [InlineData("{\"ip\":\"2001:db8::1\"}", 1, "200")]
    [InlineData("{\"ip\":\"\"}", 2, "")]
    [InlineData("{\"ip\":\"}", 1, "")]
    public void AddressCutTakesTheSecondPieceLessItsEnds(string body, int dropAtEnd, string expected)
    {
        Assert.True(API_Manager.TryCutAddress(body, dropAtEnd, out var address));
        Assert.Equal(expected, address);
    }

    /// <summary>
    /// These bodies have no second piece, or one shorter than the characters to be dropped. The
    /// piece "} has two characters, so dropping one in front and two behind fails, while the same
    /// body with 1 gives an empty address above.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", 2)]
    [InlineData("", 1)]
    [InlineData("{\"ip\":", 1)]
    [InlineData("{\"ip\":\"}", 2)]
    [InlineData("{\"ip\":x", 1)]
    public void AddressCutFailsOnBodiesItCannotCut(string body, int dropAtEnd)
    {
        Assert.False(API_Manager.TryCutAddress(body, dropAtEnd, out _));
    }

    [Theory]
    [InlineData("http:\\/\\/ads.example\\/tag", "http://ads.example/tag")]
    [InlineData("say \\\"hi\\\"", "say \"hi\"")]
    [InlineData("\\u0041\\u00e9", "A\u00e9")]
    [InlineData("a\\\\nb", "a\\nb")]
    [InlineData("\\b\\f\\n\\r\\t", "\b\f\n\r\t")]
    [InlineData("keep \\x and \\u00G1 and end\\", "keep \\x and \\u00G1 and end\\")]
    [InlineData("no escapes", "no escapes")]
    public void UnescapeResolvesJsonStringEscapes(string text, string expected)
    {
        Assert.Equal(expected, JsonEscapes.Unescape(text));
    }

    [Fact]
    public void TagCutKeepsOrderAndMacros()
    {
        // The macros put braces inside the URLs, so the expected lists also prove that a brace
        // within an address doesn't end it.
        var list = "{\"tag\":\"https://ads.example/a?ua={UA}&ip={IP}\"},{\"tag\":\"https://ads.example/b?cb={CB}&id={ADVERTISERID}\"}";

        var regular = ApiTestContext.Detached().ParseTagArray(list);
        var reward = ApiTestContext.Detached().ParseTagArrayReward(list);

        Assert.Equal(["https://ads.example/a?ua={UA}&ip={IP}", "https://ads.example/b?cb={CB}&id={ADVERTISERID}"],
            regular.tags_regular.Select(t => t.tag));
        Assert.Equal(regular.tags_regular.Select(t => t.tag), reward.tags_reward.Select(t => t.tag));
        Assert.Equal("tag: https://ads.example/a?ua={UA}&ip={IP}", regular.tags_regular[0].ToString());
    }

    /// <summary>
    /// Each comma-separated piece is searched for http and loses its last two characters, normally
    /// the closing quote and brace. When a URL holds a comma, its first piece ends in x=1, so =1 is
    /// lost instead and a?x remains. The rest, 2&amp;y=3, has no http and gives no tag.
    /// </summary>
    [Theory]
    [InlineData("{\"tag\":\"https://ads.example/a?x=1,2&y=3\"}", new[] { "https://ads.example/a?x" })]
    [InlineData("{\"tag\":\"https://ads.example/a?x=1,https://b.example/c\"}", new[] { "https://ads.example/a?x", "https://b.example/c" })]
    [InlineData("{\"tag\":\"ftp://nothing\"},{\"id\":1}", new string[0])]
    [InlineData("{\"id\":7,\"tag\":\"http://a.example/v\"}", new[] { "http://a.example/v" })]
    public void TagCutSplitsAtEveryComma(string list, string[] expected)
    {
        var tags = ApiTestContext.Detached().ParseTagArray(list).tags_regular.Select(t => t.tag).ToArray();

        Assert.Equal(expected, tags);
    }

    /// <summary>
    /// One character after the colon is read, so 10 counts as 1 and gives true. Quotes that are
    /// still escaped around the key don't hinder the search.
    /// </summary>
    [Theory]
    [InlineData("{\"flag_ad_volume\":1}", true)]
    [InlineData("{\"flag_ad_volume\":0}", false)]
    [InlineData("{\"flag_ad_volume\":2}", false)]
    [InlineData("{\"flag_ad_volume\":9}", false)]
    [InlineData("{\"flag_ad_volume\":10}", true)]
    [InlineData("{\\\"flag_ad_volume\\\":1}", true)]
    public void VolumeFlagIsTrueOnlyForTheDigitOne(string body, bool expected)
    {
        Assert.Equal(expected, ApiTestContext.Detached().EnableVolumeListener(body));
    }

    /// <summary>
    /// The character right after the colon must be a digit: a blank, quote, letter, minus sign or
    /// the end of the text raises FormatException, as does a missing key.
    /// </summary>
    [Theory]
    [InlineData("{\"flag_ad_volume\": 1}")]
    [InlineData("{\"flag_ad_volume\":\"1\"}")]
    [InlineData("{\"flag_ad_volume\":true}")]
    [InlineData("{\"flag_ad_volume\":-1}")]
    [InlineData("{\"flag_ad_volume\":")]
    [InlineData("{\"volume\":1}")]
    [InlineData("")]
    public void VolumeFlagInAnyOtherFormFails(string body)
    {
        Assert.Throws<FormatException>(() => ApiTestContext.Detached().EnableVolumeListener(body));
    }

    [Fact]
    public void LeaderboardCutReadsTwoRowsInOrder()
    {
        var board = API_Manager.ParseLeaderboard("[{\"player\":\"A\",\"score\":10},{\"player\":\"B\",\"score\":7}]");

        Assert.Equal([("A", 10), ("B", 7)], board.scores.Select(s => (s.player, s.score)));
        Assert.Equal("player:A, score:10", board.scores[0].ToString());
    }

    /// <summary>
    /// A name ends at the first quote, even an escaped one, so Jo\"e comes out as Jo with its
    /// backslash. Commas inside a name are kept, unlike in the tag cut. The score may have a sign
    /// and spaces around it.
    /// </summary>
    [Theory]
    [InlineData("[{\"player\":\"Solo\",\"score\":42}]", "Solo", 42)]
    [InlineData("[{\"player\":\"Jo\\\"e\",\"score\":5}]", "Jo\\", 5)]
    [InlineData("[{\"player\":\"Neg\",\"score\": -5 }]", "Neg", -5)]
    [InlineData("[{\"player\":\"Plus\",\"score\":+8}]", "Plus", 8)]
    [InlineData("[{\"player\":\"\",\"score\":0}]", "", 0)]
    [InlineData("[{\"player\":\"O'Brien, Jr\",\"score\":3}]", "O'Brien, Jr", 3)]
    public void LeaderboardCutReadsOneRow(string body, string player, int score)
    {
        var row = Assert.Single(API_Manager.ParseLeaderboard(body).scores);

        Assert.Equal(player, row.player);
        Assert.Equal(score, row.score);
    }

    /// <summary>
    /// The layout must match exactly: a blank between the two fields, swapped keys or a line break
    /// after the last bracket is enough to fail. 99999999999 has the right form but exceeds the int
    /// maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("[{\"player\":\"A\",\"score\":7.5}]")]
    [InlineData("[{\"player\":\"A\",\"score\":\"7\"}]")]
    [InlineData("[{\"player\":\"A\", \"score\":7}]")]
    [InlineData("[{\"score\":7,\"player\":\"A\"}]")]
    [InlineData("[{\"name\":\"A\",\"score\":7}]")]
    [InlineData("[{\"player\":\"A\",\"score\":7}]\n")]
    [InlineData("[{\"player\":\"A\",\"score\":99999999999}]")]
    [InlineData("[{\"player\":\"A\",\"score\"]")]
    [InlineData("[{\"player\":\"A,\"score\":7]")]
    [InlineData("")]
    [InlineData("garbage")]
    public void LeaderboardCutFailsOnBodiesThatDoNotFit(string body)
    {
        // ThrowsAny accepts derived exception types, so the rows may fail at different steps with
        // different exceptions.
        Assert.ThrowsAny<Exception>(() => API_Manager.ParseLeaderboard(body));
    }
}
