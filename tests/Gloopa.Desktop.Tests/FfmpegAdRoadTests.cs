/*
 * Plays the revive offer from end to end in a headless game, with a video ad, an audio ad and an
 * ad server that answers with errors. Road owns the runtime, its manual clock and the counters
 * hooked to the static QX_AdPlay events, and swaps GameConfig.Current for one that points at the
 * local services. A test starts the services, builds a Road, calls ScoreOnceAndHit to reach the
 * offer, clicks buttons by name and steps frames until the awaited state shows. Two paces are
 * used: StepUntil runs game time much faster than the wall clock, PlayUntil keeps roughly level
 * with it for decoded video.
 */
using System.Diagnostics;
using System.Numerics;
using Gloopa.Desktop.Video;
using Gloopa.Engine;
using Gloopa.Engine.Timing;
using Gloopa.Engine.UI;
using Gloopa.Game;
using Gloopa.Game.Scene;
using Gloopa.LocalServices;
using Korbex.Vantrel;
using Quillmarsh.Splotchwick;

namespace Gloopa.Desktop.Tests;

/// <summary>
/// The whole revive road headless, in the real game scene with every installer, against the local services
/// on loopback, with the real ffmpeg decoder playing the ad: hit, offer, accept, ad, revive.
/// </summary>
public class FfmpegAdRoadTests
{
    private sealed class Road : IDisposable
    {
        private readonly GameConfig _previous;

        public Road(LocalServicesHost services, FfmpegRecordingSink sink)
        {
            // Kept for Dispose, because the current config is shared by the whole process.
            _previous = GameConfig.Current;
            GameConfig.Current = new GameConfig
            {
                BackendBaseUrl = services.BaseUrl,
                IdentityBaseUrl = services.BaseUrl,
                ConnectivityProbeUrl = services.ProbeUrl,
            };
            Clock = new ManualClock();
            Runtime = new GameRuntime(new RuntimeOptions
            {
                Clock = Clock,
                LogToConsole = false,
                VideoDecoder = new FfmpegVideoDecoder((_, _) => sink),
            });
            // The counters are hooked before the scene starts, so no ad event can slip by
            // uncounted.
            QX_AdPlay.OnAdStart += CountStart;
            QX_AdPlay.OnAdComplete += CountComplete;
            QX_AdPlay.OnAdFailedToLoad += CountFailure;
            Runtime.Scenes.Register("empty", _ => { });
            GameScene.Start(Runtime);
            Step();
        }

        public ManualClock Clock { get; }

        public GameRuntime Runtime { get; }

        public int Started { get; private set; }

        public int Completed { get; private set; }

        public int Failed { get; private set; }

        public int VideoFrames { get; private set; }

        private void CountStart() => Started++;

        private void CountComplete() => Completed++;

        private void CountFailure() => Failed++;

        public void Step()
        {
            // Texture and version are taken before the step, so a change can be put down to this
            // frame; the player may not exist yet, hence the null checks.
            var texture = QX_AdPlay.instance?.aV_RT;
            var version = texture?.Version ?? 0;
            Clock.Advance(1.0 / 60);
            Runtime.Step();
            // A new version counts as a video frame only while the player is playing, which leaves
            // out other writes to the texture.
            if (texture is not null && texture.Version != version && QX_AdPlay.instance!.adVideoSource.IsPlaying)
            {
                VideoFrames++;
            }
        }

        /// <summary>Steps frames, giving the servers and ffmpeg wall time, until <paramref name="done"/>.</summary>
        public void StepUntil(Func<bool> done, string what, double wallSeconds = 20, int pauseMs = 1)
        {
            var watch = Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(watch.Elapsed.TotalSeconds < wallSeconds, "timed out waiting for " + what);
                Step();
                // At the default 1 ms pause, 1/60 s of game time passes in little more than a
                // millisecond, so a game second leaves the servers far less real time than a
                // player would.
                Thread.Sleep(pauseMs);
            }
        }

        /// <summary>Steps at about the pace of the real clock, as the program does, so the sound is not outrun.</summary>
        public void PlayUntil(Func<bool> done, string what) => StepUntil(done, what, wallSeconds: 30, pauseMs: 16);

