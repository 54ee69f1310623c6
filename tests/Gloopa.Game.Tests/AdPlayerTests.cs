/*
 * Runs the ad player on a fake clock and checks when an ad ends, what it displays, which events it
 * raises and what it does to the rest of the scene. A test hands a VAST document to
 * PlayAdFromVASTTagXML, steps frames through AdTestWorld, then reads the world's event counters,
 * the log lines and the player's state. The later tests follow the scene's audio volumes, partly
 * by calling ToggleSceneAudio directly: false records and silences them, true writes the record
 * back. The worlds are disposed at the end of each test because the player keeps static state that
 * the next test would otherwise inherit.
 */
using Gloopa.Engine.Audio;
using Gloopa.Engine.Core;
using Korbex.Vantrel;

namespace Gloopa.Game.Tests;

/// <summary>The ad player on the fake clock: its end rule, display, events and the game frozen around it.</summary>
public class AdPlayerTests
{
    /// <summary>
    /// The scripted media is 5 s long, so the closing second starts once the play time reaches 5 -
    /// 1 = 4 s. From there 0.9 s (54 frames) must not end the ad, and 0.15 s more (9 frames, 1.05 s
    /// in all) must.
    /// </summary>
    [Fact]
    public void A_video_ad_ends_one_real_second_after_its_play_time_reaches_length_minus_one()
    {
        using var w = new AdTestWorld();
        var gameTimeBefore = w.Runtime.Time.SinceStart;

        w.Player.PlayAdFromVASTTagXML(AdTestWorld.VideoVast());

        Assert.Equal(1, w.Loading);
        Assert.Equal(1, w.Started);
        Assert.Equal(0f, w.Runtime.Time.Scale);
        Assert.True(w.Player.adVideoSource.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "http://ads.example/ad.mp4" }, w.Decoder.OpenedUrls);
        w.StepUntil(() => w.CountLog("adplay: 1 more second") == 1, "the closing second");
        Assert.True(w.Player.AdPlayTime >= 4f);
        Assert.InRange(w.Player.Ad_SecondsRun, 4f, 4.1f);
        // The bar's parent object is what gets hidden, and this happens already when the closing
        // second begins, not when the ad ends.
        Assert.False(w.Player.progress.Transform.Parent!.SceneObject.ActiveSelf);
        // Four seconds of ad ran on real time while game time stood still.
        Assert.Equal(gameTimeBefore, w.Runtime.Time.SinceStart, 6);

        w.StepSeconds(0.9);
        Assert.Equal(0, w.Completed);
        w.StepSeconds(0.15);

