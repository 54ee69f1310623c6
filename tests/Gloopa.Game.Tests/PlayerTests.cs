/*
 * Plays runs in the loaded test scene and follows the player through its states: waiting with a
 * kinematic body, flying at climb speed 5 and 10 sideways, scoring at a wall after a jump, frozen
 * at an obstacle, and then revived or out. Most tests begin with Flying, which returns once
 * touches count, and then hand the player touches and contacts directly at chosen points; one lets
 * the physics step find the hit itself. A hit places the player at once, but the revive offer
 * opens only in a later step, so the tests step before they answer it through RewardRespawnStatus.
 * The end of a run is read from the "GameOver" lines in the log.
 */
using System.Numerics;
using Gloopa.Engine.Physics;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

public class PlayerTests
{
    /// <summary>Loads the scene, starts a run and waits out the 0.3 s start delay.</summary>
    private static TestScene Flying(GameTestRuntime t)
    {
        var s = TestScene.Load(t);
        t.Step();
        s.Game.buttonStart.Click();
        // 20 steps at 60 a second are 0.33 s, just past the delay.
        t.Steps(20);
        return s;
    }

    /// <summary>
    /// Moves the player without a wall contact, so velocity and a jump already begun stay as they
    /// are. Tests use it to choose the half in which the next touch lands.
    /// </summary>
    private static void PlaceAt(TestScene s, float x, float y) => s.Player.Transform.Position = new Vector3(x, y, 0);

    [Fact]
    public void Before_a_run_the_player_waits_at_the_origin_with_a_kinematic_body_and_ignores_touches()
    {
        using var t = new GameTestRuntime();
        var s = TestScene.Load(t);
        t.Step();
        Assert.Same(s.Player, PlayerManager.Instance);
        Assert.Equal(Vector3.Zero, s.Player.Transform.Position);
        Assert.True(s.Body.IsKinematic);

        t.Tap();
        t.Step();

        // The velocity was zero before the tap as well; a touch taken for a jump would have set it
        // to 10 sideways and 5 up.
        Assert.Equal(Vector2.Zero, s.Body.Velocity);
    }

    [Fact]
    public void A_run_starts_towards_the_left_wall_and_touches_count_only_after_the_start_delay()
    {
        using var t = new GameTestRuntime();
        var s = TestScene.Load(t);
        t.Step();
        s.Game.buttonStart.Click();
        // The click takes effect at once: body and velocity are checked without a step in between.
        Assert.False(s.Body.IsKinematic);
        Assert.Equal(new Vector2(-10, 5), s.Body.Velocity);

        t.Steps(5);
        // In the left half a touch that counted would turn the player to +10. The velocity staying
        // at -10 therefore shows that the tap, 5 steps or 0.08 s into the run, was ignored.
        PlaceAt(s, -2, s.Player.Transform.Position.Y);
        t.Tap();
        Assert.Equal(-10, s.Body.Velocity.X);

        // 25 steps, about 0.42 s, have now passed since the click, and the player is still in the
        // left half, so the same tap sends it right.
        t.Steps(20);
        t.Tap();
        Assert.Equal(new Vector2(10, 5), s.Body.Velocity);
    }

    /// <summary>
    /// The middle belongs to the right half: x = 0 sends the player left, and only a negative x
    /// sends it right.
    /// </summary>
    [Theory]
    [InlineData(0f, -10f)]
    [InlineData(3f, -10f)]
    [InlineData(-0.01f, 10f)]
    public void A_touch_sends_the_player_across_to_the_other_half(float x, float expectedVx)
    {
        using var t = new GameTestRuntime();
        var s = Flying(t);
        PlaceAt(s, x, 10);

        s.Player.OnTouchScreen();

        Assert.Equal(new Vector2(expectedVx, 5), s.Body.Velocity);
    }

    [Fact]
    public void The_motion_loop_keeps_the_climb_speed_and_the_camera_on_the_player_height()
    {
        using var t = new GameTestRuntime();
        var s = Flying(t);
        // One step replaces the vertical speed, -20 becoming 5, and leaves the sideways speed of 3
        // alone.
        s.Body.Velocity = new Vector2(3, -20);
        t.Step();
        Assert.Equal(new Vector2(3, 5), s.Body.Velocity);
        Assert.Equal(s.Player.Transform.Position.Y, s.CameraManager.Transform.Position.Y);
        Assert.Equal(-10, s.CameraManager.Transform.Position.Z);
    }

