/*
 * Derives a rectangle's edges from centre and size on each read, for overlap and point tests.
 */
using System.Numerics;

namespace Gloopa.Engine.Rendering;

/// <summary>An axis-aligned rectangle given by its centre and full size.</summary>
public readonly record struct Bounds2D(Vector2 Center, Vector2 Size)
{
    public Vector2 Extents => Size * 0.5f;

    public Vector2 Min => Center - Extents;

    public Vector2 Max => Center + Extents;

    /// <summary>
    /// Edges count: size 2 at x = 0 and x = 2 meet at 1.
    /// </summary>
    public bool Intersects(Bounds2D other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y;

    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
}
