/*
 * Checks the two components that switch objects off by where the player is: CheckIfOutOfScreen,
 * which tests at enable and then once a second of game time whether its object lies behind the
 * player, and DesactivateIfPlayerFarAway, which measures the distance in the plane every frame.
 * Each test creates a GameTestRuntime first and builds a small scene in it with the helpers.
 * Camera and player have to exist before the checked object, because that object reads the
 * camera's height and runs its first test while MakeChecked is still at work.
 */
using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Physics;
using Gloopa.Engine.Rendering;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

public class OffScreenTests
{
    // Orthographic size 5: size = 10 and the behind threshold is 10 / 1.8.
    private const float Threshold = 10f / 1.8f;

    /// <summary>
    /// The orthographic size is half the visible height, so the default of 5 gives a checked object
    /// the size 10.
    /// </summary>
    private static Transform MakeCamera(float orthographicSize = 5f)
    {
        var obj = new SceneObject("Camera");
        obj.AddComponent(new Camera { IsMain = true, OrthographicSize = orthographicSize });
        return obj.Transform;
    }

    /// <summary>
    /// Gravity is off so that the player stays where a test puts it while frames run.
    /// </summary>
    private static Transform MakePlayer(Vector3 position)
    {
        var obj = new SceneObject("Player");
        obj.AddComponent(new RigidBody2D { GravityScale = 0 });
        obj.AddComponent<PlayerManager>();
        obj.Transform.Position = position;
        return obj.Transform;
    }

    /// <summary>
    /// The object is inactive while it is set up, because switching it on runs the first test,
    /// which needs the final position and rotation. The returned component may therefore belong to
    /// an object that has already been switched off again.
    /// </summary>
    private static CheckIfOutOfScreen MakeChecked(Vector3 position, Quaternion? rotation = null)
    {
        var obj = new SceneObject("Carre(Clone)");
        obj.SetActive(false);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation ?? Quaternion.Identity;
        var c = obj.AddComponent<CheckIfOutOfScreen>();
        obj.SetActive(true);
        return c;
    }

    [Fact]
    public void Size_is_the_visible_height_read_once_at_creation()
    {
        using var t = new GameTestRuntime();
        var cam = MakeCamera(5f);
        MakePlayer(Vector3.Zero);
        var c = MakeChecked(new Vector3(0, 3, 0));
        // Doubling 8 would give 16; the size stays at 10 because the camera is not read again.
        cam.SceneObject.GetComponent<Camera>()!.OrthographicSize = 8f;
        Assert.Equal(10f, c.size);
    }

    /// <summary>
    /// The comparison is strict: a lead of exactly 10 / 1.8, about 5.56, is not behind, and 0.001
    /// more is. The lead is signed, so a player 50 units below does not count however far away it
    /// is.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(Threshold, false)]
    [InlineData(Threshold + 0.001f, true)]
    [InlineData(-50f, false)]
    public void An_object_is_behind_once_the_player_is_more_than_size_over_1_8_past_it_along_its_up_axis(float playerAbove, bool behind)
    {
        using var t = new GameTestRuntime();
        MakeCamera();
        var player = MakePlayer(Vector3.Zero);
        var c = MakeChecked(new Vector3(3, 0, 0));
        // The player also differs from the object in x and z, which must not matter: only the
        // distance along the object's up axis is compared.
        player.Position = new Vector3(-2, playerAbove, 5);
        Assert.Equal(behind, c.IsBehind());
    }

    [Fact]
    public void An_object_turned_upside_down_is_behind_when_it_lies_far_enough_above_the_player()
    {
        using var t = new GameTestRuntime();
        MakeCamera();
        MakePlayer(Vector3.Zero);
        // Half a turn about Z points the up axis down. For the object at y = 6 the player then
        // lies +6 along that axis, more than 5.56; for the one at y = -6 it lies -6 along it.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        Assert.True(MakeChecked(new Vector3(0, 6, 0), turned).IsBehind());
        Assert.False(MakeChecked(new Vector3(0, -6, 0), turned).IsBehind());
    }

