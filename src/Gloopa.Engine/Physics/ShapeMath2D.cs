using System.Numerics;

namespace Gloopa.Engine.Physics;

/// <summary>Overlap and distance of boxes (axis aligned) and circles.</summary>
internal static class ShapeMath2D
{
    /// <summary>
    /// How far <paramref name="a"/> reaches into <paramref name="b"/>: the shallowest way out, as the direction
    /// <paramref name="a"/> must move (<paramref name="normal"/>) and the distance (<paramref name="depth"/>).
    /// <paramref name="motion"/> only breaks the tie of two exactly coincident centres.
    /// </summary>
    public static bool Penetration(in PhysicsShape a, in PhysicsShape b, Vector2 motion, out Vector2 normal, out float depth)
    {
        if (!a.IsCircle && !b.IsCircle)
        {
            return BoxBox(a, b, motion, out normal, out depth);
        }
        if (a.IsCircle && b.IsCircle)
        {
            return CircleCircle(a.Center, a.Radius, b.Center, b.Radius, motion, out normal, out depth);
        }
        if (a.IsCircle)
        {
            return CircleBox(a.Center, a.Radius, b, motion, out normal, out depth);
        }
        var found = CircleBox(b.Center, b.Radius, a, -motion, out normal, out depth);
        normal = -normal;
        return found;
    }

    /// <summary>
    /// Gap between the shapes (negative when they overlap), with a point on the surface where they meet
    /// and the direction from <paramref name="a"/> towards <paramref name="b"/>.
    /// </summary>
    public static float Separation(in PhysicsShape a, in PhysicsShape b, out Vector2 point, out Vector2 normal)
    {
        if (!a.IsCircle && !b.IsCircle)
        {
            return BoxBoxGap(a, b, out point, out normal);
        }
        if (a.IsCircle && b.IsCircle)
        {
            var d = b.Center - a.Center;
            var dist = d.Length();
            normal = dist > 1e-6f ? d / dist : Vector2.UnitY;
            var onA = a.Center + normal * a.Radius;
            var onB = b.Center - normal * b.Radius;
            point = (onA + onB) * 0.5f;
            return dist - a.Radius - b.Radius;
        }
        if (a.IsCircle)
        {
            var gap = CircleBoxGap(a.Center, a.Radius, b, out point, out var towardsCircle);
            normal = -towardsCircle;
            return gap;
        }
        return CircleBoxGap(b.Center, b.Radius, a, out point, out normal);
    }

    /// <summary>Whether the bounding boxes of two shapes overlap or come within <paramref name="margin"/>.</summary>
    public static bool BoundsOverlap(in PhysicsShape a, in PhysicsShape b, float margin)
    {
        var aMin = a.Min;
        var aMax = a.Max;
        var bMin = b.Min;
        var bMax = b.Max;
        return aMin.X <= bMax.X + margin && bMin.X <= aMax.X + margin && aMin.Y <= bMax.Y + margin && bMin.Y <= aMax.Y + margin;
    }

    private static bool BoxBox(in PhysicsShape a, in PhysicsShape b, Vector2 motion, out Vector2 normal, out float depth)
    {
        var d = a.Center - b.Center;
        var ox = a.HalfSize.X + b.HalfSize.X - MathF.Abs(d.X);
        var oy = a.HalfSize.Y + b.HalfSize.Y - MathF.Abs(d.Y);
        if (ox <= 0f || oy <= 0f)
        {
            normal = default;
            depth = 0f;
            return false;
        }
        if (ox < oy)
        {
            normal = new Vector2(Side(d.X, motion.X), 0f);
            depth = ox;
        }
        else
        {
            normal = new Vector2(0f, Side(d.Y, motion.Y));
            depth = oy;
        }
        return true;
    }

    private static bool CircleCircle(Vector2 ca, float ra, Vector2 cb, float rb, Vector2 motion, out Vector2 normal, out float depth)
    {
        var d = ca - cb;
        var dist = d.Length();
        depth = ra + rb - dist;
        if (depth <= 0f)
        {
            normal = default;
            return false;
        }
        normal = dist > 1e-6f ? d / dist : Fallback(motion);
        return true;
    }

