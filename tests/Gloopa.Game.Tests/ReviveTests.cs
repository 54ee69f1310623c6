/*
 * Runs the player into an obstacle and follows the revive offer to its ends: a completed ad puts
 * the player back into the run, a failed request brings up the message panel, and giving up ends
 * the run. The scene tests start the local services, build an AdTestWorld on their address, wait
 * for the identity and call ScoreOnceAndHit, which leaves the offer open; then they click buttons
 * by name and step until something shows. ScoreOnceAndHit also serves ReviveLateAnswerTests. The
 * popup test at the end uses neither the services nor the game scene.
 */
using System.Numerics;
using Gloopa.Engine.Core;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

/// <summary>The revive offer in the real game scene, with the ad fetched from the local services.</summary>
public class ReviveTests
{
    /// <summary>
    /// Looked up on each call, because a scene reload replaces the GameManager and a kept reference
    /// would point to the destroyed one.
    /// </summary>
    private static GameManager Game(AdTestWorld w) => w.Runtime.Components.FindFirst<GameManager>()!;

    private static SceneObject RevivePanel => PlayerManager.Instance!.PanelRevive;

    /// <summary>Starts a run, scores one point and runs the player into a square; returns where it was hit.</summary>
    internal static Vector3 ScoreOnceAndHit(AdTestWorld w)
    {
        var game = Game(w);
        var player = PlayerManager.Instance!;
        // The first tap sends the player to the left wall. The second is given only once x is
        // below -4.8, and the first point follows from it.
        Tap(w);
        w.StepUntil(() => player.Transform.Position.X < -4.8f, "the left wall");
        Tap(w);
        w.StepUntil(() => game.GetPoint() == 1, "the first point");
        // The square is placed 2 units above the player before it is activated, so it first
        // appears in the path of the climb and the hit does not depend on what the spawner has
        // placed.
        var square = game.GetCarre();
        square.Position = player.Transform.Position + new Vector3(0, 2, 0);
        square.SceneObject.SetActive(true);
        w.StepUntil(() => RevivePanel.ActiveSelf, "the revive offer");
        return player.Transform.Position;
    }

    /// <summary>
    /// Steps between finger down and finger up, so that press and release fall in different frames.
    /// </summary>
    internal static void Tap(AdTestWorld w)
    {
        var at = new Vector2(270, 700);
        w.Runtime.Input.FingerDown(0, at);
        w.Step();
        w.Runtime.Input.FingerUp(0, at);
        w.Step();
    }

    [Fact]
    public async Task Watching_the_ad_revives_the_player_at_the_hit_point_with_its_points()
    {
        await using var services = await ApiLocalServices.StartAsync();
        using var w = new AdTestWorld(services.BaseUrl, gameScene: true);
        w.WaitForIdentity();
        var game = Game(w);
        var hitAt = ScoreOnceAndHit(w);
        // Taken before the ad, as the mark for the check after the revive. Max throws on an empty
        // sequence of floats, so at least one obstacle must be active here.
        var highestBefore = game.obstacleCarrePrefabList.Concat(game.obstacleRectanglePrefabList)
            .Where(o => o.SceneObject.ActiveSelf).Max(o => o.Position.Y);

        w.Button("ButtonReviveAccept").Click();
        w.StepUntil(() => w.Started == 1, "the ad to start");
        // Game time stands still while the ad plays, which is why the player is still exactly at
        // the hit point below.
        Assert.Equal(0f, w.Runtime.Time.Scale);
        Assert.Single(w.Decoder.OpenedUrls);
        Assert.EndsWith("/media/gloopa-ad.mp4", w.Decoder.OpenedUrls[0]);
        Assert.Equal(hitAt, PlayerManager.Instance!.Transform.Position);
        w.StepUntil(() => w.Completed == 1, "the end of the ad");

        // It climbs on from the hit point, towards the wall of its half.
        var velocity = PlayerManager.Instance!.GetComponent<Gloopa.Engine.Physics.RigidBody2D>()!.Velocity;
        Assert.True(velocity.Y > 0);
        // A hit at exactly x = 0 counts as the right half.
        Assert.True(hitAt.X >= 0 ? velocity.X > 0 : velocity.X < 0);
        Assert.Equal(1f, w.Runtime.Time.Scale);
        Assert.False(RevivePanel.ActiveSelf);
        Assert.False(w.MessagePanel.ActiveSelf);
        Assert.Equal(1, game.GetPoint());
        // Obstacles up to the highest one of the time of the hit are cleared; active ones above
        // that mark are allowed.
        Assert.DoesNotContain(game.obstacleCarrePrefabList.Concat(game.obstacleRectanglePrefabList), o => o.SceneObject.ActiveSelf && o.Position.Y <= highestBefore);
        // The velocity was read with no step since the ad's end; a further 0.2 s shows that the
        // player really climbs.
        w.StepSeconds(0.2);
        Assert.True(PlayerManager.Instance!.Transform.Position.Y > hitAt.Y);
        Assert.Empty(w.LogLines("GameOver"));

        // The offer is used: the next hit ends the run three seconds later, with the panel hidden.
        var player = PlayerManager.Instance!;
        var square = game.GetCarre();
        square.Position = player.Transform.Position + new Vector3(0, 1.5f, 0);
        square.SceneObject.SetActive(true);
        w.StepUntil(() => w.CountLog("GameOver") == 1, "the game over", wallSeconds: 20);
        Assert.False(RevivePanel.ActiveSelf);
    }