    [Fact]
    public void The_first_wall_after_the_start_scores_nothing_and_a_jump_scores_exactly_once()
    {
        using var t = new GameTestRuntime();
        var s = Flying(t);

        // No touch came before this contact, so there is no jump to score. The wall still stops
        // the sideways motion while the climb goes on.
        s.Contact(s.WallLeft, new Vector2(-5, 2));
        Assert.Equal(0, s.Game.GetPoint());
        Assert.Equal(new Vector2(0, 5), s.Body.Velocity);

        PlaceAt(s, -5, 2);
        s.Player.OnTouchScreen();
        s.Contact(s.WallRight, new Vector2(5, 4));
        // One decay is already off the 0.02 when the shake is read.
        Assert.Equal(0.02f - CameraShake.shakeDecay, CameraShake.shakeIntensity, 6); // the light shake of a point
        // The first contact used up the jump, so neither touching the same wall again nor reaching
        // the other one adds a point or a splash.
        s.Contact(s.WallRight, new Vector2(5, 4.5f));
        s.Contact(s.WallLeft, new Vector2(-5, 5));

        Assert.Equal(1, s.Game.GetPoint());
        Assert.Equal("1", s.Game.pointText.Text);
        var splash = Assert.Single(t.Runtime.Rendering.Effects, e => e.Name.StartsWith("Right", StringComparison.Ordinal));
        Assert.Equal(new Vector3(5, 4, 0), splash.Transform.Position);
        Assert.DoesNotContain(t.Runtime.Rendering.Effects, e => e.Name.StartsWith("Left", StringComparison.Ordinal));
    }

    [Fact]
    public void A_point_allocates_nothing_once_each_side_has_scored_before()
    {
        using var t = new GameTestRuntime();
        var s = Flying(t);
        // Built before the measuring, so that the collisions and their arrays are not counted as
        // cost of a point.
        var hits = new[]
        {
            new Collision2D(s.PlayerCollider, s.WallRight, new[] { new Vector2(5, 4) }),
            new Collision2D(s.PlayerCollider, s.WallLeft, new[] { new Vector2(-5, 5) }),
        };
        // Each round needs its own touch, since a contact without a jump scores nothing. The step
        // after the touch comes before the first reading, which keeps the cost of the jump itself
        // out of the result. The counter covers this thread only.
        long ScoreOn(Collision2D hit)
        {
            PlaceAt(s, 0, 4);
            s.Player.OnTouchScreen();
            t.Step();
            // The score text, the splash and the shake of the point, and the frame that shows them.
            var before = GC.GetAllocatedBytesForCurrentThread();
            s.Player.OnCollision(hit.OtherCollider.SceneObject, hit);
            t.Step();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Long enough for the splash to end and the shake to run out.
            t.Steps(90);
            return allocated;
        }
        // Two rounds for each side, so that whatever is created on first use exists before the
        // measured points.
        for (var i = 0; i < 4; i++)
        {
            ScoreOn(hits[i % 2]);
        }

        var points = s.Game.GetPoint();
        Assert.Equal(0, ScoreOn(hits[0]));
        Assert.Equal(0, ScoreOn(hits[1]));
        // Shows that both measured contacts really scored; a contact that was ignored would also
        // allocate nothing.
        Assert.Equal(points + 2, s.Game.GetPoint());
    }

