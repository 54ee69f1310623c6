/*
 * Checks when InputTouch raises its static touch event and how the lookups inherited from
 * MonoBehaviorHelper behave as objects come and go. The touch tests share WithTouchInput, which
 * pairs a runtime with a counter, then feed raw finger events and step frames so that the input is
 * processed. The lookup tests read the properties of an empty Probe component before and after the
 * wanted object is created or destroyed.
 */
using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Physics;
using Gloopa.Engine.Rendering;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

public class InputAndLookupTests
{
    /// <summary>
    /// The count is returned as a function because the handler goes on changing the captured local;
    /// a plain int would stay at 0. The caller must dispose the runtime.
    /// </summary>
    private static (GameTestRuntime T, Func<int> Count) WithTouchInput()
    {
        var t = new GameTestRuntime();
        new SceneObject("InputTouch").AddComponent<InputTouch>();
        var n = 0;
        InputTouch.OnTouchScreen += () => n++;
        return (t, () => n);
    }

    [Fact]
    public void Two_fingers_put_down_in_one_frame_raise_the_event_once()
    {
        var (t, count) = WithTouchInput();
        using (t)
        {
            t.Runtime.Input.FingerDown(0, new Vector2(10, 10));
            // No frame runs between the two presses, so both arrive in the same step and must
            // count as one touch.
            t.Runtime.Input.FingerDown(1, new Vector2(50, 10));
            t.Step();
            Assert.Equal(1, count());
        }
    }

    [Fact]
    public void A_second_finger_while_the_first_is_held_and_moves_or_ends_raise_nothing()
    {
        var (t, count) = WithTouchInput();
        using (t)
        {
            t.Runtime.Input.FingerDown(0, new Vector2(10, 10));
            t.Step();
            t.Runtime.Input.FingerMoved(0, new Vector2(20, 10));
            t.Step();
            // The first finger is still down here, so this press must not count. The total of 1
            // comes from the first press alone.
            t.Runtime.Input.FingerDown(1, new Vector2(50, 10));
            t.Step();
            t.Step();
            t.Runtime.Input.FingerUp(0, new Vector2(20, 10));
            t.Step();
            Assert.Equal(1, count());
        }
    }

    [Fact]
    public void Each_new_tap_of_the_first_finger_raises_the_event()
    {
        var (t, count) = WithTouchInput();
        using (t)
        {
            for (var i = 0; i < 3; i++)
            {
                // Tap returns before its release has been processed. The two steps let the finger
                // go up and leave a frame without touch before the next press.
                t.Tap();
                t.Step();
                t.Step();
            }
            Assert.Equal(3, count());
        }
    }

    /// <summary>
    /// Adds nothing of its own; it gives the tests a component through which the inherited lookups
    /// can be read.
    /// </summary>
    private sealed class Probe : MonoBehaviorHelper
    {
    }

    [Fact]
    public void Player_transform_is_empty_before_a_player_exists_and_found_on_a_later_access()
    {
        using var t = new GameTestRuntime();
        var probe = new SceneObject("probe").AddComponent<Probe>();
        // This failed lookup must not be remembered, since the same probe has to find the player
        // further down.
        Assert.Null(probe.playerTransform);
        Assert.Null(probe.playerManager);

        var player = new SceneObject("Player");
        player.AddComponent(new RigidBody2D());
        var manager = player.AddComponent<PlayerManager>();

        Assert.Same(player.Transform, probe.playerTransform);
        Assert.Same(manager, probe.playerManager);
    }

    [Fact]
    public void A_destroyed_cached_object_is_looked_up_again()
    {
        using var t = new GameTestRuntime();
        var probe = new SceneObject("probe").AddComponent<Probe>();
        var first = new SceneObject("cam 1");
        first.AddComponent(new Camera { IsMain = true });
        Assert.Same(first.Transform, probe.camTransform);

        first.Destroy();
        t.Step();
        // The lookup must return null here and not the transform of the destroyed camera, although
        // that one was found before.
        Assert.Null(probe.camTransform);
        var second = new SceneObject("cam 2");
        second.AddComponent(new Camera { IsMain = true });
        Assert.Same(second.Transform, probe.camTransform);
    }

    [Fact]
    public void Lookups_find_the_scene_managers()
    {
        using var t = new GameTestRuntime();
        var s = TestScene.Load(t);
        t.Step();
        var probe = new SceneObject("probe").AddComponent<Probe>();
        Assert.Same(s.Game, probe.gameManager);
        Assert.Same(s.Sound, probe.soundManager);
        Assert.Same(s.CameraManager, probe.mainCameraManager);
        Assert.Same(s.Camera.Transform, probe.camTransform);
    }

    [Fact]
    public void The_colour_manager_lookup_waits_for_one_and_keeps_it_while_it_lives()
    {
        using var t = new GameTestRuntime();
        var probe = new SceneObject("probe").AddComponent<Probe>();
        Assert.Null(probe.colorManager);

        var first = new SceneObject("colours").AddComponent<ColorManager>();
        Assert.Same(first, probe.colorManager);
        // A second manager must not displace the first while the first is alive.
        new SceneObject("other colours").AddComponent<ColorManager>();
        Assert.Same(first, probe.colorManager);

        first.SceneObject.Destroy();
        t.Step();
        // Only the manager of "other colours" is left, so the lookup has to move on to it.
        Assert.NotNull(probe.colorManager);
        Assert.NotSame(first, probe.colorManager);
    }
}