    [Fact]
    public async Task With_the_ad_server_down_the_message_panel_offers_retry_and_give_up()
    {
        await using var services = await ApiLocalServices.StartAsync();
        using var w = new AdTestWorld(services.BaseUrl, gameScene: true);
        w.WaitForIdentity();
        ScoreOnceAndHit(w);
        // Set only now, so that the start and the identity request meet a working server. Null
        // leaves a path to its normal answer; only paths under /ads/ get the 503.
        services.Host.Faults.StatusForPath = path => path.StartsWith("/ads/", StringComparison.Ordinal) ? 503 : null;

        w.Button("ButtonReviveAccept").Click();
        w.StepUntil(() => w.MessagePanel.ActiveSelf, "the message panel");
        // The offer stays open behind the message, so that a retry can still lead to a revive.
        Assert.True(RevivePanel.ActiveSelf);
        Assert.Single(w.LogLines("Error: "));

        // Retry: the panel goes, the request is made again, and fails again.
        w.Button("ButtonAdRetry").Click();
        Assert.False(w.MessagePanel.ActiveSelf);
        w.StepUntil(() => w.MessagePanel.ActiveSelf, "the message panel again");
        // One "Error: " line for each failed attempt, so two after the retry.
        Assert.Equal(2, w.LogLines("Error: ").Count);
        Assert.Equal(0, w.Started);

        // Give up: the run ends at once.
        w.Button("ButtonAdGiveUp").Click();
        Assert.False(w.MessagePanel.ActiveSelf);
        Assert.False(RevivePanel.ActiveSelf);
        // No step follows the click, so the game over is logged within the click itself, unlike
        // the delayed end after a second hit.
        Assert.Equal(1, w.CountLog("GameOver"));
        Assert.Equal(1f, w.Runtime.Time.Scale);
    }

    [Fact]
    public async Task Any_ad_that_completes_while_the_reward_request_is_pending_delivers_the_reward()
    {
        await using var services = await ApiLocalServices.StartAsync();
        using var w = new AdTestWorld(services.BaseUrl, gameScene: true);
        w.WaitForIdentity();
        var hitAt = ScoreOnceAndHit(w);
        // A backend that takes the connection and never answers: the reward tag list stays on its way.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, which can be read from LocalEndpoint only after
        // Start. The system completes connections to a listening socket even though nothing here
        // accepts them.
        silent.Start();
        // Changed after the identity has arrived, so it is the reward request that goes to the
        // silent backend.
        GameConfig.Current.BackendBaseUrl = "http://127.0.0.1:" + ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;

        w.Button("ButtonReviveAccept").Click();
        Assert.True(w.Bridge.IsLoadingRewardAd);
        // A regular ad, handed to the player directly, plays to its end meanwhile.
        w.Player.PlayAdFromVASTTagXML(AdTestWorld.VideoVast());
        w.StepUntil(() => w.Completed == 1, "the end of the regular ad");

        // The reward request is over although its own tag request has had no answer.
        Assert.False(w.Bridge.IsLoadingRewardAd);
        Assert.False(RevivePanel.ActiveSelf);
        Assert.False(w.MessagePanel.ActiveSelf);
        Assert.Equal(1f, w.Runtime.Time.Scale);
        Assert.Empty(w.LogLines("GameOver"));
        w.StepSeconds(0.2);
        Assert.True(PlayerManager.Instance!.Transform.Position.Y > hitAt.Y);
    }

    [Fact]
    public async Task Repeated_accepts_while_a_request_is_pending_make_one_request()
    {
        await using var services = await ApiLocalServices.StartAsync();
        using var w = new AdTestWorld(services.BaseUrl, gameScene: true);
        w.WaitForIdentity();
        ScoreOnceAndHit(w);

        // There is no step between the three clicks, so the second and third come while the first
        // request is still pending.
        var accept = w.Button("ButtonReviveAccept");
        accept.Click();
        accept.Click();
        accept.Click();
        w.StepUntil(() => w.Started == 1, "the ad to start");

        Assert.Single(services.Host.AdTagRequests);
    }

    [Fact]
    public void The_continue_popup_opens_closed_and_answers_yes_at_once()
    {
        using var w = new AdTestWorld();
        var obj = new SceneObject("PopupContinue");
        var bounce = new SceneObject("Bounce", obj.Transform);
        var button = bounce.AddComponent(new Gloopa.Engine.UI.UiButton());
        // The references are set before AddComponent, because the popup already uses them when it
        // wakes: the checks right after it find the scale at (0, 0, 1) and the button disabled.
        var popup = new PopupContinue
        {
            imageFillAmount = bounce.AddComponent(new Gloopa.Engine.UI.UiImage { FillAmount = 0.4f }),
            button = button,
            toBounce = bounce.Transform,
        };
        obj.AddComponent(popup);
        Assert.Equal(new Vector3(0, 0, 1), bounce.Transform.LocalScale);
        Assert.False(button.Interactable);

        // Undoes the closed state by hand, so that the checks below can tell that the popup closed
        // itself again.
        bounce.Transform.LocalScale = Vector3.One;
        button.Interactable = true;
        var answers = new List<bool>();
        popup.OpenPopupContinue(answers.Add);
        popup.OpenPopupContinue(null);
        popup.OnClickedYes();

        // Two opens and a click on yes give a single answer, and an open with a null callback is
        // accepted.
        Assert.Equal(new[] { true }, answers);
        Assert.Equal(new Vector3(0, 0, 1), bounce.Transform.LocalScale);
        Assert.False(button.Interactable);
        Assert.False(popup.ClickedYes);
        // The fill amount keeps its first value, so no countdown has touched it.
        Assert.Equal(0.4f, popup.imageFillAmount.FillAmount);
    }
}
