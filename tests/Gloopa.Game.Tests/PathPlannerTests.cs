using Gloopa.Game.Autopilot;

namespace Gloopa.Game.Tests;

/// <summary>The autopilot's plan on hand-placed obstacles, with the game scene's numbers.</summary>
public class PathPlannerTests
{
    private const float Wall = 4.9f;

    private static PathPlanner Planner(params (float MinX, float MinY, float MaxX, float MaxY)[] boxes)
    {
        var p = new PathPlanner
        {
            Radius = 0.66f,
            LeftX = -Wall,
            RightX = Wall,
            CrossSpeed = 15f,
            ClimbPerStep = (5.5f - 9.81f / 60f) / 60f,
            StepSeconds = 1f / 60f,
            Horizon = 140,
        };
        foreach (var b in boxes)
        {
            p.AddObstacle(b.MinX, b.MinY, b.MaxX, b.MaxY);
        }
        return p;
    }

    // A bar reaching in from the right, its inner end at x = 0, 6 units above the player.
    private static readonly (float, float, float, float) BarFromRight = (0f, 5.75f, 17f, 6.25f);

    // A square in the middle of the field, 2 units above the player: right in the path of a crossing started now.
    private static readonly (float, float, float, float) SquareInThePath = (-0.55f, 1.45f, 0.55f, 2.55f);

    public static TheoryData<string, float, float, bool, (float, float, float, float)[], bool> Cases => new()
    {
        { "an empty field: cross now and score", Wall, 0f, true, Array.Empty<(float, float, float, float)>(), true },
        { "a tap is still on its way: wait", Wall, 0f, false, Array.Empty<(float, float, float, float)>(), false },
        { "a square in the path of the crossing: stay on the wall", Wall, 0f, true, new[] { SquareInThePath }, false },
        { "a bar on the own side ahead: cross", Wall, 0f, true, new[] { BarFromRight }, true },
        { "a bar on the own side and a square in the path: the square passes first, so wait", Wall, 0f, true, new[] { BarFromRight, SquareInThePath }, false },
        { "on the left wall the right bar is no threat and the square blocks: stay", -Wall, 0f, true, new[] { BarFromRight, SquareInThePath }, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void At_a_wall_the_plan_taps_only_when_the_crossing_and_what_follows_are_clear(
        string situation, float x, float y, bool canTap, (float, float, float, float)[] boxes, bool tap)
    {
        var planner = Planner(boxes);

        Assert.True(planner.ShouldTap(x, y, 0f, canTap) == tap, situation);
        Assert.Equal(0, planner.DoomedDecisions);
    }

    [Fact]
    public void Boxed_in_on_the_own_side_with_no_way_across_it_still_tries_the_crossing()
    {
        // A bar touching the player at its wall within a step, and a wall of squares across the whole field.
        var planner = Planner((2f, 0.7f, 17f, 1.2f), (-5f, 0.4f, 3f, 3f));

        Assert.True(planner.ShouldTap(Wall, 0f, 0f, canTap: true));
        Assert.Equal(1, planner.DoomedDecisions);
    }

    [Theory]
    [InlineData(0.5f, true)]   // right of the middle a tap sends it left: reverse now
    [InlineData(-1f, false)]   // left of the middle a tap would send it right again: wait until it is past the middle
    public void In_flight_towards_a_bar_it_reverses_at_the_first_step_a_tap_can(float x, bool tapNow)
    {
        // Flying right, climbing into a bar that reaches in from the right up to x = 2.5.
        var planner = Planner((2.5f, 0.4f, 17f, 0.9f));

        Assert.Equal(tapNow, planner.ShouldTap(x, 0f, 15f, canTap: true));
        Assert.Equal(0, planner.DoomedDecisions);
    }
}