        Assert.Equal(1, w.Completed);
        Assert.Equal(0, w.Failed);
        Assert.Equal(1, w.CountLog("adplay: closing now"));
        Assert.Equal(1, w.CountLog("qx: on ad complete"));
        Assert.Equal(1f, w.Runtime.Time.Scale);
        Assert.False(w.Player.adVideoSource.SceneObject.ActiveSelf);
        Assert.True(w.Decoder.Last!.IsDisposed);
        Assert.False(w.Player.IsAdPlaying);
        Assert.Equal(string.Empty, w.Player.seconds.Text);
        Assert.Equal(1f, w.Player.progress.FillAmount);
        Assert.Contains(w.LogLines("ad timer: "), l => l.StartsWith("ad timer: adPlayTime=", StringComparison.Ordinal) && l.EndsWith(", clipLength=5", StringComparison.Ordinal));
    }

    [Fact]
    public void Media_shorter_than_a_second_ends_about_a_second_after_it_started()
    {
        using var w = new AdTestWorld();
        // Length minus one is -0.5 here, so a play time of 0 already meets the end rule and the
        // closing second starts with playback.
        w.Decoder.MediaLength = 0.5;

        w.Player.PlayAdFromVASTTagXML(AdTestWorld.VideoVast());
        w.StepUntil(() => w.Player.adVideoSource.IsPlaying, "playback");
        w.Step();
        Assert.Equal(1, w.CountLog("adplay: 1 more second"));
        w.StepSeconds(0.95);
        Assert.Equal(0, w.Completed);
        w.StepSeconds(0.1);

        Assert.Equal(1, w.Completed);
    }

    [Theory]
    [InlineData(false, 0.84f)]
    [InlineData(true, 0.16f)]
    public void The_bar_empties_or_fills_and_the_seconds_left_are_rounded_up(bool progressFill, float fill)
    {
        using var w = new AdTestWorld();
        w.Player.progressFill = progressFill;
        w.Player.PlayAdFromVASTTagXML(AdTestWorld.VideoVast());
        w.StepUntil(() => w.Player.adVideoSource.IsPlaying, "playback");
        Assert.True(w.Player.progress.Transform.Parent!.SceneObject.ActiveSelf);

        // 0.8 s played of 5: 4.2 s left.
        w.Step(0.8 - w.Player.Ad_SecondsRun);
        // A second, almost empty frame lets the display catch up while the time played stays at
        // 0.8 s within the two decimals compared below.
        w.Step(0.0001);

        // 4.2 s left is rounded up to "5". The fill is the share left, 4.2 / 5 = 0.84, when the
        // bar empties, and the share played, 0.8 / 5 = 0.16, when it fills.
        Assert.Equal(4.2f, w.Player.Ad_SecondsLeft, 2);
        Assert.Equal("5", w.Player.seconds.Text);
        Assert.Equal(fill, w.Player.progress.FillAmount, 2);
    }

    [Fact]
    public void A_document_without_media_fails_after_the_loading_event()
    {
        using var w = new AdTestWorld();
        var order = new List<string>();
        QX_AdPlay.OnAdLoading += () => order.Add("loading");
        QX_AdPlay.OnAdFailedToLoad += () => order.Add("failed");

        w.Player.PlayAdFromVASTTagXML("<VAST version=\"3.0\"><Ad/></VAST>");

        Assert.Equal(new[] { "loading", "failed" }, order);
        // The address is logged even when none was found, so the line ends right after its prefix.
        Assert.Equal(new[] { "qx: ad url: " }, w.LogLines("qx: ad url:"));
        Assert.Equal(0, w.Started);
        Assert.Equal(1f, w.Runtime.Time.Scale);
    }

    [Fact]
    public void A_failure_while_the_ad_starts_becomes_a_load_failure()
    {
        using var w = new AdTestWorld();

        // Without its picture rectangle the picture cannot be fitted.
        w.Player.aV_TL = null!;
        w.Player.PlayAdFromVASTTagXML(AdTestWorld.VideoVast());

        Assert.Equal(1, w.Failed);
        // The start event comes after the picture is fitted, so listeners hear of a failure here
        // without having heard of a start.
        Assert.Equal(0, w.Started);
    }

    [Fact]
    public void The_scene_audio_is_silenced_while_an_ad_plays_and_restored_after()
    {
        AudioSource music = null!, effects = null!, hidden = null!;
        using var w = new AdTestWorld(build: world =>
        {
            music = new SceneObject("Music").AddComponent(new AudioSource { Volume = 0.5f });
            effects = new SceneObject("Effects").AddComponent(new AudioSource { Volume = 0.8f });
            // The source is added first and its object switched off afterwards, which makes it an
            // inactive source of a loaded scene.
            var off = new SceneObject("Off");
            hidden = off.AddComponent(new AudioSource { Volume = 0.7f });
            off.SetActive(false);
        });

        w.Player.PlayAdFromVASTTagXML(AdTestWorld.VideoVast());
        Assert.Equal(0f, music.Volume);
        Assert.Equal(0f, effects.Volume);
        // Sources on inactive objects are left out of both silencing and restoring, so this one
        // keeps its volume throughout.
        Assert.Equal(0.7f, hidden.Volume);
        w.StepUntil(() => w.Completed == 1, "the end of the ad");

        Assert.Equal(0.5f, music.Volume);
        Assert.Equal(0.8f, effects.Volume);
        Assert.Equal(0.7f, hidden.Volume);
    }

    [Fact]
    public void The_ads_own_audio_source_is_never_silenced()
    {
        AudioSource music = null!;
        using var w = new AdTestWorld(build: _ => music = new SceneObject("Music").AddComponent(new AudioSource { Volume = 0.5f }));
        // The object has to be active: an inactive source is passed over anyway, and the test
        // would then prove nothing about the exception made for the ad's own source.
        w.Player.adAudioSource.SceneObject.SetActive(true);
        w.Player.adAudioSource.Volume = 0.9f;

        w.Player.ToggleSceneAudio(false);

        Assert.Equal(0f, music.Volume);
        Assert.Equal(0.9f, w.Player.adAudioSource.Volume);
    }

    [Fact]
    public void Silencing_twice_records_the_silenced_volumes_and_a_restore_writes_the_last_snapshot_again()
    {
        AudioSource music = null!;
        using var w = new AdTestWorld(build: _ => music = new SceneObject("Music").AddComponent(new AudioSource { Volume = 0.5f }));

        // A restore with nothing recorded yet must leave the volumes alone.
        w.Player.ToggleSceneAudio(true);
        Assert.Equal(0.5f, music.Volume);
        w.Player.ToggleSceneAudio(false);
        w.Player.ToggleSceneAudio(true);
        Assert.Equal(0.5f, music.Volume);
        // Changed after the restore, so that the next restore shows whether the snapshot was kept:
        // it was, and 0.5 replaces 0.2.
        music.Volume = 0.2f;
        // A load failure after an earlier ad restores that ad's snapshot once more.
        w.Player.ToggleSceneAudio(true);
        Assert.Equal(0.5f, music.Volume);

        w.Player.ToggleSceneAudio(false);
        // The second silencing records the volume as it now stands, 0, over the 0.5 taken by the
        // first, so the restore below brings back silence. Calls therefore have to come in pairs
        // for the sound to return.
        w.Player.ToggleSceneAudio(false);
        w.Player.ToggleSceneAudio(true);
        Assert.Equal(0f, music.Volume);
    }

    [Fact]
    public void Sources_destroyed_between_silencing_and_restore_are_skipped()
    {
        AudioSource music = null!, effects = null!;
        using var w = new AdTestWorld(build: _ =>
        {
            music = new SceneObject("Music").AddComponent(new AudioSource { Volume = 0.5f });
            effects = new SceneObject("Effects").AddComponent(new AudioSource { Volume = 0.8f });
        });
        w.Player.ToggleSceneAudio(false);
        music.SceneObject.Destroy();
        // The frame gives the destruction time to take effect before the snapshot, which still
        // lists the source, is written back.
        w.Step();

        w.Player.ToggleSceneAudio(true);

        Assert.Equal(0.8f, effects.Volume);
        Assert.Equal(0, w.Runtime.Log.ErrorCount);
    }
}