        public UiButton Button(string name)
        {
            var all = new List<UiButton>();
            Runtime.Components.FindAll(all);
            // Single throws when no live button or more than one has the name, so a click cannot
            // quietly go to the wrong one. Destroyed buttons are left out first.
            return all.Single(b => b.Name == name && !b.IsDestroyed);
        }

        public int LogCount(string prefix) => Runtime.Log.Recent.Count(l => l.Text.StartsWith(prefix, StringComparison.Ordinal));

        /// <summary>
        /// Press and release each get their own frame, so the game sees the finger down before it
        /// sees it lifted.
        /// </summary>
        public void Tap()
        {
            var at = new Vector2(270, 700);
            Runtime.Input.FingerDown(0, at);
            Step();
            Runtime.Input.FingerUp(0, at);
            Step();
        }

        /// <summary>Starts a run, scores a point and runs into a square until the offer shows; returns the hit point.</summary>
        public Vector3 ScoreOnceAndHit()
        {
            // Nothing is tapped until the identity has arrived, so the later ad request does not
            // race with it.
            StepUntil(() => API_Manager.USER_IP.Length > 0, "the device identity");
            var game = Runtime.Components.FindFirst<GameManager>()!;
            var player = PlayerManager.Instance!;
            // The first tap sets the player moving to the left wall and the second, given there,
            // leads to the point that the revive must keep.
            Tap();
            StepUntil(() => player.Transform.Position.X < -4.8f, "the left wall");
            Tap();
            StepUntil(() => game.GetPoint() == 1, "the first point");
            // One of the game's own squares is put 2 units above the player, in its path, instead
            // of waiting for a chance hit. It is placed before being activated, so it never stands
            // active at its old position.
            var square = game.GetCarre();
            square.Position = player.Transform.Position + new Vector3(0, 2, 0);
            square.SceneObject.SetActive(true);
            StepUntil(() => player.PanelRevive.ActiveSelf, "the revive offer");
            return player.Transform.Position;
        }

