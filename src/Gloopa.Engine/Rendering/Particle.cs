using System.Numerics;

namespace Gloopa.Engine.Rendering;

/// <summary>One square of a particle burst, in world space.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Size;
    public Color Color;

    /// <summary>Game seconds since the particle was spawned.</summary>
    public float Age;

    /// <summary>Game seconds the particle lives.</summary>
    public float Lifetime;
}
