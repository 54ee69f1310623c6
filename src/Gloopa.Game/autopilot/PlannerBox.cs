namespace Gloopa.Game.Autopilot;

/// <summary>An obstacle's collider as an axis-aligned box in world units.</summary>
internal readonly struct PlannerBox
{
    public readonly float MinX;
    public readonly float MinY;
    public readonly float MaxX;
    public readonly float MaxY;

    public PlannerBox(float minX, float minY, float maxX, float maxY)
    {
        MinX = minX;
        MinY = minY;
        MaxX = maxX;
        MaxY = maxY;
    }

    /// <summary>True when a circle of <paramref name="radius"/> at (x, y) overlaps the box.</summary>
    public bool Touches(float x, float y, float radius)
    {
        var dx = x < MinX ? MinX - x : x > MaxX ? x - MaxX : 0f;
        var dy = y < MinY ? MinY - y : y > MaxY ? y - MaxY : 0f;
        return dx * dx + dy * dy < radius * radius;
    }
}
