/*
 * Checks the global data answer at /video_games/production/23 by cutting the ad tags and the
 * volume flag out of the body with ClientCuts and comparing them with the address of the running
 * instance. Each test starts its own services and disposes them when it ends, so scores, options
 * and ports don't carry over. The cases cover default and chosen options, an unknown game id and
 * two instances side by side.
 */
using System.Net;

namespace Gloopa.LocalServices.Tests;

public sealed class GlobalDataTests
{
    [Fact]
    public async Task RegularAndRewardCutsFindTagsPointingAtTheServicesThemselves()
    {
        await using var services = await RunningServices.StartAsync();

        var body = await services.Client.GetStringAsync("/video_games/production/23");

        var regular = ClientCuts.RegularTags(body);
        var reward = ClientCuts.RewardTags(body);
        // The macros are expected as literal text: the services must hand them out unfilled.
        const string macros = "&ua={UA}&ip={IP}&cb={CB}&adid={ADVERTISERID}";
        // Order counts: the mp4 tag has to come before the mp3 one.
        Assert.Equal(
            [services.BaseUrl + "/ads/vast?media=mp4" + macros, services.BaseUrl + "/ads/vast?media=mp3" + macros],
            regular);
        Assert.Equal([services.BaseUrl + "/ads/vast?media=mp4" + macros], reward);
        Assert.True(ClientCuts.VolumeFlag(body));
        Assert.False(body.EndsWith('\n'));
    }

    /// <summary>
    /// Flag 2 has its own row because it must be accepted at the start and still read as false,
    /// like 0.
    /// </summary>
    [Theory]
    [InlineData(0, AdMediaKind.Audio, false, "mp3")]
    [InlineData(1, AdMediaKind.Video, true, "mp4")]
    [InlineData(2, AdMediaKind.Video, false, "mp4")]
    public async Task FlagAndRewardMediaFollowTheOptions(int flag, AdMediaKind kind, bool expectedFlag, string media)
    {
        await using var services = await RunningServices.StartAsync(Store.Sqlite, place => new LocalServicesOptions
        {
            DataDirectory = place.DataDirectory,
            FlagAdVolume = flag,
            RewardAdKind = kind,
        });

        var body = await services.Client.GetStringAsync("/video_games/production/23");

        Assert.Equal(expectedFlag, ClientCuts.VolumeFlag(body));
        var reward = Assert.Single(ClientCuts.RewardTags(body)!);
        Assert.Equal(services.Host.AdTagUrl(kind), reward);
        Assert.Contains("?media=" + media + "&", reward, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ScoresSavedBeforeDoNotReachTheGlobalData()
    {
        await using var services = await RunningServices.StartAsync();
        // If stored names leaked into the body, this one would add the text "tags_reward http" to
        // it. The tag counts of two and one below check that the cuts still find only the real
        // tags.
        using var saved = await services.SaveScoreAsync("tags_reward http", "5");

        var body = await services.Client.GetStringAsync("/video_games/production/23");

        Assert.Equal(HttpStatusCode.OK, saved.StatusCode);
        Assert.DoesNotContain("tags_reward http", body, StringComparison.Ordinal);
        Assert.Equal(2, ClientCuts.RegularTags(body)!.Count);
        Assert.Single(ClientCuts.RewardTags(body)!);
    }

    [Theory]
    [InlineData("/video_games/production/24")]
    [InlineData("/video_games/topscore/24")]
    public async Task UnknownGameIsNotFound(string path)
    {
        await using var services = await RunningServices.StartAsync();

        using var response = await services.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task TwoInstancesHandOutTagsOfTheirOwnPorts()
    {
        await using var first = await RunningServices.StartAsync();
        await using var second = await RunningServices.StartAsync();

        var firstTags = ClientCuts.RewardTags(await first.Client.GetStringAsync("/video_games/production/23"))!;
        var secondTags = ClientCuts.RewardTags(await second.Client.GetStringAsync("/video_games/production/23"))!;

        Assert.NotEqual(first.BaseUrl, second.BaseUrl);
        // The slash closes the port number. Without it, a base URL ending in :5000 would also
        // match a tag on port 50001.
        Assert.StartsWith(first.BaseUrl + "/", firstTags[0], StringComparison.Ordinal);
        Assert.StartsWith(second.BaseUrl + "/", secondTags[0], StringComparison.Ordinal);
    }
}
