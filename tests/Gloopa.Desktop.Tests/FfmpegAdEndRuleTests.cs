/*
 * Runs video ads in a headless game and breaks them midway, once by killing the decoder and once
 * by dropping the connection. AdRoad builds the runtime on a manual clock, loads a game scene with
 * just the backend and ad installers, and counts the player's complete and failed events. A test
 * starts the services, builds the road, starts an ad and steps frames until one of the counters
 * moves. GameConfig.Current and the QX_AdPlay events are static, so each road has to be disposed
 * to put them back.
 */
using System.Diagnostics;
using Gloopa.Desktop.Video;
using Gloopa.Engine;
using Gloopa.Engine.Timing;
using Gloopa.Game;
using Gloopa.Game.Scene;
using Korbex.Vantrel;
using Microsoft.AspNetCore.Http;

namespace Gloopa.Desktop.Tests;

/// <summary>
/// Only a video ad played to its end pays, with the real ffmpeg decoder: a decoder killed mid-ad and a media
/// body cut short by its server both fail the ad through the failure path, never complete it.
/// </summary>
public class FfmpegAdEndRuleTests
{
    private sealed class AdRoad : IDisposable
    {
        private readonly GameConfig _previous;

        public AdRoad(string servicesUrl)
        {
            _previous = GameConfig.Current;
            GameConfig.Current = new GameConfig { BackendBaseUrl = servicesUrl, IdentityBaseUrl = servicesUrl };
            Runtime = new GameRuntime(new RuntimeOptions
            {
                Clock = Clock,
                LogToConsole = false,
                VideoDecoder = new FfmpegVideoDecoder((_, _) => new FfmpegRecordingSink()),
            });
            QX_AdPlay.OnAdComplete += CountComplete;
            QX_AdPlay.OnAdFailedToLoad += CountFailure;
            // Registered only so that Dispose has another scene to load when it leaves the game
            // scene.
            Runtime.Scenes.Register("empty", _ => { });
            GameScene.Register(Runtime, new Action<SceneBuilderContext>[] { BackendServices.Install, AdObjects.Install });
            Runtime.Scenes.LoadNow(GameScene.SceneName);
            Step();
        }

        public ManualClock Clock { get; } = new();

        public GameRuntime Runtime { get; }

        public int Completed { get; private set; }

        public int Failed { get; private set; }

        public QX_AdPlay Player => QX_AdPlay.instance!;

        private void CountComplete() => Completed++;

        private void CountFailure() => Failed++;

        public void Step()
        {
            // The clock moves before the step, so each frame sees exactly 1/60 s pass whatever the
            // machine's speed.
            Clock.Advance(1.0 / 60);
            Runtime.Step();
        }

        /// <summary>Steps at about the pace of the real clock, so the decoder is not outrun.</summary>
        public void PlayUntil(Func<bool> done, string what, double wallSeconds = 30)
        {
            // The limit is in wall time because ffmpeg and the servers run on it; game time
            // advances just by stepping and would not show a hang.
            var watch = Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(watch.Elapsed.TotalSeconds < wallSeconds, "timed out waiting for " + what);
                Step();
                Thread.Sleep(16);
            }
        }

        public List<string> Log(string prefix) =>
            Runtime.Log.Recent.Select(l => l.Text).Where(t => t.StartsWith(prefix, StringComparison.Ordinal)).ToList();