    [Fact]
    public void A_point_and_a_hit_in_one_step_allocate_nothing_after_a_revive()
    {
        using var t = new GameTestRuntime();
        var s = Flying(t);
        var wall = new Collision2D(s.PlayerCollider, s.WallRight, new[] { new Vector2(5, 4) });
        var square = new Collision2D(s.PlayerCollider, s.Obstacle, new[] { new Vector2(1.5f, 6) });
        // Returns the bytes allocated by the two contact calls alone. The step that follows them
        // is outside the measurement, so the work done in later frames of the game-over sequence
        // is not part of the result.
        long PointAndHit()
        {
            PlaceAt(s, 0, 4);
            s.Player.OnTouchScreen();
            t.Step();
            // Both contacts begin in one physics step: the point, then the hit that starts the game-over sequence.
            var before = GC.GetAllocatedBytesForCurrentThread();
            s.Player.OnCollision(wall.OtherCollider.SceneObject, wall);
            s.Player.OnCollision(square.OtherCollider.SceneObject, square);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            t.Step();
            return allocated;
        }
        // The first time, with a point scored before it, warms the path; the revive puts the player back in the air.
        PlaceAt(s, 0, 4);
        s.Player.OnTouchScreen();
        s.Contact(s.WallLeft, new Vector2(-5, 3));
        t.Steps(90);
        PointAndHit();
        t.Step();
        // RewardRespawnStatus acts only while an offer is open, so without this state the revive
        // below would be ignored.
        Assert.True(s.Player.IsOfferOpen);
        s.Player.RewardRespawnStatus(true);
        t.Steps(90);
        // The measured round has to begin in flight, because a frozen player ignores both the
        // touch and the contacts.
        Assert.False(s.Body.IsKinematic);

        var allocated = PointAndHit();

        Assert.Equal(0, allocated);
        // One point from the warm-up at the left wall and one from each PointAndHit; the revive
        // between them kept the score.
        Assert.Equal(3, s.Game.GetPoint());
        t.Step();
        Assert.True(s.Body.IsKinematic);
        // The offer comes once a run: after the second hit the player is frozen, but no panel
        // opens.
        Assert.False(s.Player.IsOfferOpen);
        Assert.False(s.Panel.ActiveSelf);
    }

    [Fact]
    public void A_jump_reversed_in_mid_flight_scores_once_on_the_first_wall_reached()
    {
        using var t = new GameTestRuntime();
        var s = Flying(t);
        // The touch at x = -5 sends the player right and the one at x = 1 sends it back left. Both
        // belong to one jump, so the first wall uses it up and the second scores nothing.
        PlaceAt(s, -5, 2);
        s.Player.OnTouchScreen();
        PlaceAt(s, 1, 3);
        s.Player.OnTouchScreen();
        Assert.Equal(-10, s.Body.Velocity.X);

        s.Contact(s.WallLeft, new Vector2(-5, 5));
        s.Contact(s.WallRight, new Vector2(5, 6));

        Assert.Equal(1, s.Game.GetPoint());
    }

    [Fact]
    public void An_obstacle_ends_the_run_even_after_a_jump_freezing_the_player_and_offering_the_revive()
    {
        using var t = new GameTestRuntime();
        var s = Flying(t);
        // A jump is under way, so a wall contact would score here; the obstacle must end it
        // without a point.
        PlaceAt(s, -5, 2);
        s.Player.OnTouchScreen();

        s.Contact(s.Obstacle, new Vector2(1.5f, 6));

        Assert.Equal(new Vector3(1.5f, 6, 0), s.Player.Transform.Position);
        Assert.Equal(0, s.Game.GetPoint());
        // The contact itself only moves the player to the point touched; the panel opens in the
        // step that follows.
        Assert.False(s.Panel.ActiveSelf);
        t.Step();
        Assert.True(s.Body.IsKinematic);
        Assert.Equal(Vector2.Zero, s.Body.Velocity);
        Assert.False(s.PlayerCollider.Enabled);
        Assert.True(s.Panel.ActiveSelf);
        // Far stronger than the shake of a point, which starts at 0.02.
        Assert.True(CameraShake.shakeIntensity > 0.09f);

        // Frozen: touches and contacts are ignored, and nothing ends the run by itself.
        s.Player.OnTouchScreen();
        s.Contact(s.WallRight, new Vector2(5, 6));
        // Ten seconds at 60 steps a second: the offer has no time limit that would end the run.
        t.Steps(600);
        Assert.Equal(Vector2.Zero, s.Body.Velocity);
        Assert.Equal(0, t.CountLog("GameOver"));
    }

