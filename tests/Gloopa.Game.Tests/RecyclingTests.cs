/*
 * Checks how scene objects are put back into use as the view climbs. An ObstacleDestroyer is
 * switched off on a trigger contact, and a WallLeftManager segment leaps above its partner once it
 * has left the view. The tests build small scenes by hand and step the runtime so that physics and
 * visibility can act; Segment builds the walls.
 */
using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Physics;
using Gloopa.Engine.Rendering;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

public class RecyclingTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Any_trigger_contact_switches_an_obstacle_destroyer_off_and_parks_it_at_the_origin(bool obstacleIsTheMover)
    {
        using var t = new GameTestRuntime();
        var obstacle = new SceneObject("Carre(Clone)");
        obstacle.Transform.Position = new Vector3(3, 5, 0);
        obstacle.AddComponent(new BoxCollider2D { Size = new Vector2(1, 1) });
        obstacle.AddComponent<ObstacleDestroyer>();
        var sweeper = new SceneObject("sweeper");
        sweeper.Transform.Position = new Vector3(-3, 5, 0);
        sweeper.AddComponent(new BoxCollider2D { Size = new Vector2(1, 1), IsTrigger = true });
        var mover = obstacleIsTheMover ? obstacle : sweeper;
        // Only one of the two objects gets a body. The centres are 6 apart and the boxes 1 wide,
        // so they touch after 5 units, at 6 units a second about 0.83 s; the 120 steps below allow
        // 2 s.
        mover.AddComponent(new RigidBody2D { IsKinematic = true, GravityScale = 0, Velocity = new Vector2(obstacleIsTheMover ? -6 : 6, 0) });

        for (var i = 0; i < 120 && obstacle.ActiveSelf; i++)
        {
            t.Step();
        }

        Assert.False(obstacle.ActiveSelf);
        Assert.Equal(Vector3.Zero, obstacle.Transform.Position);
    }

    [Fact]
    public void A_wall_segment_that_scrolls_out_of_view_moves_24_4_above_its_partner_keeping_its_x_and_z()
    {
        using var t = new GameTestRuntime();
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent(new Camera { IsMain = true, OrthographicSize = 5 });
        var lower = Segment("WallLeft A", new Vector3(-2, 0, 0.5f));
        var upper = Segment("WallLeft B", new Vector3(-2, 10, 0.5f));
        lower.otherWall = upper.Transform;
        upper.otherWall = lower.Transform;
        t.Steps(2);
        // The segment has to be seen first, because the leap depends on going from visible to not
        // visible.
        Assert.True(lower.sr.IsVisible);

        // The partner moves from 10 to 11.5 before the leap, so the expected 11.5 + 24.4 = 35.9
        // shows that its current position is used, not the one it had at the start (which would
        // give 34.4).
        upper.Transform.Position = new Vector3(-2, 11.5f, 0.5f);
        camera.Transform.Position = new Vector3(0, 16, -10);
        t.Steps(3);

        Assert.Equal(new Vector3(-2, 11.5f + 24.4f, 0.5f), lower.Transform.Position);
        Assert.Equal(new Vector3(-2, 11.5f, 0.5f), upper.Transform.Position);
    }

    [Fact]
    public void A_wall_segment_never_seen_is_never_moved()
    {
        using var t = new GameTestRuntime();
        var camera = new SceneObject("Camera");
        camera.AddComponent(new Camera { IsMain = true, OrthographicSize = 5 });
        var far = Segment("WallRight A", new Vector3(2, 100, 0));
        var other = Segment("WallRight B", new Vector3(2, 200, 0));
        far.otherWall = other.Transform;
        // At y = 100 the segment is out of view from the first frame, so it never goes out of view
        // and stays put.
        t.Steps(10);
        Assert.Equal(new Vector3(2, 100, 0), far.Transform.Position);
    }

    /// <summary>
    /// Leaves otherWall to the caller, since two partners can only be linked once both exist.
    /// </summary>
    private static WallLeftManager Segment(string name, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var renderer = obj.AddComponent(new SpriteRenderer { Size = new Vector2(1, 4) });
        var leap = obj.AddComponent<WallLeftManager>();
        leap.sr = renderer;
        return leap;
    }
}
