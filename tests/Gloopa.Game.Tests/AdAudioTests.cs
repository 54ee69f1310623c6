/*
 * Drives the ad player through audio ads given as VAST XML, with the media fetched over real
 * loopback connections. Each test hands over a tag, steps the world until its started, completed
 * or failed counter moves, and then checks the log, the audio source and the time scale. Download
 * waits depend on real network progress, while playback and the time bound are checked by stepping
 * set numbers of seconds.
 */
using Korbex.Vantrel;

namespace Gloopa.Game.Tests;

/// <summary>Audio ads: the MP3 is downloaded whole from a real server on loopback, then played to its end.</summary>
public class AdAudioTests
{
    /// <summary>
    /// CDATA lets the address hold characters such as &amp; without XML escaping.
    /// </summary>
    private static string AudioVast(string url) =>
        "<VAST version=\"3.0\"><Ad><InLine><Creatives><Creative><Linear><MediaFiles>" +
        "<MediaFile type=\"audio/mpeg\"><![CDATA[" + url + "]]></MediaFile></MediaFiles></Linear></Creative></Creatives></InLine></Ad></VAST>";

    [Fact]
    public async Task An_mp3_ad_is_downloaded_then_played_to_its_end()
    {
        await using var services = await ApiLocalServices.StartAsync();
        using var w = new AdTestWorld();

        w.Player.PlayAdFromVASTTagXML(AudioVast(services.BaseUrl + "/media/gloopa-jingle.mp3"));
        Assert.True(w.Player.isAudioAd);
        Assert.Equal(0, w.Started);
        w.StepUntil(() => w.Started == 1, "the download");

        Assert.Single(w.LogLines("qx: on ad loaded"));
        // Compared at one decimal, so a length that rounds to 3.0 passes.
        Assert.Equal(3.03f, w.Player.adAudioSource.Clip!.Length, 1);
        Assert.True(w.Player.adAudioSource.SceneObject.ActiveSelf);
        // The game stands still while the ad plays; the scale returns to 1 when it closes.
        Assert.Equal(0f, w.Runtime.Time.Scale);
        // 2.9 s falls just short of the 3.03 s clip and the further 0.3 s goes past it, which pins
        // completion to the clip's end.
        w.StepSeconds(2.9);
        Assert.Equal(0, w.Completed);
        Assert.Equal("1", w.Player.seconds.Text);
        w.StepSeconds(0.3);
        Assert.Equal(1, w.Completed);
        Assert.False(w.Player.adAudioSource.SceneObject.ActiveSelf);
        Assert.Equal(1f, w.Runtime.Time.Scale);
    }

    [Fact]
    public async Task With_the_volume_check_on_a_clip_that_has_played_to_its_end_is_not_started_again()
    {
        await using var services = await ApiLocalServices.StartAsync();
        using var w = new AdTestWorld();
        API_Manager.FLAG_AD_VOLUME = true;
        w.Runtime.Android.MusicVolume = 15;

        w.Player.PlayAdFromVASTTagXML(AudioVast(services.BaseUrl + "/media/gloopa-jingle.mp3"));
        w.StepUntil(() => w.Started == 1, "the download");
        var source = w.Player.adAudioSource;
        var length = source.Clip!.Length;
        // The ad closes a second after its last one began: the clip ends inside that second, while the check runs.
        var latest = 0f;
        w.StepUntil(() =>
        {
            if (w.Completed == 1)
            {
                // Closing the ad stops its source, which puts its time back to 0.
                return true;
            }
            // A restart would drop the time from about 3 s to near 0, far beyond the half second
            // allowed for small steps back.
            Assert.False(source.Time < latest - 0.5f, $"the clip went back from {latest} s to {source.Time} s of {length} s");
            latest = Math.Max(latest, source.Time);
            return false;
        }, "the end of the ad", wallSeconds: 60);

        // Shows that the clip really played out, so the check above did not pass on an ad cut
        // short.
        Assert.Equal(length, latest, 2);
        Assert.Equal(0, w.Failed);
    }

    [Fact]
    public async Task A_failed_download_is_logged_and_reported_as_a_load_failure()
    {
        await using var services = await ApiLocalServices.StartAsync();
        using var w = new AdTestWorld();
        // Starts from a scale other than 1, so the final 1 proves that the failure path set it.
        w.Runtime.Time.Scale = 0.5f;

        w.Player.PlayAdFromVASTTagXML(AudioVast(services.BaseUrl + "/media/missing.mp3"));
        w.StepUntil(() => w.Failed == 1, "the failure");

        Assert.Single(w.LogLines("Error: "));
        Assert.Equal(0, w.Started);
        Assert.Equal(1f, w.Runtime.Time.Scale);
        Assert.False(w.Player.adAudioSource.SceneObject.ActiveSelf);
    }

    [Fact]
    public async Task A_second_hand_over_does_not_cancel_the_first_ones_download()
    {
        await using var services = await ApiLocalServices.StartAsync();
        using var w = new AdTestWorld();
        var url = services.BaseUrl + "/media/gloopa-jingle.mp3";

        w.Player.PlayAdFromVASTTagXML(AudioVast(url));
        w.Player.PlayAdFromVASTTagXML(AudioVast(url));
        // Each hand-over must log its own load; a cancelled first download would leave the count
        // at one.
        w.StepUntil(() => w.LogLines("qx: on ad loaded").Count == 2, "both downloads");

        Assert.Empty(w.LogLines("qx: audio ad download gave no answer"));
        Assert.Empty(w.LogLines("Error: "));
    }

    [Fact]
    public void A_download_that_never_answers_fails_after_the_bound()
    {
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Listening without accepting lets the system complete the connection, so the client
        // connects and then hears nothing.
        silent.Start();
        var port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        using var w = new AdTestWorld();

        w.Player.PlayAdFromVASTTagXML(AudioVast("http://127.0.0.1:" + port + "/jingle.mp3"));
        // 9.9 s stays inside the 10 s bound and 0.2 s more crosses it, so the failure can be
        // neither early nor late.
        w.StepSeconds(9.9);
        Assert.Equal(0, w.Failed);
        w.StepSeconds(0.2);

        Assert.Equal(1, w.Failed);
        Assert.Single(w.LogLines("qx: audio ad download gave no answer within 10 s"));
        Assert.Equal(0, w.Started);
    }
}
