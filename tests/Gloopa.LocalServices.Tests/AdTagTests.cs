/*
 * Starts the local services for each test and reads their ad answers over HTTP the way the game
 * client does. The full path fetches the game's configuration, cuts the tag URLs out of it, fills
 * their macros, requests the VAST document and scans that for a media URL. ClientCuts performs the
 * client's side of each step, so a layout change that breaks its text cuts fails here. The host's
 * AdTagRequests and Faults let tests inspect what the server received and force an answer without
 * an ad.
 */
using System.Net;

namespace Gloopa.LocalServices.Tests;

public sealed class AdTagTests
{
    // What the game fills in: its escaped user agent, the address its upload cut left (closing quote kept),
    // a negative cache-buster and an advertising id.
    private const string UserAgent = "Gloopa%2f1.4+%28Linux%3b+Android+11%29+ExoPlayerLib%2fF2.11";
    private const string Ip = "127.0.0.1\"";
    private const string CacheBuster = "-1873526104";
    private const string AdvertisingId = "38400000-8cf0-11bd-b23e-10b96e40000d";

    [Theory]
    [InlineData(AdMediaKind.Video, "mp4", true, "/media/gloopa-ad.mp4", "video/mp4")]
    [InlineData(AdMediaKind.Audio, "mp3", false, "/media/gloopa-jingle.mp3", "audio/mpeg")]
    public async Task RewardTagLeadsThroughTheMediaScanToPlayableMedia(
        AdMediaKind kind, string media, bool isVideo, string mediaPath, string contentType)
    {
        await using var services = await RunningServices.StartAsync(Store.Sqlite, place => new LocalServicesOptions
        {
            DataDirectory = place.DataDirectory,
            RewardAdKind = kind,
        });
        // RewardTags returns null for an empty list, so a configuration without reward tags fails
        // at this index.
        var tag = ClientCuts.RewardTags(await services.Client.GetStringAsync("/video_games/production/23"))![0];

        var vast = await services.Client.GetStringAsync(ClientCuts.FillMacros(tag, UserAgent, Ip, CacheBuster, AdvertisingId));
        // The scan asks for ".mp4" even in the audio case; it turns to ".mp3" by itself once the
        // remaining text holds no ".mp4".
        var found = ClientCuts.ReadAdSource(vast, ".mp4");

        Assert.True(ClientCuts.IsVastAnswer(vast));
        // The scan reads width and height only for video, so the audio row expects null for both.
        Assert.Equal(new MediaFound(services.BaseUrl + mediaPath, isVideo, isVideo ? "640" : null, isVideo ? "360" : null), found);
        using var file = await services.Client.GetAsync(found.Url);
        Assert.Equal(HttpStatusCode.OK, file.StatusCode);
        Assert.Equal(contentType, file.Content.Headers.ContentType?.MediaType);

        var request = services.Host.AdTagRequests[^1];
        // The server records decoded values: "%2f" has become a slash, "+" a blank and "%28" a
        // bracket. The closing quote of the address arrives unchanged.
        Assert.Equal(new AdTagRequest(media, "Gloopa/1.4 (Linux; Android 11) ExoPlayerLib/F2.11", Ip, CacheBuster, AdvertisingId), request);
        // The ampersand is expected as a plain character, not as an XML entity.
        Assert.Contains("/ads/event?cb=" + CacheBuster + "&type=impression", vast, StringComparison.Ordinal);
    }

    [Fact]
    public async Task BothRegularTagsAnswerWithMediaOfTheirKind()
    {
        await using var services = await RunningServices.StartAsync();
        var tags = ClientCuts.RegularTags(await services.Client.GetStringAsync("/video_games/production/23"))!;

        // The first regular tag must lead to video and the second to audio, so the order of the
        // list matters. Empty macro values must still get an answer.
        var first = ClientCuts.ReadAdSource(await services.Client.GetStringAsync(ClientCuts.FillMacros(tags[0], "", "", "1", "")), ".mp4");
        var second = ClientCuts.ReadAdSource(await services.Client.GetStringAsync(ClientCuts.FillMacros(tags[1], "", "", "2", "")), ".mp4");

        Assert.EndsWith(".mp4", first.Url, StringComparison.Ordinal);
        Assert.True(first.IsVideo);
        Assert.EndsWith(".mp3", second.Url, StringComparison.Ordinal);
        Assert.False(second.IsVideo);
    }

    [Fact]
    public async Task NoFillAnswerIsTheEmptyDocumentTheBridgeDoesNotHandOn()
    {
        await using var services = await RunningServices.StartAsync();
        services.Host.Faults.AdNoFill = true;

        var body = await services.Client.GetStringAsync(services.Host.AdTagUrl(AdMediaKind.Video));

        // IsVastAnswer is also false for text with no closing tag, so this line first proves that
        // the document is there. It is then rejected because exactly three characters, such as a
        // line break and two blanks, lie between the first ">" and the closing tag.
        Assert.Contains("</VAST>", body, StringComparison.Ordinal);
        Assert.False(ClientCuts.IsVastAnswer(body));
    }

    [Fact]
    public async Task DocumentWithoutMediaIsHandedOnButYieldsNoUrl()
    {
        await using var services = await RunningServices.StartAsync();

        var body = await services.Client.GetStringAsync("/ads/vast?media=none&cb=5");

        Assert.True(ClientCuts.IsVastAnswer(body));
        // Passing the bridge's test does not promise media: the scan runs out of ".mp4" and then
        // ".mp3" candidates and returns an empty URL.
        Assert.Equal(string.Empty, ClientCuts.ReadAdSource(body, ".mp4").Url);
    }

    /// <summary>
    /// The second row shows that the media name is matched by case: "mp4" is served, "MP4" is not.
    /// </summary>
    [Theory]
    [InlineData("/ads/vast?media=ogg")]
    [InlineData("/ads/vast?media=MP4")]
    public async Task UnknownMediaIsRefused(string path)
    {
        await using var services = await RunningServices.StartAsync();

        // GetAsync is used because GetStringAsync would throw on the 400 before the status could
        // be compared.
        using var response = await services.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task CacheBusterThatIsNotANumberIsNotEchoedIntoTheDocument()
    {
        await using var services = await RunningServices.StartAsync();

        // If echoed, this value would close a CDATA section and offer the scan a candidate of its
        // own: the text after the last "[" starts with "http" and ends in ".mp4", so "http.mp4"
        // could be taken as the URL.
        var body = await services.Client.GetStringAsync("/ads/vast?media=mp4&cb=" + Uri.EscapeDataString("]]><x>[http.mp4"));

        Assert.DoesNotContain("<x>", body, StringComparison.Ordinal);
        Assert.Equal(services.BaseUrl + "/media/gloopa-ad.mp4", ClientCuts.ReadAdSource(body, ".mp4").Url);
        // The request log still keeps the value as received; only the document leaves it out.
        Assert.Equal("]]><x>[http.mp4", services.Host.AdTagRequests[^1].CacheBuster);
    }
}
