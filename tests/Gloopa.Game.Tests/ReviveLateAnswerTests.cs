using System.Numerics;
using Gloopa.Engine.Physics;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

/// <summary>
/// A reward request belongs to the run that made it: when the offer is declined or the scene reloads while the
/// ad tag is still on its way from a slow server, its late answer starts no ad, revives nobody and shows no
/// message in the next run.
/// </summary>
public class ReviveLateAnswerTests
{
    [Theory]
    [InlineData("ButtonReviveDecline", false)]
    [InlineData("reload", false)]
    [InlineData("ButtonReviveDecline", true)]
    [InlineData("reload", true)]
    public async Task A_late_tag_answer_after_the_run_ended_is_dropped(string control, bool lateFailure)
    {
        await using var services = await ApiLocalServices.StartAsync();
        await using var server = await FaultServer.StartAsync(services.BaseUrl);
        using var w = new AdTestWorld(server.BaseUrl, gameScene: true);
        w.WaitForIdentity();
        ReviveTests.ScoreOnceAndHit(w);
        server.SlowDelay = TimeSpan.FromSeconds(1.5);
        server.FaultPaths = ["/ads/vast"];
        server.Fault = FaultKind.Slow;
        if (lateFailure)
        {
            services.Host.Faults.StatusForPath = path => path == "/ads/vast" ? 503 : null;
        }

        w.Button("ButtonReviveAccept").Click();
        w.StepUntil(() => server.FaultedRequests("/ads/vast") == 1, "the tag request at the server");
        var heldSince = System.Diagnostics.Stopwatch.StartNew();
        var loadsBefore = w.Runtime.Scenes.LoadCount;
        if (control == "reload")
        {
            // What the restart control does.
            w.Runtime.Scenes.ReloadActive();
        }
        else
        {
            w.Button(control).Click();
        }
        w.StepInRealTime(() => w.Runtime.Scenes.LoadCount > loadsBefore, "the scene reload");

        // The slow server's answer time passes, well inside the request's own bound, and the game goes on a while.
        w.StepInRealTime(() => heldSince.Elapsed > server.SlowDelay + TimeSpan.FromSeconds(0.7), "the time of the late answer");

        Assert.Equal(0, w.Loading);
        Assert.Equal(0, w.Started);
        Assert.False(w.Bridge.IsLoadingRewardAd);
        Assert.False(w.MessagePanel.ActiveSelf);
        Assert.Equal(1f, w.Runtime.Time.Scale);
        Assert.Single(w.LogLines("nimbo message: reward ad request ended: "));
        // The new run's player still waits at the start, untouched.
        var player = PlayerManager.Instance!;
        Assert.Equal(Vector3.Zero, player.Transform.Position);
        Assert.True(player.GetComponent<RigidBody2D>()!.IsKinematic);
        Assert.False(player.PanelRevive.ActiveSelf);
        Assert.Equal(control == "ButtonReviveDecline" ? 1 : 0, w.CountLog("GameOver"));
    }

    /// <summary>
    /// The bridge lets any ad's end decide a pending reward request: one that fails to load ends it with the message,
    /// one that completes delivers the reward. Either way the request is over, and the answer its own slow tag
    /// request brings afterwards must not start an ad that nobody waits for (behind the message, or in the revived run).
    /// </summary>
    [Theory]
    [InlineData("fails")]
    [InlineData("completes")]
    public async Task A_reward_request_ended_by_another_ad_drops_its_own_late_tag_answer(string otherAd)
    {
        await using var services = await ApiLocalServices.StartAsync();
        await using var server = await FaultServer.StartAsync(services.BaseUrl);
        using var w = new AdTestWorld(server.BaseUrl, gameScene: true);
        w.WaitForIdentity();
        ReviveTests.ScoreOnceAndHit(w);
        server.SlowDelay = TimeSpan.FromSeconds(1.5);
        server.FaultPaths = ["/ads/vast"];
        server.Fault = FaultKind.Slow;
        w.Button("ButtonReviveAccept").Click();
        w.StepUntil(() => server.FaultedRequests("/ads/vast") == 1, "the reward's tag request at the server");
        var heldSince = System.Diagnostics.Stopwatch.StartNew();

        // Another ad reaches the player and ends while the reward's tag answer is still held.
        w.Player.PlayAdFromVASTTagXML(otherAd == "fails" ? "<VAST version=\"3.0\"><Ad></Ad></VAST>" : AdTestWorld.VideoVast());
        if (otherAd == "completes")
        {
            // Its five seconds of game time need no real answer: stepped without the pauses that let real answers
            // in, they take milliseconds of the wall clock, well inside the 1.5 s the reward's tag answer is held,
            // where a busy machine's slow steps once let that answer come first.
            for (var frame = 0; w.Completed == 0 && frame < 60 * 30; frame++)
            {
                w.Step();
            }
            Assert.Equal(1, w.Completed);
        }
        Assert.Equal(1, w.Loading);
        Assert.False(w.Bridge.IsLoadingRewardAd);
        Assert.Equal(otherAd == "fails", w.MessagePanel.ActiveSelf);

        w.StepInRealTime(() => heldSince.Elapsed > server.SlowDelay + TimeSpan.FromSeconds(0.7), "the time of the late answer");

        Assert.Equal(1, w.Loading);
        Assert.Equal(otherAd == "fails" ? 0 : 1, w.Started);
        Assert.False(w.Player.IsAdPlaying);
        Assert.Equal(1f, w.Runtime.Time.Scale);
        Assert.Equal(0, w.Runtime.Web.InFlight);
    }

    [Fact]
    public async Task A_scene_reload_during_the_reward_ad_abandons_it_without_a_reward()
    {
        await using var services = await ApiLocalServices.StartAsync();
        using var w = new AdTestWorld(services.BaseUrl, gameScene: true);
        w.WaitForIdentity();
        ReviveTests.ScoreOnceAndHit(w);
        w.Button("ButtonReviveAccept").Click();
        w.StepUntil(() => w.Player.adVideoSource.IsPlaying, "the reward ad to play");
        Assert.Equal(0f, w.Runtime.Time.Scale);

        w.Runtime.Scenes.ReloadActive();
        w.StepSeconds(8);

        Assert.Equal(0, w.Completed);
        Assert.Equal(1, w.Failed);
        Assert.Single(w.LogLines("qx: ad abandoned: "));
        Assert.False(w.Player.IsAdPlaying);
        Assert.False(w.Player.adVideoSource.SceneObject.ActiveSelf);
        Assert.False(w.MessagePanel.ActiveSelf);
        Assert.Equal(1f, w.Runtime.Time.Scale);
        Assert.Equal(Vector3.Zero, PlayerManager.Instance!.Transform.Position);
        Assert.True(PlayerManager.Instance!.GetComponent<RigidBody2D>()!.IsKinematic);
    }
}
