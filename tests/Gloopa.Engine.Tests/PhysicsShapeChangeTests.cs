using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Physics;
using static Gloopa.Engine.Tests.PhysicsTestScene;

namespace Gloopa.Engine.Tests;

/// <summary>
/// A step reads a collider's world shape again only after something it depends on changed; each way of
/// changing it between steps must reach the next step.
/// </summary>
public class PhysicsShapeChangeTests
{
    public static TheoryData<string> Changes => new()
    {
        "own position", "parent position", "parent scale", "box size", "offset", "circle radius", "new parent",
        "trigger made solid",
    };

    /// <summary>A wall out of the way for some steps, then moved into the body's path by one kind of change.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_wall_moved_into_the_path_between_steps_stops_the_body(string change)
    {
        using var t = new TestRuntime();
        var holder = new SceneObject("holder");
        var wall = new SceneObject("wall", holder.Transform);
        Collider2D shape;
        if (change == "circle radius")
        {
            var circle = wall.AddComponent<CircleCollider2D>();
            circle.Radius = 0.1f;
            shape = circle;
        }
        else
        {
            shape = wall.AddComponent<BoxCollider2D>();
            ((BoxCollider2D)shape).Size = change == "box size" ? new Vector2(1, 1) : new Vector2(1, 20);
        }
        wall.AddComponent<ContactRecorder>();
        // In the way but a trigger, which stops nothing.
        shape.IsTrigger = change == "trigger made solid";
        // Out of the way: too far to the right for the body to reach, or too small to reach the path at y = 0.
        wall.Transform.Position = change switch
        {
            "box size" => new Vector3(5, 8, 0),
            "circle radius" => new Vector3(20, 0, 0),
            "trigger made solid" => new Vector3(5, 0, 0),
            _ => new Vector3(50, 0, 0),
        };
        var other = new SceneObject("other");
        other.Transform.Position = new Vector3(-45, 0, 0);
        var body = Body("player", Vector2.Zero, new Vector2(8, 0), circle: true);
        t.Steps(5);
        Assert.Empty(body.Recorder().Collisions);

        switch (change)
        {
            case "own position":
                wall.Transform.Position = new Vector3(5, 0, 0);
                break;
            case "parent position":
                holder.Transform.Position = new Vector3(-45, 0, 0);
                break;
            case "parent scale":
                // The wall's local x of 50 shrinks to 5.
                holder.Transform.LocalScale = new Vector3(0.1f, 1, 1);
                break;
            case "box size":
                ((BoxCollider2D)shape).Size = new Vector2(1, 20);
                break;
            case "offset":
                shape.Offset = new Vector2(-45, 0);
                break;
            case "circle radius":
                ((CircleCollider2D)shape).Radius = 15f;
                break;
            case "new parent":
                wall.Transform.SetParent(other.Transform, keepWorld: false);
                break;
            case "trigger made solid":
                shape.IsTrigger = false;
                break;
        }
        t.Steps(60);

        Assert.Single(body.Recorder().Collisions);
        Assert.InRange(body.Position.X, 0.5f, 5f);
    }

    [Fact]
    public void A_wall_put_under_a_moving_body_moves_with_it_and_one_taken_from_it_stands_still()
    {
        using var t = new TestRuntime();
        var wall = Wall("wall", new Vector2(5, 0), new Vector2(1, 4));
        var lift = new SceneObject("lift");
        var liftBody = lift.AddComponent<RigidBody2D>();
        liftBody.IsKinematic = true;
        var body = Body("player", Vector2.Zero, new Vector2(0, 0), circle: true);
        t.Steps(5);

        wall.Transform.SetParent(lift.Transform, keepWorld: true);
        liftBody.Velocity = new Vector2(0, 60);
        t.Steps(10);
        Assert.InRange(wall.WorldCenter.Y, 9f, 11f);

        // The body goes away: the wall stops where it is and blocks the player there.
        liftBody.DestroyComponent();
        t.Steps(1);
        var stoppedAt = wall.WorldCenter;
        body.Position = new Vector2(0, stoppedAt.Y);
        body.Velocity = new Vector2(8, 0);
        t.Steps(60);

        Assert.Equal(stoppedAt, wall.WorldCenter);
        Assert.Single(body.Recorder().Collisions);
        Assert.InRange(body.Position.X, 3f, 5f);
    }
}