        public void Dispose()
        {
            // Leaving the scene takes the game's listeners off the shared events before the next test's engine.
            Runtime.Scenes.LoadNow("empty");
            QX_AdPlay.OnAdStart -= CountStart;
            QX_AdPlay.OnAdComplete -= CountComplete;
            QX_AdPlay.OnAdFailedToLoad -= CountFailure;
            Runtime.Dispose();
            GameConfig.Current = _previous;
        }
    }

    /// <summary>
    /// Each call gets a new folder named by a GUID, so the tests share no service data. The caller
    /// owns both results: it disposes the host and deletes the folder.
    /// </summary>
    private static async Task<(LocalServicesHost Host, string Folder)> StartServices(AdMediaKind kind)
    {
        var folder = Path.Combine(Path.GetTempPath(), "gloopa-desktop-tests", Guid.NewGuid().ToString("N"));
        var host = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            DataDirectory = folder,
            RewardAdKind = kind,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.None,
        });
        return (host, folder);
    }

    [Fact]
    public async Task Hit_offer_accept_video_ad_and_revive_from_the_hit_point_with_the_points_kept()
    {
        var (services, folder) = await StartServices(AdMediaKind.Video);
        // The host is held until the method ends. Locals are disposed in reverse order, so the
        // road, declared later, is gone before its servers stop.
        await using var _ = services;
        var sink = new FfmpegRecordingSink();
        using var road = new Road(services, sink);
        var hitAt = road.ScoreOnceAndHit();

        road.Button("ButtonReviveAccept").Click();
        road.StepUntil(() => road.Started == 1, "the ad to start");
        // The game stands still under the ad, which is why the player is still at the hit point
        // further down.
        Assert.Equal(0f, road.Runtime.Time.Scale);
        // ffmpeg starts on the wall clock: stepped at the fast pace, the ad's own start bound would pass about
        // fifteen times sooner than in the game, and a decoder slowed by a busy machine would miss it.
        road.PlayUntil(() => QX_AdPlay.instance!.adVideoSource.IsPlaying, "the first frame");
        Assert.Equal(640, QX_AdPlay.instance!.aV_RT.Width);
        // Both values are rounded to one decimal, so a length of 4.96 s passes as 5.0.
        Assert.Equal(5f, QX_AdPlay.instance.Ad_TotalSeconds, 1);
        Assert.True(FfmpegVideoDecoder.RunningProcessCount > 0);
        Assert.Equal(hitAt, PlayerManager.Instance!.Transform.Position);
        road.PlayUntil(() => road.Completed == 1, "the end of the ad");

        var game = road.Runtime.Components.FindFirst<GameManager>()!;
        Assert.Equal(0, road.Failed);
        Assert.Equal(1f, road.Runtime.Time.Scale);
        Assert.Equal(1, game.GetPoint());
        Assert.False(PlayerManager.Instance!.PanelRevive.ActiveSelf);
        Assert.False(VTLAdBridge.instance!.displaymessage.ActiveSelf);
        // 5 s at 30 frames a second make 150 pictures. The lower bound allows for pictures skipped
        // on a slow machine, the upper one for a single extra.
        Assert.InRange(road.VideoFrames, 100, 151);
        // The range is wide because the sound may start later than the picture and lose its
        // beginning.
        Assert.InRange(sink.Seconds, 4.0, 5.3);
        Assert.True(FfmpegTestServices.NoMediaProcessLeft());
        // The frames after the ad show the revive at work: the player rises above the hit point
        // with no new tap.
        road.Step();
        road.Step();
        Assert.True(PlayerManager.Instance!.Transform.Position.Y > hitAt.Y);
        Assert.Equal(0, road.LogCount("GameOver"));
        // The one tag request shows that the ad was not fetched a second time on the way.
        Assert.Single(services.AdTagRequests);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task An_audio_reward_ad_is_downloaded_whole_played_and_revives()
    {
        var (services, folder) = await StartServices(AdMediaKind.Audio);
        await using var _ = services;
        using var road = new Road(services, new FfmpegRecordingSink());
        road.ScoreOnceAndHit();

        road.Button("ButtonReviveAccept").Click();
        road.StepUntil(() => road.Started == 1, "the download");
        // The loaded line is already in the log when the start is counted, so the clip and its
        // length can be read at once.
        Assert.Equal(1, road.LogCount("qx: on ad loaded"));
        Assert.Equal(3.03f, QX_AdPlay.instance!.adAudioSource.Clip!.Length, 1);
        // The clip is already held whole, so there is no running decoder to outrun and the fast
        // pace will do.
        road.StepUntil(() => road.Completed == 1, "the end of the ad");

        Assert.Equal(1f, road.Runtime.Time.Scale);
        Assert.False(PlayerManager.Instance!.PanelRevive.ActiveSelf);
        Assert.Equal(0, road.LogCount("GameOver"));
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task With_the_ad_server_down_the_message_panel_retries_and_gives_up()
    {
        var (services, folder) = await StartServices(AdMediaKind.Video);
        await using var _ = services;
        using var road = new Road(services, new FfmpegRecordingSink());
        road.ScoreOnceAndHit();
        // Paths under /ads/ answer 503, while null lets the others answer as usual. The fault is
        // set after the hit, so reaching the offer is not affected.
        services.Faults.StatusForPath = path => path.StartsWith("/ads/", StringComparison.Ordinal) ? 503 : null;
        var panel = VTLAdBridge.instance!.displaymessage;

        road.Button("ButtonReviveAccept").Click();
        road.StepUntil(() => panel.ActiveSelf, "the message panel");
        road.Button("ButtonAdRetry").Click();
        // The retry hides the panel within the click itself. Without that, the next wait would be
        // met at once by the panel of the first failure.
        Assert.False(panel.ActiveSelf);
        road.StepUntil(() => panel.ActiveSelf, "the message panel after the retry");
        // One error line for each attempt: the accept and the retry.
        Assert.Equal(2, road.LogCount("Error: "));

        road.Button("ButtonAdGiveUp").Click();

        Assert.False(panel.ActiveSelf);
        Assert.False(PlayerManager.Instance!.PanelRevive.ActiveSelf);
        // Giving up ends the run within the click, with no frame stepped in between, and only
        // once.
        Assert.Equal(1, road.LogCount("GameOver"));
        Assert.Equal(0, road.Started);
        Assert.Equal(1f, road.Runtime.Time.Scale);
        Directory.Delete(folder, recursive: true);
    }
}
