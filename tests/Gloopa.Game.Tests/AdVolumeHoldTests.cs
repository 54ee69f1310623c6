/*
 * Checks how the device's music volume holds and releases a playing ad, and that the hold depends
 * on the backend's FLAG_AD_VOLUME. PlayingAd brings most tests to the same point, an ad whose
 * media has started and whose volume has been looked at; they then change the volume, the media or
 * the decoder and step on. Held means paused media, a visible warning and a play time that stands
 * still. The last test covers the volume reading itself, from the game's audio class down to the
 * Android bridge.
 */
using Korbex.Vantrel;

namespace Gloopa.Game.Tests;

/// <summary>The music volume check while an ad plays: a volume below the threshold holds the ad with the warning shown.</summary>
public class AdVolumeHoldTests
{
    /// <summary>
    /// Flag and volume are set before the ad starts, so they count from its first frame. Media
    /// starts even at a low volume, and the three extra frames give the check time to pause it. The
    /// caller owns the returned world and has to dispose it.
    /// </summary>
    private static AdTestWorld PlayingAd(bool flag, int volume)
    {
        var w = new AdTestWorld();
        API_Manager.FLAG_AD_VOLUME = flag;
        w.Runtime.Android.MusicVolume = volume;
        w.Player.PlayAdFromVASTTagXML(AdTestWorld.VideoVast());
        w.StepUntil(() => w.Player.adVideoSource.IsPlaying, "playback");
        for (var i = 0; i < 3; i++)
        {
            w.Step();
        }
        return w;
    }

