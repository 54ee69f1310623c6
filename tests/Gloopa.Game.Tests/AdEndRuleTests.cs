using Korbex.Vantrel;

namespace Gloopa.Game.Tests;

/// <summary>
/// Only an ad played to its end pays: the road through the real bridge and player, with the media fetched from
/// a misbehaving server on loopback (cut body, no length) or a decoder that dies mid-ad.
/// </summary>
public class AdEndRuleTests
{
    private static void StartReward(AdTestWorld w)
    {
        w.Bridge.LoadAdRewarded(RewardType.RESPAWN);
        // Paced by the wall clock: the stream starts only once its server has stopped sending.
        w.StepInRealTime(() => w.Player.adVideoSource.IsPlaying || w.Failed > 0, "playback");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_body_cut_at_a_third_fails_the_reward_ad_when_its_stream_stops(bool volumeCheck)
    {
        await using var server = await AdMediaServer.StartAsync();
        server.Body = MediaBody.Cut;
        server.VolumeCheck = volumeCheck;
        using var w = new AdTestWorld(server.BaseUrl, videoDecoder: new AdHttpVideoDecoder());
        w.Runtime.Android.MusicVolume = 15;
        w.StepUntil(() => API_Manager.FLAG_AD_VOLUME == volumeCheck, "the global data");

        StartReward(w);
        // 30 % of 20 s came: the stream stops at 6 s.
        w.StepSeconds(6.5);

        Assert.Equal(0, w.Completed);
        Assert.Equal(1, w.Failed);
        Assert.Empty(w.LogLines("qx: on ad complete"));
        // On a loaded machine a few of the last bytes can go with the reset, so the stop may come a little sooner.
        Assert.Contains(": the stream ended ", Assert.Single(w.LogLines("qx: ad media failed at ")));
        Assert.True(w.MessagePanel.ActiveSelf);
        Assert.False(w.Bridge.IsLoadingRewardAd);
        Assert.Equal(1f, w.Runtime.Time.Scale);
        Assert.False(w.Player.IsAdPlaying);
    }

    [Fact]
    public async Task A_stream_with_no_length_plays_to_its_end_before_the_ad_completes()
    {
        await using var server = await AdMediaServer.StartAsync();
        server.Body = MediaBody.NoLength;
        server.MediaBytes = 6 * AdHttpVideoDecoder.BytesPerSecond;
        using var w = new AdTestWorld(server.BaseUrl, videoDecoder: new AdHttpVideoDecoder());
        w.Bridge.LoadAdNormal();
        w.StepInRealTime(() => w.Player.adVideoSource.IsPlaying, "playback");

        w.StepSeconds(3);
        Assert.Equal(0, w.Completed);
        Assert.True(w.Player.IsAdPlaying);
        Assert.Equal(0f, w.Runtime.Time.Scale);

        w.StepSeconds(4.5);
        Assert.Equal(1, w.Completed);
        Assert.Equal(0, w.Failed);
        Assert.True(w.Player.AdPlayTime >= 5.9f);
        Assert.Equal(1f, w.Runtime.Time.Scale);
    }

    [Fact]
    public async Task A_whole_body_with_the_volume_check_on_completes_once_at_its_end()
    {
        await using var server = await AdMediaServer.StartAsync();
        server.MediaBytes = 4 * AdHttpVideoDecoder.BytesPerSecond;
        server.VolumeCheck = true;
        var decoder = new AdHttpVideoDecoder();
        using var w = new AdTestWorld(server.BaseUrl, videoDecoder: decoder);
        w.Runtime.Android.MusicVolume = 15;
        w.StepUntil(() => API_Manager.FLAG_AD_VOLUME, "the global data");
        w.Bridge.LoadAdNormal();
        w.StepInRealTime(() => w.Player.adVideoSource.IsPlaying, "playback");

        w.StepSeconds(2.5);
        Assert.Equal(0, w.Completed);
        w.StepSeconds(2);

        Assert.Equal(1, w.Completed);
        Assert.Equal(0, w.Failed);
        Assert.True(w.Player.AdPlayTime >= 3.9f);
        // The volume check's resume leaves media that has played to its end alone: no second decoder for it.
        Assert.Single(decoder.Opened);
    }

    [Fact]
    public void A_decoder_that_dies_mid_ad_fails_the_reward_through_the_message_panel()
    {
        using var w = new AdTestWorld();
        w.Decoder.MediaLength = 20;
        // The reward request is pending while this ad plays, as after a hand-over.
        w.Player.PlayAdFromVASTTagXML(AdTestWorld.VideoVast());
        typeof(VTLAdBridge).GetField("loadingrewardad", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(w.Bridge, true);
        w.StepUntil(() => w.Player.adVideoSource.Time >= 2.6, "2.6 s of the ad");

        w.Decoder.FailWith = "decoding failed: ffmpeg exited with code 137";
        w.StepSeconds(0.5);

        Assert.Equal(0, w.Completed);
        Assert.Equal(1, w.Failed);
        Assert.Single(w.LogLines("qx: ad media failed at 2.6"));
        Assert.True(w.MessagePanel.ActiveSelf);
        Assert.Equal(1f, w.Runtime.Time.Scale);
        // The message's retry plays a new ad; nothing of the failed one lingers.
        Assert.False(w.Player.adVideoSource.SceneObject.ActiveSelf);
        Assert.False(w.Player.IsAdPlaying);
    }
}
