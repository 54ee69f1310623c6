/*
 * Checks that trigger colliders report overlaps to both sides without stopping anything, and that
 * switched-off colliders take no part. Each test builds walls and one moving body, steps the
 * runtime at 60 steps a second, and reads the recorders and the body's final state. The last test
 * turns to a solid wall, to show that leaving and rejoining starts a new contact.
 */
using System.Numerics;
using Gloopa.Engine.Physics;
using static Gloopa.Engine.Tests.PhysicsTestScene;

namespace Gloopa.Engine.Tests;

public class PhysicsTriggerTests
{
    [Theory]
    [InlineData(3f, 2f)]
    [InlineData(30f, 2f)]
    [InlineData(30f, 0.1f)]
    public void A_body_passes_through_a_trigger_and_both_sides_hear_of_it_once(float speed, float thickness)
    {
        using var t = new TestRuntime();
        var zone = Wall("zone", new Vector2(3, 0), new Vector2(thickness, 20), trigger: true);
        var body = Body("player", Vector2.Zero, new Vector2(speed, 0), circle: true);
        var travel = 8f;

        // The steps needed for 8 units: 160 at speed 3 and 16 at speed 30. Rounding up can only
        // add a step, so the position is checked from below only.
        t.Steps((int)MathF.Ceiling(travel / speed * 60f));

        Assert.True(body.Position.X >= travel - 0.01f);
        // Compared exactly, since passing a trigger must not alter the velocity at all.
        Assert.Equal(speed, body.Velocity.X);
        // Each side is handed the other side's collider, and only once however many steps the
        // overlap lasts.
        Assert.Same(zone, Assert.Single(body.Recorder().Triggers));
        Assert.Same(body.GetComponent<CircleCollider2D>(), Assert.Single(zone.Recorder().Triggers));
        Assert.Empty(body.Recorder().Collisions);
        Assert.Empty(zone.Recorder().Collisions);
    }

    /// <summary>
    /// In the fast case a step covers 0.5 units. The sensor, 0.1 wide, ends one step at x = 3.0 and
    /// the next at 3.5, while the wall covers only 3.15 to 3.25.
    /// </summary>
    [Theory]
    [InlineData(6f, 1f)]
    [InlineData(30f, 0.1f)]
    public void A_trigger_on_a_moving_body_reports_overlaps_but_stops_nothing(float speed, float thickness)
    {
        using var t = new TestRuntime();
        // Between two step ends at 30 units a second, so only the sweep can see the overlap.
        var wall = Wall("Rectangle", new Vector2(3.2f, 0), new Vector2(thickness, 1));
        var sensor = Body("sensor", Vector2.Zero, new Vector2(speed, 0), circle: false, size: 0.1f);
        sensor.GetComponent<BoxCollider2D>()!.IsTrigger = true;

        t.Steps(60);

        // Sixty steps are one second, so an unhindered sensor has moved by exactly its speed.
        Assert.Equal(speed, sensor.Position.X, 2);
        Assert.Single(sensor.Recorder().Triggers);
        Assert.Single(wall.Recorder().Triggers);
    }

    [Fact]
    public void A_trigger_begins_again_after_the_overlap_ended()
    {
        using var t = new TestRuntime();
        var zone = Wall("zone", new Vector2(2, 0), new Vector2(1, 1), trigger: true);
        var body = Body("player", Vector2.Zero, new Vector2(6, 0), circle: true);

        // At 0.1 units a step the body reaches x = 4, clear of the zone's far edge at 2.5, so the
        // first overlap has ended before it turns back.
        t.Steps(40);
        body.Velocity = new Vector2(-6, 0);
        t.Steps(40);

        Assert.Equal(2, zone.Recorder().Triggers.Count);
        Assert.Equal(2, body.Recorder().Triggers.Count);
    }

    [Fact]
    public void A_disabled_collider_or_inactive_object_takes_part_in_nothing()
    {
        using var t = new TestRuntime();
        var disabled = Wall("WallRight", new Vector2(2, 0), new Vector2(0.5f, 20));
        disabled.Enabled = false;
        var inactive = Wall("Carre", new Vector2(4, 0), new Vector2(0.5f, 20));
        inactive.SceneObject.SetActive(false);
        var zone = Wall("zone", new Vector2(6, 0), new Vector2(0.5f, 20), trigger: true);
        zone.Enabled = false;
        var body = Body("player", Vector2.Zero, new Vector2(10, 0), circle: true);

        // Ten units in one second take the body through the places of all three colliders, at x =
        // 2, 4 and 6.
        t.Steps(60);

        Assert.True(body.Position.X > 9.9f);
        Assert.Empty(body.Recorder().Collisions);
        Assert.Empty(body.Recorder().Triggers);
        Assert.Empty(disabled.Recorder().Collisions);
        Assert.Empty(inactive.Recorder().Collisions);
        Assert.Empty(zone.Recorder().Triggers);
    }

    [Fact]
    public void A_collider_switched_off_and_on_while_touching_begins_again()
    {
        using var t = new TestRuntime();
        var wall = Wall("WallLeft", new Vector2(-2, 0), new Vector2(1, 20));
        var body = Body("player", Vector2.Zero, new Vector2(-6, 0), circle: true);
        // The wall's face is at x = -1.5, so the circle stops with its centre at -1.25 after about
        // 13 of the 30 steps.
        t.Steps(30);
        Assert.Single(body.Recorder().Collisions);

        // Off and on again with no step between: the wall looks unchanged to the next step, yet
        // the contact must count as a new one.
        wall.Enabled = false;
        wall.Enabled = true;
        // Drives the body into the wall again, so that there is a contact to begin.
        body.Velocity = new Vector2(-6, 0);
        t.Steps(5);

        Assert.Equal(2, body.Recorder().Collisions.Count);
        Assert.Equal(2, wall.Recorder().Collisions.Count);
        Assert.Equal(-1.25f, body.Position.X, 3);
    }
}
