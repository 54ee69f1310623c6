namespace Gloopa.Game.Autopilot;

/// <summary>
/// Decides, one physics step at a time, whether a tap now keeps the player alive over the part of the climb
/// that can be seen. The player's path is simple enough to predict exactly: it climbs a fixed distance per
/// step, crosses at a fixed speed and stops at a wall. A tap queued now takes effect one step later (the touch
/// is seen in the next frame, after that frame's physics), and its side follows the player's x then.
/// <para>
/// The search runs backwards over the steps of the horizon: standing at a wall at step t is safe when the
/// wall stays clear to the horizon, or when a later step or a crossing started at t leads to a safe place on
/// the other wall. Crossings are simulated with two samples per step against the obstacle boxes grown by the
/// player's radius and a margin. Nothing here allocates once the arrays have their size.
/// </para>
/// </summary>
public sealed class PathPlanner
{
    public const int MaxHorizon = 400;
    private const int Left = 0;
    private const int Right = 1;
    private const int SamplesPerStep = 2;

    private PlannerBox[] _boxes = new PlannerBox[32];
    private int _boxCount;
    private readonly bool[] _blocked = new bool[2 * (MaxHorizon + 2)];
    private readonly bool[] _good = new bool[2 * (MaxHorizon + 2)];
    private readonly bool[] _goodTap = new bool[2 * (MaxHorizon + 2)];

    /// <summary>Player radius plus the contact skin and a safety margin.</summary>
    public float Radius { get; set; } = 0.65f;

    /// <summary>Player x when it rests against the left wall.</summary>
    public float LeftX { get; set; } = -4.9f;

    /// <summary>Player x when it rests against the right wall.</summary>
    public float RightX { get; set; } = 4.9f;

    /// <summary>Horizontal speed of a jump (world units per second).</summary>
    public float CrossSpeed { get; set; } = 15f;

    /// <summary>Height gained in one physics step.</summary>
    public float ClimbPerStep { get; set; } = 5.5f / 60f;

    /// <summary>Length of one physics step in seconds.</summary>
    public float StepSeconds { get; set; } = 1f / 60f;

    /// <summary>Steps ahead the planner looks; what lies beyond is unknown and counts as safe.</summary>
    public int Horizon { get; set; } = 130;

    /// <summary>Steps at which the last decision found the player would be hit whatever it did (0: none).</summary>
    public int DoomedDecisions { get; private set; }

    public void ClearObstacles() => _boxCount = 0;

    public void AddObstacle(float minX, float minY, float maxX, float maxY)
    {
        if (_boxCount == _boxes.Length)
        {
            Array.Resize(ref _boxes, _boxes.Length * 2);
        }
        _boxes[_boxCount++] = new PlannerBox(minX, minY, maxX, maxY);
    }

    /// <summary>
    /// True when a tap should be queued now. <paramref name="canTap"/> is false while the previous tap is
    /// still being delivered; the plan then only waits.
    /// </summary>
    public bool ShouldTap(float x, float y, float vx, bool canTap)
    {
        var h = Math.Clamp(Horizon, 4, MaxHorizon);
        FillBlocked(y, h);
        FillGood(y, h);
        var atWall = MathF.Abs(vx) < 0.01f;
        if (atWall)
        {
            var side = x < 0 ? Left : Right;
            if (canTap && _goodTap[Index(side, 0)])
            {
                return true;
            }
            if (StaySafe(side, 1, h))
            {
                return false;
            }
            // Nothing found keeps the player alive: try the crossing, the one move that can change the outcome.
            DoomedDecisions++;
            return canTap;
        }
        return ShouldTapInFlight(x, y, vx, canTap, h);
    }

    private bool StaySafe(int side, int t, int h) => t > h || _good[Index(side, t)];

    /// <summary>In mid-flight: keep going when that ends somewhere safe, else reverse at the first step that does.</summary>
    private bool ShouldTapInFlight(float x, float y, float vx, bool canTap, int h)
    {
        if (Fly(x, y, vx, 0, h, out var arrival, out var side) && (arrival > h || StaySafe(side, arrival, h)))
        {
            return false;
        }
        // A tap decided at step k moves on one step as before, then takes the side of x at that step.
        var px = x;
        var py = y;
        for (var k = 0; k <= h; k++)
        {
            var nx = px + vx * StepSeconds;
            var ny = py + ClimbPerStep;
            if (nx <= LeftX || nx >= RightX || Hits(px, py, nx, ny))
            {
                break;
            }
            var tapVx = nx >= 0 ? -CrossSpeed : CrossSpeed;
            if (MathF.Sign(tapVx) != MathF.Sign(vx)
                && Fly(nx, ny, tapVx, k + 1, h, out arrival, out side)
                && (arrival > h || StaySafe(side, arrival, h)))
            {
                return k == 0 && canTap;
            }
            px = nx;
            py = ny;
        }
        DoomedDecisions++;
        return false;
    }

