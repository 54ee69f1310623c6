/*
 * Checks how MainCameraManager places the side walls and follows the player, and how the Utils
 * helpers measure an orthographic view. Most tests build the standard objects with TestScene.Load
 * and run one step, which places the walls. They then call UpdatePos by hand to see the effect of
 * a single camera update. One test builds a bare rig instead, to cover a scene without a main
 * camera.
 */
using System.Numerics;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

public class CameraFollowTests
{
    [Fact]
    public void With_the_default_constant_width_the_walls_stand_at_plus_minus_5_95_whatever_the_screen()
    {
        using var t = new GameTestRuntime(screenWidth: 1920, screenHeight: 400);
        var s = TestScene.Load(t);
        // Starts the wall at a wrong x, y and z to show that the whole position is overwritten,
        // with y and z going to 0.
        s.CameraManager.left.Position = new Vector3(-1, 8, 3);
        t.Step();
        Assert.Equal(new Vector3(-5.95f, 0, 0), s.CameraManager.left.Position);
        Assert.Equal(new Vector3(5.95f, 0, 0), s.CameraManager.right.Position);
    }

    [Theory]
    // screen, orthographic size 10: portrait uses half the visible width, landscape the orthographic size
    [InlineData(540, 960, 10f * 0.5625f)]
    [InlineData(960, 540, 10f)]
    public void Without_the_constant_width_the_walls_stand_at_0_85_of_the_smaller_half_extent(int width, int height, float halfExtent)
    {
        // At 540 by 960 the aspect is 0.5625, so the half width is 5.625 and the walls stand at
        // about 4.78. At 960 by 540 the half width exceeds the size of 10, so 10 is used and the
        // walls stand at 8.5.
        using var t = new GameTestRuntime(screenWidth: width, screenHeight: height);
        var s = TestScene.Load(t);
        s.CameraManager.useContantWidth = false;
        t.Step();
        Assert.Equal(-0.85f * halfExtent, s.CameraManager.left.Position.X, 4);
        Assert.Equal(0.85f * halfExtent, s.CameraManager.right.Position.X, 4);
    }

    [Fact]
    public void The_camera_stops_following_at_the_end_and_snaps_back_at_the_next_start()
    {
        using var t = new GameTestRuntime();
        var s = TestScene.Load(t);
        t.Step();
        var cam = s.CameraManager;
        s.Player.Transform.Position = new Vector3(2, 7, 0);
        cam.UpdatePos();
        // Only the height is taken from the player: x stays 0 although the player is at 2, and z
        // keeps the camera's -10.
        Assert.Equal(new Vector3(0, 7, -10), cam.Transform.Position);

        s.Game.GameOver();
        s.Player.Transform.Position = new Vector3(2, 12, 0);
        cam.UpdatePos();
        Assert.Equal(7, cam.Transform.Position.Y);

        // Starting again lifts the stop left by GameOver, and the next update jumps straight to
        // the player's height without easing.
        cam.OnStarted();
        cam.UpdatePos();
        Assert.Equal(new Vector3(0, 12, -10), cam.Transform.Position);
    }

    [Fact]
    public void Without_a_main_camera_the_walls_keep_their_places_and_the_camera_still_follows()
    {
        using var t = new GameTestRuntime();
        var left = new Gloopa.Engine.Core.SceneObject("WallLeft").Transform;
        var right = new Gloopa.Engine.Core.SceneObject("WallRight").Transform;
        var player = new Gloopa.Engine.Core.SceneObject("Player").Transform;
        left.Position = new Vector3(-3, 4, 1);
        right.Position = new Vector3(3, 4, 1);
        var rig = new Gloopa.Engine.Core.SceneObject("rig");
        var cam = rig.AddComponent<MainCameraManager>();
        cam.left = left;
        cam.right = right;
        cam.player = player;
        // Set to true so that the first step has to clear it, which shows that following begins
        // even when no camera is found for the walls.
        cam.stopFollow = true;

        t.Step();

        Assert.False(cam.stopFollow);
        Assert.Equal(new Vector3(-3, 4, 1), left.Position);
        Assert.Equal(new Vector3(3, 4, 1), right.Position);
        player.Position = new Vector3(1, 9, 0);
        cam.UpdatePos();
        Assert.Equal(new Vector3(0, 9, 0), rig.Transform.Position);
    }

    [Fact]
    public void Without_a_player_reference_the_camera_stays()
    {
        using var t = new GameTestRuntime();
        var s = TestScene.Load(t);
        t.Step();
        // A missing player must leave the position as it is and not throw.
        s.CameraManager.player = null!;
        s.CameraManager.UpdatePos();
        Assert.Equal(new Vector3(0, 0, -10), s.CameraManager.Transform.Position);
    }

    [Fact]
    public void Camera_helpers_measure_the_view_and_test_points_strictly_inside_it()
    {
        using var t = new GameTestRuntime(screenWidth: 500, screenHeight: 1000);
        var s = TestScene.Load(t);
        t.Step();
        var camera = s.Camera;
        // The size of 10 gives a height of 20, and the aspect of 0.5 a width of 10, so the view
        // reaches from -5 to 5 and from -10 to 10. A null camera measures 0.
        Assert.Equal(20f, Utils.GetHeight(camera));
        Assert.Equal(10f, Utils.GetWidth(camera));
        Assert.Equal(0f, Utils.GetHeight(null));
        Assert.Equal(0f, Utils.GetWidth(null));

        Assert.True(Utils.IsVisibleFrom(new Vector3(4.9f, 9.9f, 50), camera));
        // A point exactly on the edge counts as outside.
        Assert.False(Utils.IsVisibleFrom(new Vector3(5f, 0, 0), camera));
        Assert.False(Utils.IsVisibleFrom(new Vector3(0, -10f, 0), camera));

        var obstacle = s.Game.obstacleCarrePrefabList[0];
        obstacle.Position = Vector3.Zero;
        // The obstacle is in the middle of the view but inactive. The overload for a transform
        // needs an active object as well as a visible position.
        Assert.False(Utils.IsVisibleFrom(obstacle, camera));
        obstacle.SceneObject.SetActive(true);
        Assert.True(Utils.IsVisibleFrom(obstacle, camera));
    }
}