    [Theory]
    // With 15 steps: 4 (0.267) holds the ad, 5 (0.333) plays it.
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(0, true)]
    [InlineData(15, false)]
    public void A_volume_below_the_threshold_holds_the_ad_with_the_warning(int volume, bool held)
    {
        using var w = PlayingAd(flag: true, volume);
        var before = w.Player.AdPlayTime;

        w.StepSeconds(1);

        Assert.Equal(held, w.Player.LowVolumeWarning.ActiveSelf);
        Assert.Equal(!held, w.Player.adVideoSource.IsPlaying);
        if (held)
        {
            // Compared exactly: a held ad must not gain even one frame of play time.
            Assert.Equal(before, w.Player.AdPlayTime);
        }
        else
        {
            Assert.True(w.Player.AdPlayTime > before + 0.9f);
        }
    }

    [Fact]
    public void A_ratio_exactly_at_the_threshold_plays()
    {
        using var w = new AdTestWorld();
        // The threshold is computed by the same division as the ratio, 6 / 15, so both are the
        // same float and only a strict "below" lets the ad play.
        w.Player.minVolumePercentage = 6f / 15f;
        API_Manager.FLAG_AD_VOLUME = true;
        w.Runtime.Android.MusicVolume = 6;
        w.Player.PlayAdFromVASTTagXML(AdTestWorld.VideoVast());
        w.StepUntil(() => w.Player.adVideoSource.IsPlaying, "playback");

        w.StepSeconds(0.5);

        Assert.False(w.Player.LowVolumeWarning.ActiveSelf);
        Assert.True(w.Player.adVideoSource.IsPlaying);
    }

    [Fact]
    public void Raising_the_volume_resumes_the_held_ad_which_then_ends()
    {
        using var w = PlayingAd(flag: true, volume: 3);
        // Twice the 10 s stall bound, so a hold wrongly taken for a stall would show up as a
        // failure.
        w.StepSeconds(20);
        Assert.Equal(0, w.Completed);
        Assert.Equal(0, w.Failed);
        Assert.True(w.Player.LowVolumeWarning.ActiveSelf);
        var held = w.Player.AdPlayTime;

        w.Runtime.Android.MusicVolume = 10;
        w.Step();
        w.Step();

        Assert.False(w.Player.LowVolumeWarning.ActiveSelf);
        Assert.True(w.Player.adVideoSource.IsPlaying);
        w.StepUntil(() => w.Completed == 1, "the end of the resumed ad");
        // The ad goes on from where it was held; it does not start over.
        Assert.True(w.Player.AdPlayTime > held);
        Assert.Equal(0, w.Failed);
    }

    [Fact]
    public void Without_the_backend_flag_the_ad_is_never_held_and_the_warning_never_touched()
    {
        using var w = PlayingAd(flag: false, volume: 0);
        // Switched on by hand to show that nothing hides it while the flag is off. It is checked
        // before the ad ends, because closing an ad hides the warning.
        w.Player.LowVolumeWarning.SetActive(true);

        w.StepUntil(() => w.CountLog("adplay: 1 more second") == 1, "the closing second");

        // Counted at the decoder, so even a pause that was undone at once would be seen, with the
        // volume at 0 all along.
        Assert.Equal(0, w.Decoder.Last!.PauseCalls);
        Assert.True(w.Player.LowVolumeWarning.ActiveSelf);
        Assert.True(w.Player.AdPlayTime >= 4f);
        w.StepUntil(() => w.Completed == 1, "the end of the ad");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_the_check_on_a_media_that_stops_is_started_again_at_the_next_step(bool flag)
    {
        using var w = PlayingAd(flag, volume: 15);

        // Paused from outside the volume check and at full volume, so there is no reason for a
        // hold.
        w.Player.adVideoSource.Pause();
        Assert.False(w.Player.adVideoSource.IsPlaying);
        w.Step();
        w.Step();

        // Only the volume check starts the media again; without it the paused media stays paused.
        Assert.Equal(flag, w.Player.adVideoSource.IsPlaying);
        Assert.False(w.Player.LowVolumeWarning.ActiveSelf);
    }

    [Fact]
    public void Lowering_the_volume_in_the_closing_second_pauses_but_the_ad_still_closes_and_takes_the_warning_with_it()
    {
        using var w = PlayingAd(flag: true, volume: 15);
        w.StepUntil(() => w.CountLog("adplay: 1 more second") == 1, "the closing second");

        w.Runtime.Android.MusicVolume = 1;
        w.Step();
        Assert.True(w.Player.LowVolumeWarning.ActiveSelf);
        // The closing second runs on although the media is paused: 1.1 s later the ad is complete.
        w.StepSeconds(1.1);

        Assert.Equal(1, w.Completed);
        Assert.True(w.Decoder.Last!.PauseCalls > 0);
        // The warning belongs to its ad: it must not stay over the game once the ad is gone.
        Assert.False(w.Player.LowVolumeWarning.ActiveSelf);
        // The volume is still 1, so this extra second shows that the check stops with the ad and
        // does not bring the warning back.
        w.StepSeconds(1);
        Assert.False(w.Player.LowVolumeWarning.ActiveSelf);
    }

    [Fact]
    public void An_ad_that_fails_while_held_for_low_volume_takes_the_warning_with_it()
    {
        using var w = PlayingAd(flag: true, volume: 1);
        w.Step();
        Assert.True(w.Player.LowVolumeWarning.ActiveSelf);

        w.Decoder.FailWith = "connection reset by peer";
        // Far less than the stall bound, so the failure can only come from the decoder's report,
        // which is heeded during a hold too.
        w.StepSeconds(0.5);

        Assert.Equal(1, w.Failed);
        Assert.False(w.Player.LowVolumeWarning.ActiveSelf);
    }

    [Fact]
    public void The_music_volume_is_read_through_the_android_audio_manager()
    {
        using var w = new AdTestWorld();
        w.Runtime.Android.MusicVolume = 6;

        Assert.NotNull(OSAudioManager.deviceAudio);
        Assert.Equal(3, OSAudioManager.STREAMMUSIC);
        Assert.Equal(15, OSAudioManager.GetDeviceMaxVolume());
        // 6 of 15 steps is 0.4. Setting 0.5 gives 7.5 steps, which is cut to 7 and not rounded to
        // 8.
        Assert.Equal(0.4f, OSAudioManager.GetSystemVolume(), 5);
        new OSAudioManager().SetSystemVolume(0.5f);
        Assert.Equal(7, w.Runtime.Android.MusicVolume);
        // One line despite several reads and a write: the audio manager is set up once and then
        // reused.
        Assert.Single(w.LogLines("[AndroidNativeVolumeService] Android Audio Manager successfully set up"));
    }
}
