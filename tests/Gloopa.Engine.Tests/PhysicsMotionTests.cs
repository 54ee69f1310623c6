/*
 * Checks how bodies move: fast ones against thin walls, kinematic against dynamic ones, gravity,
 * and how frame time becomes physics steps. The tests set a velocity, run frames through the
 * TestRuntime and compare positions with values worked out from the shapes. A physics step is 1/60
 * second, so 60 default frames make one second. Helper bodies are 0.5 across unless a size is
 * given.
 */
using System.Numerics;
using static Gloopa.Engine.Tests.PhysicsTestScene;

namespace Gloopa.Engine.Tests;

public class PhysicsMotionTests
{
    /// <summary>
    /// At speed 90 a step covers 1.5 units, more than the wall and the body together (1.0), so a
    /// check of end positions alone could miss the wall. The longer frames put several steps into
    /// one frame.
    /// </summary>
    [Theory]
    [InlineData(5f, true, 1.0 / 60)]
    [InlineData(15f, true, 1.0 / 60)]
    [InlineData(30f, true, 1.0 / 60)]
    [InlineData(45f, true, 1.0 / 60)]
    [InlineData(90f, true, 1.0 / 60)]
    [InlineData(30f, true, 1.0 / 12)]
    [InlineData(30f, true, 0.5)]
    [InlineData(5f, false, 1.0 / 60)]
    [InlineData(30f, false, 1.0 / 60)]
    [InlineData(90f, false, 1.0 / 60)]
    [InlineData(30f, false, 1.0 / 12)]
    public void A_fast_body_stops_at_a_thin_wall_instead_of_passing_through(float speed, bool circle, double frame)
    {
        using var t = new TestRuntime();
        // A wall half a unit thick, as the game's walls are; the body is half a unit across.
        var wall = Wall("WallRight", new Vector2(5, 0), new Vector2(0.5f, 40));
        var body = Body("player", Vector2.Zero, new Vector2(speed, 3f), circle);

        // Ends after 120 frames or two seconds of runtime, whichever comes first, so long frames
        // need only a few rounds.
        for (var i = 0; i < 120 && t.Runtime.Time.SinceStart < 2.0; i++)
        {
            t.Step(frame);
        }

        // Wall centre 5, less half its thickness (0.25) and half the body (0.25). The speed along
        // the wall is kept in full.
        Assert.Equal(4.5f, body.Position.X, 3);
        Assert.Equal(0f, body.Velocity.X);
        Assert.Equal(3f, body.Velocity.Y);
        Assert.Single(body.Recorder().Collisions);
        Assert.Single(wall.Recorder().Collisions);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fast_body_is_not_stopped_by_a_corner_it_only_grazes(bool circle)
    {
        using var t = new TestRuntime();
        // Passes above the block by a hair more than the skin: no contact, no change of course.
        var block = Wall("Carre", new Vector2(5, 0), new Vector2(1, 1));
        // The block's top is at 0.5 and the body reaches 0.25 below its centre, so the gap is 0.77
        // - 0.75 = 0.02.
        var body = Body("player", new Vector2(0, 0.77f), new Vector2(30, 0), circle);

        t.Steps(40);

        Assert.True(body.Position.X > 15f);
        Assert.Equal(0.77f, body.Position.Y, 4);
        Assert.Empty(block.Recorder().Collisions);
    }

    [Fact]
    public void A_kinematic_body_moves_by_its_velocity_through_walls_and_still_reports_the_contact()
    {
        using var t = new TestRuntime();
        var wall = Wall("WallRight", new Vector2(2, 0), new Vector2(1, 20));
        var body = Body("platform", Vector2.Zero, new Vector2(6, 0), circle: false, kinematic: true);
        // Gravity is on so that the unchanged height below shows that it does not act on a
        // kinematic body.
        body.GravityScale = 1f;

        t.Steps(60);

        Assert.Equal(6f, body.Position.X, 2);
        Assert.Equal(0f, body.Position.Y, 4);
        Assert.Equal(new Vector2(6, 0), body.Velocity);
        Assert.Single(wall.Recorder().Collisions);
        Assert.Single(body.Recorder().Collisions);
    }

    [Fact]
    public void A_dynamic_body_stops_at_a_kinematic_one()
    {
        using var t = new TestRuntime();
        var blocker = Body("door", new Vector2(3, 0), Vector2.Zero, circle: false, size: 1f, kinematic: true);
        var body = Body("player", Vector2.Zero, new Vector2(10, 0), circle: true, size: 1f);

        t.Steps(60);

        // The door's left face is at 2.5 and the body's radius is 0.5; the kinematic door is not
        // pushed back.
        Assert.Equal(2f, body.Position.X, 3);
        Assert.Equal(new Vector2(3, 0), blocker.Position);
        Assert.Single(body.Recorder().Collisions);
        Assert.Single(blocker.Recorder().Collisions);
    }

    [Fact]
    public void Two_dynamic_bodies_push_each_other_apart_by_mass()
    {
        using var t = new TestRuntime();
        var heavy = Body("heavy", new Vector2(-2, 0), new Vector2(4, 0), circle: false, size: 1f);
        heavy.Mass = 3f;
        var light = Body("light", new Vector2(2, 0), new Vector2(-4, 0), circle: false, size: 1f);

        t.Steps(60);

        // Two half widths of 0.5: the bodies end up side by side, neither overlapping nor bouncing
        // apart.
        Assert.Equal(1f, light.Position.X - heavy.Position.X, 2);
        Assert.Single(heavy.Recorder().Collisions);
        Assert.Single(light.Recorder().Collisions);
        // All closing speed is gone; what is left moves both the way the heavier one went.
        Assert.Equal(heavy.Velocity.X, light.Velocity.X, 3);
        Assert.True(heavy.Velocity.X > 0f);
    }

    [Fact]
    public void Gravity_is_scaled_per_body()
    {
        using var t = new TestRuntime();
        var normal = Body("a", Vector2.Zero, Vector2.Zero, circle: true);
        normal.GravityScale = 1f;
        var double_ = Body("b", new Vector2(5, 0), Vector2.Zero, circle: true);
        double_.GravityScale = 2f;
        var none = Body("c", new Vector2(10, 0), Vector2.Zero, circle: true);

        t.Steps(60);

        Assert.Equal(-9.81f, normal.Velocity.Y, 2);
        Assert.Equal(-19.62f, double_.Velocity.Y, 2);
        Assert.Equal(Vector2.Zero, none.Velocity);
        // Both bodies take the same steps from height 0, so twice the acceleration gives twice the
        // fall.
        Assert.Equal(2f * normal.Position.Y, double_.Position.Y, 2);
    }

    /// <summary>
    /// The cap applies to the frame before the time scale does. A frame of 0.5 is cut to five
    /// steps' worth, 1/12 second; at scale 0.5 that leaves 1/24 second, or 2.5 steps, of which 2
    /// run. Capping after scaling would give 5.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 1.0f, 1)]
    [InlineData(1.0 / 30, 1.0f, 2)]
    [InlineData(1.0 / 12, 1.0f, 5)]
    [InlineData(0.5, 1.0f, 5)]
    [InlineData(3.0, 1.0f, 5)]
    [InlineData(0.5, 0.5f, 2)]
    [InlineData(0.5, 0f, 0)]
    public void A_frame_runs_at_most_five_physics_steps(double frame, float scale, int expected)
    {
        using var t = new TestRuntime();
        Body("player", Vector2.Zero, new Vector2(1, 0), circle: true);
        // One ordinary frame runs before the count is read, so the difference covers only the
        // frame under test.
        t.Step();
        t.Runtime.Time.Scale = scale;
        var before = t.Runtime.Physics.StepCount;

        t.Step(frame);

        Assert.Equal(expected, t.Runtime.Physics.StepCount - before);
    }

    [Fact]
    public void At_time_scale_zero_nothing_moves()
    {
        using var t = new TestRuntime();
        var body = Body("player", Vector2.Zero, new Vector2(5, 5), circle: true);
        body.GravityScale = 1f;
        t.Runtime.Time.Scale = 0f;

        t.Steps(100);

        Assert.Equal(Vector2.Zero, body.Position);
        // Gravity is on, yet the velocity is unchanged too: no step runs at all, rather than steps
        // of zero length.
        Assert.Equal(new Vector2(5, 5), body.Velocity);
    }
}