    [Fact]
    public void The_test_runs_at_enable_and_then_once_a_second_of_game_time()
    {
        using var t = new GameTestRuntime();
        MakeCamera();
        var player = MakePlayer(Vector3.Zero);
        var c = MakeChecked(Vector3.Zero);
        t.Step();
        player.Position = new Vector3(0, 6, 0);

        // At 60 steps a second, 56 steps since the enable are still short of the next test, and 10
        // more take the routine past it. The player was moved only after the first test, so the
        // object is behind unnoticed until then.
        t.Steps(55);
        Assert.True(c.SceneObject.ActiveSelf);
        t.Steps(10);
        Assert.False(c.SceneObject.ActiveSelf);

        // Taken out again (as a pool does) it starts a fresh routine, which tests at once.
        c.SceneObject.SetActive(true);
        Assert.False(c.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_frozen_game_suspends_the_once_a_second_test()
    {
        using var t = new GameTestRuntime();
        MakeCamera();
        var player = MakePlayer(Vector3.Zero);
        var c = MakeChecked(Vector3.Zero);
        t.Step();
        player.Position = new Vector3(0, 20, 0);
        t.Runtime.Time.Scale = 0;
        // 300 steps would be five seconds of tests at normal speed; at scale 0 the routine's wait
        // makes no progress. Once time runs again, 61 steps are enough to complete the second.
        t.Steps(300);
        Assert.True(c.SceneObject.ActiveSelf);
        t.Runtime.Time.Scale = 1;
        t.Steps(61);
        Assert.False(c.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_player_an_object_is_switched_off_at_its_first_test()
    {
        using var t = new GameTestRuntime();
        MakeCamera();
        // At 100 units up the object would not be behind a player near the origin, so it is the
        // lack of a player that switches it off.
        var c = MakeChecked(new Vector3(0, 100, 0));
        Assert.False(c.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_main_camera_size_stays_minus_one()
    {
        using var t = new GameTestRuntime();
        MakePlayer(Vector3.Zero);
        var c = MakeChecked(new Vector3(0, 1f, 0)); // the player 1 unit below: not behind
        // With size -1 the threshold becomes -1 / 1.8, about -0.56. A player 1 unit below gives
        // -1, which is not above it; with the object at y = 0.2 the lead is -0.2, which is, so the
        // object counts as behind although the player is still below it.
        Assert.Equal(-1f, c.size);
        Assert.True(c.SceneObject.ActiveSelf);
        c.Transform.Position = new Vector3(0, 0.2f, 0);
        Assert.True(c.IsBehind());
    }

    /// <summary>
    /// The limit itself still counts as near: 6 and 8 give a distance of exactly 10, while 6 and
    /// 8.01 give just over it.
    /// </summary>
    [Theory]
    [InlineData(6f, 8f, true)]
    [InlineData(6f, 8.01f, false)]
    [InlineData(0f, -10.5f, false)]
    public void Far_away_objects_switch_off_beyond_ten_units_in_the_plane(float dx, float dy, bool staysActive)
    {
        using var t = new GameTestRuntime();
        var player = MakePlayer(Vector3.Zero);
        var obj = new SceneObject("star");
        obj.Transform.Position = new Vector3(dx, dy, 40); // z is ignored
        obj.AddComponent<DesactivateIfPlayerFarAway>();
        t.Runtime.Time.Scale = 0; // checked every frame, frozen or not
        t.Step();
        Assert.Equal(staysActive, obj.ActiveSelf);
        Assert.Equal(Vector3.Zero, player.Position);
    }

    /// <summary>
    /// The opposite of CheckIfOutOfScreen, which switches its object off when there is no player:
    /// here even an object 500 units out stays on.
    /// </summary>
    [Fact]
    public void Far_away_test_does_nothing_without_a_player()
    {
        using var t = new GameTestRuntime();
        var obj = new SceneObject("star");
        obj.Transform.Position = new Vector3(500, 0, 0);
        obj.AddComponent<DesactivateIfPlayerFarAway>();
        t.Steps(3);
        Assert.True(obj.ActiveSelf);
    }
}