    /// <summary>Penetration of a circle into a box; the normal is the way the circle must move.</summary>
    private static bool CircleBox(Vector2 c, float r, in PhysicsShape box, Vector2 motion, out Vector2 normal, out float depth)
    {
        var min = box.Min;
        var max = box.Max;
        var q = Vector2.Clamp(c, min, max);
        if (q != c)
        {
            var diff = c - q;
            var dist = diff.Length();
            depth = r - dist;
            if (depth <= 0f)
            {
                normal = default;
                return false;
            }
            normal = diff / dist;
            return true;
        }
        // The centre is inside the box: leave through the nearest face.
        var left = c.X - min.X;
        var right = max.X - c.X;
        var down = c.Y - min.Y;
        var up = max.Y - c.Y;
        var m = MathF.Min(MathF.Min(left, right), MathF.Min(down, up));
        if (m == left && m == right)
        {
            normal = new Vector2(Side(0f, motion.X), 0f);
        }
        else if (m == left)
        {
            normal = -Vector2.UnitX;
        }
        else if (m == right)
        {
            normal = Vector2.UnitX;
        }
        else if (m == down)
        {
            normal = -Vector2.UnitY;
        }
        else
        {
            normal = Vector2.UnitY;
        }
        depth = r + m;
        return true;
    }

    private static float BoxBoxGap(in PhysicsShape a, in PhysicsShape b, out Vector2 point, out Vector2 normal)
    {
        var d = b.Center - a.Center;
        var gx = MathF.Abs(d.X) - (a.HalfSize.X + b.HalfSize.X);
        var gy = MathF.Abs(d.Y) - (a.HalfSize.Y + b.HalfSize.Y);
        var aMin = a.Min;
        var aMax = a.Max;
        var bMin = b.Min;
        var bMax = b.Max;
        // The middle of the shared span on each axis; with a small gap it is the middle of the gap.
        point = new Vector2(
            (MathF.Max(aMin.X, bMin.X) + MathF.Min(aMax.X, bMax.X)) * 0.5f,
            (MathF.Max(aMin.Y, bMin.Y) + MathF.Min(aMax.Y, bMax.Y)) * 0.5f);
        normal = gx > gy ? new Vector2(d.X >= 0f ? 1f : -1f, 0f) : new Vector2(0f, d.Y >= 0f ? 1f : -1f);
        if (gx > 0f && gy > 0f)
        {
            return MathF.Sqrt(gx * gx + gy * gy);
        }
        return MathF.Max(gx, gy);
    }

    /// <summary>Gap between a circle and a box, the point of the box nearest the circle, and the direction from the box to the circle.</summary>
    private static float CircleBoxGap(Vector2 c, float r, in PhysicsShape box, out Vector2 point, out Vector2 towardsCircle)
    {
        var min = box.Min;
        var max = box.Max;
        var q = Vector2.Clamp(c, min, max);
        if (q != c)
        {
            var diff = c - q;
            var dist = diff.Length();
            point = q;
            towardsCircle = diff / dist;
            return dist - r;
        }
        var left = c.X - min.X;
        var right = max.X - c.X;
        var down = c.Y - min.Y;
        var up = max.Y - c.Y;
        var m = MathF.Min(MathF.Min(left, right), MathF.Min(down, up));
        if (m == left)
        {
            point = new Vector2(min.X, c.Y);
            towardsCircle = -Vector2.UnitX;
        }
        else if (m == right)
        {
            point = new Vector2(max.X, c.Y);
            towardsCircle = Vector2.UnitX;
        }
        else if (m == down)
        {
            point = new Vector2(c.X, min.Y);
            towardsCircle = -Vector2.UnitY;
        }
        else
        {
            point = new Vector2(c.X, max.Y);
            towardsCircle = Vector2.UnitY;
        }
        return -(r + m);
    }

    /// <summary>Which side of the other shape a centre lies on; at an exact tie, against the motion.</summary>
    private static float Side(float offset, float motion)
    {
        if (offset > 0f)
        {
            return 1f;
        }
        if (offset < 0f)
        {
            return -1f;
        }
        return motion > 0f ? -1f : 1f;
    }

    private static Vector2 Fallback(Vector2 motion)
    {
        var len = motion.Length();
        return len > 1e-6f ? -motion / len : Vector2.UnitY;
    }
}