    /// <summary>Notes where the player's real contacts with obstacles touched, as the physics step reports them.</summary>
    private sealed class ObstacleContacts : Gloopa.Engine.Core.Component
    {
        /// <summary>
        /// Gets one entry for each contact that begins, so a player pushed out of the obstacle and
        /// touching it again would show up as a second entry.
        /// </summary>
        public List<Vector2> Points { get; } = new();

        protected override void OnCollisionBegin(Gloopa.Engine.Physics.Collision2D collision)
        {
            // Walls report contacts to the player as well; the name keeps them out of the list.
            if (collision.OtherCollider.SceneObject.Name.Contains("Carre", StringComparison.Ordinal))
            {
                Points.Add(collision.FirstContact);
            }
        }
    }

    [Fact]
    public void A_real_hit_freezes_the_player_at_the_contact_point_and_keeps_it_there()
    {
        using var t = new GameTestRuntime();
        var s = Flying(t);
        var contacts = s.Player.SceneObject.AddComponent<ObstacleContacts>();
        // Without sideways speed the player climbs straight into the square placed above it.
        s.Body.Velocity = new Vector2(0, 5);
        var at = s.Player.Transform.Position;
        // A square straight above the climbing player: the physics step finds the contact itself.
        s.Obstacle.Transform.Position = new Vector3(at.X, at.Y + 1.6f, 0);

        var positions = new List<Vector3>();
        // The square is 1.6 units away, less than 0.32 s at speed 5, so 60 steps are ample. The
        // limit turns a missed contact into a failed assertion instead of an endless loop.
        for (var i = 0; i < 60 && !s.Panel.ActiveSelf; i++)
        {
            t.Step();
            if (contacts.Points.Count > 0)
            {
                positions.Add(s.Player.Transform.Position);
            }
        }

        Assert.True(s.Panel.ActiveSelf);
        var hit = new Vector3(Assert.Single(contacts.Points), 0);
        // From the contact's own frame on, never pushed back out of the obstacle.
        Assert.All(positions, p => Assert.Equal(hit, p));
        t.Steps(30);
        Assert.Equal(hit, s.Player.Transform.Position);

        // The revive does not move the player either: the run goes on from the point of the hit.
        s.Player.RewardRespawnStatus(true);
        Assert.Equal(hit, s.Player.Transform.Position);
    }

    [Fact]
    public void A_second_obstacle_in_the_same_hit_neither_moves_the_player_nor_starts_the_sequence_again()
    {
        using var t = new GameTestRuntime();
        var s = Flying(t);
        // The two contacts come without a step between them and at different points, so the final
        // position tells which of them placed the player.
        s.Contact(s.Obstacle, new Vector2(1, 6));
        s.Contact(s.Obstacle, new Vector2(-2, 7));

        Assert.Equal(new Vector3(1, 6, 0), s.Player.Transform.Position);
        t.Step();

        // One sequence: one game-over sound.
        var output = (Gloopa.Engine.Audio.HeadlessAudioOutput)t.Runtime.Audio.Output;
        Assert.Single(output.LiveVoices, v => ReferenceEquals(v.Clip, s.Sound.musicGameOver) && !v.IsStopped);
        Assert.True(s.Panel.ActiveSelf);
    }

    [Fact]
    public void The_revive_answers_act_only_on_a_player_frozen_at_a_hit_with_its_offer_open()
    {
        using var t = new GameTestRuntime();
        var s = Flying(t);
        var velocity = s.Body.Velocity;

        // Flying, no offer: a late reward or refusal changes nothing.
        s.Player.RewardRespawnStatus(true);
        s.Player.RewardRespawnStatus(false);
        s.Player.RewardedVideoSuccess();
        s.Player.LoadAdRevival();

        Assert.Equal(velocity, s.Body.Velocity);
        Assert.Equal(0, t.CountLog("GameOver"));
        // One line for each of the four calls above: an answer without an open offer is logged and
        // otherwise ignored.
        Assert.Equal(4, t.Runtime.Log.Recent.Count(l => l.Text.StartsWith("revive: ", StringComparison.Ordinal)));

        // Declined at a hit: the run has ended; a late reward cannot bring it back.
        s.Contact(s.Obstacle, new Vector2(0, 6));
        t.Step();
        s.Player.RewardRespawnStatus(false);
        s.Player.RewardRespawnStatus(true);
        s.Player.RewardedVideoSuccess();

        // Still one after the late rewards. The frozen body and the disabled collider below show
        // that they did not put the player back in flight either.
        Assert.Equal(1, t.CountLog("GameOver"));
        Assert.True(s.Body.IsKinematic);
        Assert.False(s.PlayerCollider.Enabled);
    }