        public void Dispose()
        {
            // The scene is left while the runtime still works; only then are the counters
            // unhooked, the runtime disposed and the earlier config restored.
            Runtime.Scenes.LoadNow("empty");
            QX_AdPlay.OnAdComplete -= CountComplete;
            QX_AdPlay.OnAdFailedToLoad -= CountFailure;
            Runtime.Dispose();
            GameConfig.Current = _previous;
        }
    }

    [Fact]
    public async Task A_decoder_killed_mid_ad_fails_the_reward_through_the_message_panel()
    {
        await using var services = await FfmpegTestServices.StartAsync();
        using var road = new AdRoad(services.Host.BaseUrl);
        road.PlayUntil(() => API_Manager.USER_IP.Length > 0, "the device identity");

        VTLAdBridge.instance!.LoadAdRewarded(RewardType.RESPAWN);
        // The ad lasts 5 s, so at 1.5 s there is plenty left to lose and the kill cannot be
        // mistaken for a normal end.
        road.PlayUntil(() => road.Player.adVideoSource.Time >= 1.5, "1.5 s of the ad");
        var decoders = FfmpegTestServices.MediaChildren();
        // With an empty list the loop below would kill nothing and the ad would simply play out.
        Assert.NotEmpty(decoders);
        foreach (var pid in decoders)
        {
            Process.GetProcessById(pid).Kill();
        }
        // Waiting for either event lets a wrongly paid ad fail on the count below instead of on a
        // timeout.
        road.PlayUntil(() => road.Failed + road.Completed > 0, "the end of the ad");

        Assert.Equal(0, road.Completed);
        Assert.Empty(road.Log("qx: on ad complete"));
        Assert.Single(road.Log("qx: ad media failed at "));
        Assert.True(VTLAdBridge.instance!.displaymessage.ActiveSelf);
        // A scale of 1 shows that the game's time runs again after the failure.
        Assert.Equal(1f, road.Runtime.Time.Scale);
        Assert.True(FfmpegTestServices.NoMediaProcessLeft());
    }

    [Fact]
    public async Task A_media_body_cut_short_by_its_server_fails_the_ad()
    {
        await using var services = await FfmpegTestServices.StartAsync();
        var media = FfmpegFaultServer.AdBytes;
        await using var cut = await FfmpegFaultServer.StartAsync(new Dictionary<string, Func<HttpContext, FfmpegFaultServer, Task>>
        {
            // The whole length announced, 40 % of the body sent, and the connection dropped a moment later.
            ["/ad.mp4"] = async (context, _) =>
            {
                context.Response.ContentType = "video/mp4";
                // Announcing the full length is what makes the early close detectable as a cut and
                // not as the end of the media.
                context.Response.ContentLength = media.Length;
                // For example, of a 1,000,000 byte file 400,000 bytes are sent; the cast drops any
                // fraction.
                await context.Response.Body.WriteAsync(media.AsMemory(0, (int)(media.Length * 0.4)));
                await context.Response.Body.FlushAsync();
                // The pause lets the flushed bytes reach ffmpeg before the abort, so decoding can
                // begin before the cut.
                await Task.Delay(300);
                context.Abort();
            },
        });
        using var road = new AdRoad(services.Host.BaseUrl);

        // The tag goes straight to the player, bypassing the reward bridge, so the media address
        // can point at the cutting server.
        road.Player.PlayAdFromVASTTagXML(
            "<VAST version=\"3.0\"><Ad><InLine><Creatives><Creative><Linear><MediaFiles><MediaFile type=\"video/mp4\" width=\"640\" height=\"360\">" +
            "<![CDATA[" + cut.BaseUrl + "/ad.mp4]]></MediaFile></MediaFiles></Linear></Creative></Creatives></InLine></Ad></VAST>");
        road.PlayUntil(() => road.Failed + road.Completed > 0, "the end of the ad");

        Assert.Equal(0, road.Completed);
        Assert.Equal(1, road.Failed);
        Assert.Empty(road.Log("qx: on ad complete"));
        Assert.Equal(1f, road.Runtime.Time.Scale);
        // At an even bit rate 40 % of 5 s is about 2 s; the limit of 4 s leaves slack but still
        // rules out a full play.
        Assert.True(road.Player.AdPlayTime < 4f, "the ad failed at " + road.Player.AdPlayTime + " s of 5");
        Assert.True(FfmpegTestServices.NoMediaProcessLeft());
    }
}
