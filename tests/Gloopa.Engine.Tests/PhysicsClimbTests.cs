using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Physics;
using static Gloopa.Engine.Tests.PhysicsTestScene;

namespace Gloopa.Engine.Tests;

/// <summary>The motion the game makes: climbing at a constant speed and jumping across between two walls.</summary>
public class PhysicsClimbTests
{
    private const float Climb = 5.5f;
    private const float Cross = 15f;

    private static RigidBody2D Climber()
    {
        var body = Body("Player", Vector2.Zero, new Vector2(-Cross, Climb), circle: true, size: 1.1f);
        body.GravityScale = 1f;
        // As the player does: every contact stops the horizontal motion.
        body.Recorder().OnCollision = c => body.Velocity = new Vector2(0, Climb);
        return body;
    }

    [Fact]
    public void Every_arrival_at_a_wall_begins_exactly_one_contact_and_the_body_never_enters_a_wall()
    {
        using var t = new TestRuntime();
        var left = Wall("WallLeft", new Vector2(-5.95f, 200), new Vector2(1, 420));
        var right = Wall("WallRight", new Vector2(5.95f, 200), new Vector2(1, 420));
        var body = Climber();
        var widest = 0f;

        for (var jump = 0; jump < 10; jump++)
        {
            for (var frame = 0; frame < 50; frame++)
            {
                // The motion loop keeps the horizontal speed and resets the climb once a frame.
                body.Velocity = new Vector2(body.Velocity.X, Climb);
                t.Step();
                widest = MathF.Max(widest, MathF.Abs(body.Position.X));
            }
            body.Velocity = new Vector2(body.Position.X >= 0 ? -Cross : Cross, Climb);
        }

        // Faces at +-5.45, radius 0.55.
        Assert.Equal(4.9f, widest, 3);
        Assert.Equal(5, left.Recorder().Collisions.Count);
        Assert.Equal(5, right.Recorder().Collisions.Count);
        Assert.Equal(10, body.Recorder().Collisions.Count);
        // Climbing all the while, less what gravity takes within each frame.
        Assert.InRange(body.Position.Y, 40f, 10 * 50 * Climb / 60f);
    }

    [Fact]
    public void Sliding_up_a_wall_of_overlapping_segments_never_pushes_the_body_off()
    {
        using var t = new TestRuntime();
        var wall = new SceneObject("WallLeft");
        wall.Transform.Position = new Vector3(-5.95f, 0, 0);
        var segments = new List<BoxCollider2D>();
        for (var i = 0; i < 3; i++)
        {
            var segment = new SceneObject("WallLeft Segment " + i, wall.Transform);
            segment.Transform.LocalPosition = new Vector3(0, i * 24.4f, 0);
            var box = segment.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(1, 24.5f);
            segments.Add(box);
        }
        var body = Climber();

        for (var frame = 0; frame < 60 * 10; frame++)
        {
            body.Velocity = new Vector2(body.Velocity.X, Climb);
            t.Step();
            if (frame > 60)
            {
                Assert.Equal(-4.9f, body.Position.X, 4);
            }
        }

        Assert.True(body.Position.Y > 50f);
        // One contact per segment reached, none in between.
        Assert.Equal(3, body.Recorder().Collisions.Count);
        Assert.Equal(new[] { "WallLeft Segment 0", "WallLeft Segment 1", "WallLeft Segment 2" },
            body.Recorder().Collisions.ConvertAll(c => c.OtherObject.Name));
    }
}