    [Fact]
    public void Declining_the_offer_ends_the_run_at_once()
    {
        using var t = new GameTestRuntime();
        var s = Flying(t);
        s.Contact(s.Obstacle, new Vector2(0, 6));
        t.Step();

        s.Player.RewardRespawnStatus(false);

        Assert.False(s.Panel.ActiveSelf);
        // Refusing needs no further step, unlike the second hit of a run, where the end comes
        // three seconds later.
        Assert.Equal(1, t.CountLog("GameOver"));
    }

    [Fact]
    public void A_revive_clears_the_obstacles_keeps_the_points_and_the_second_hit_ends_the_run_three_seconds_later()
    {
        using var t = new GameTestRuntime();
        var s = Flying(t);
        s.Game.Add1Point();
        t.Steps(10);
        // There must be obstacles to clear, or the count of zero after the revive would prove
        // nothing.
        Assert.True(s.Game.GetCount() > 0);
        // Kept to show later that the new obstacles are all placed above the ones that were
        // cleared.
        var highest = s.ActiveObstacles().Max(o => o.Position.Y);
        PlaceAt(s, -5, 2);
        s.Player.OnTouchScreen(); // a jump that never reached a wall
        s.Contact(s.Obstacle, new Vector2(2, 7));
        t.Step();
        // Set by hand, so that the check after the revive shows the revive clearing it.
        s.CameraManager.stopFollow = true;

        s.Player.RewardRespawnStatus(true);

        Assert.False(s.Panel.ActiveSelf);
        Assert.Equal(0, s.Game.GetCount());
        Assert.False(s.Body.IsKinematic);
        Assert.True(s.PlayerCollider.Enabled);
        Assert.Equal(new Vector2(10, 5), s.Body.Velocity); // hit at x >= 0: on towards the right wall
        Assert.False(s.CameraManager.stopFollow);
        Assert.Equal(1, s.Game.GetPoint());
        // The count is zero right after the revive; the new obstacles appear over the next steps.
        t.Steps(2);
        Assert.True(s.ActiveObstacles().Min(o => o.Position.Y) > highest);

        // The jump from before the hit still scores on the first wall reached.
        s.Contact(s.WallRight, new Vector2(5, 8));
        Assert.Equal(2, s.Game.GetPoint());

        s.Contact(s.Obstacle, new Vector2(3, 9));
        t.Step();
        Assert.False(s.Panel.ActiveSelf);
        // With the step before it this makes 171 steps, or 2.85 s, still inside the three seconds;
        // 15 more reach 3.1 s and the run has ended.
        t.Steps(170);
        Assert.Equal(0, t.CountLog("GameOver"));
        t.Steps(15);
        Assert.Equal(1, t.CountLog("GameOver"));
        // The point added by hand and the one scored after the revive, saved when the run ends.
        Assert.Equal(2, t.Runtime.Settings.GetInt("LAST_SCORE"));
    }

    /// <summary>
    /// A revive and a touch choose opposite ways: at x = -0.5 a touch would send the player right,
    /// away from the near wall, while the revive sends it on to the left.
    /// </summary>
    [Fact]
    public void A_revived_player_hit_in_the_left_half_moves_on_to_the_left()
    {
        using var t = new GameTestRuntime();
        var s = Flying(t);
        s.Contact(s.Obstacle, new Vector2(-0.5f, 7));
        t.Step();

        s.Player.RewardRespawnStatus(true);

        Assert.Equal(new Vector2(-10, 5), s.Body.Velocity);
    }

    [Fact]
    public void The_end_of_the_run_makes_the_body_kinematic()
    {
        using var t = new GameTestRuntime();
        var s = Flying(t);
        // Ends the run without a hit, so the body is stopped by the game's end itself and not by
        // the freeze at an obstacle.
        s.Game.GameOver();
        Assert.True(s.Body.IsKinematic);
    }
}