    private void FillBlocked(float y0, int h)
    {
        for (var t = 0; t <= h + 1; t++)
        {
            var y = y0 + t * ClimbPerStep;
            _blocked[Index(Left, t)] = HitsPoint(LeftX, y);
            _blocked[Index(Right, t)] = HitsPoint(RightX, y);
        }
    }

    private void FillGood(float y0, int h)
    {
        for (var t = h; t >= 0; t--)
        {
            for (var side = Left; side <= Right; side++)
            {
                var i = Index(side, t);
                if (_blocked[i])
                {
                    _good[i] = false;
                    _goodTap[i] = false;
                    continue;
                }
                // A crossing is only worth simulating where staying is not already safe, and at the
                // present step, where it decides whether to tap now.
                var stays = t == h || _good[Index(side, t + 1)];
                _goodTap[i] = (!stays || t == 0) && CrossingSafe(side, t, y0, h);
                _good[i] = stays || _goodTap[i];
            }
        }
    }

    /// <summary>A tap decided at step t while resting at the wall of <paramref name="side"/>.</summary>
    private bool CrossingSafe(int side, int t, float y0, int h)
    {
        // The step after the decision still goes straight up along the wall.
        if (_blocked[Index(side, t + 1)])
        {
            return false;
        }
        var x = side == Left ? LeftX : RightX;
        var y = y0 + (t + 1) * ClimbPerStep;
        var vx = x >= 0 ? -CrossSpeed : CrossSpeed;
        return Fly(x, y, vx, t + 1, h, out var arrival, out var other) && (arrival > h || StaySafe(other, arrival, h));
    }

    /// <summary>Flies from (x, y) at step t until a wall is reached (true, with the step and side) or an obstacle is hit.</summary>
    private bool Fly(float x, float y, float vx, int t, int h, out int arrival, out int side)
    {
        var yEnd = y + (MathF.Abs((vx < 0 ? LeftX : RightX) - x) / CrossSpeed / StepSeconds + 2) * ClimbPerStep;
        var first = _boxCount;
        var last = -1;
        for (var i = 0; i < _boxCount; i++)
        {
            if (_boxes[i].MaxY + Radius >= y && _boxes[i].MinY - Radius <= yEnd)
            {
                first = Math.Min(first, i);
                last = i;
            }
        }
        side = vx < 0 ? Left : Right;
        while (true)
        {
            if (t > h)
            {
                arrival = t;
                return true;
            }
            var nx = x + vx * StepSeconds;
            var ny = y + ClimbPerStep;
            var reached = false;
            if (nx <= LeftX)
            {
                nx = LeftX;
                reached = true;
            }
            else if (nx >= RightX)
            {
                nx = RightX;
                reached = true;
            }
            if (HitsRange(x, y, nx, ny, first, last))
            {
                arrival = t + 1;
                return false;
            }
            x = nx;
            y = ny;
            t++;
            if (reached)
            {
                arrival = t;
                return !HitsPoint(x, y);
            }
        }
    }

    private bool Hits(float x0, float y0, float x1, float y1) => HitsRange(x0, y0, x1, y1, 0, _boxCount - 1);

    private bool HitsRange(float x0, float y0, float x1, float y1, int first, int last)
    {
        for (var s = 1; s <= SamplesPerStep; s++)
        {
            var f = (float)s / SamplesPerStep;
            var x = x0 + (x1 - x0) * f;
            var y = y0 + (y1 - y0) * f;
            for (var i = first; i <= last; i++)
            {
                if (_boxes[i].Touches(x, y, Radius))
                {
                    return true;
                }
            }
        }
        return false;
    }

    private bool HitsPoint(float x, float y)
    {
        for (var i = 0; i < _boxCount; i++)
        {
            if (_boxes[i].Touches(x, y, Radius))
            {
                return true;
            }
        }
        return false;
    }

    private static int Index(int side, int t) => t * 2 + side;
}
