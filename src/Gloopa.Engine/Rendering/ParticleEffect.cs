using System.Numerics;
using Gloopa.Engine.Core;

namespace Gloopa.Engine.Rendering;

/// <summary>
/// A burst of small coloured squares that fly out from the object, slow down and fade. Put it on a template
/// and copy the template to spawn an effect; with <see cref="DestroyWhenDone"/> the copy removes itself.
/// </summary>
public sealed class ParticleEffect : Component
{
    public int Count { get; set; } = 24;

    public float Lifetime { get; set; } = 0.8f;

    public float Speed { get; set; } = 6f;

    public float Size { get; set; } = 0.25f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = new(1, 1, 1, 0);

    public float Gravity { get; set; }

    public bool DestroyWhenDone { get; set; } = true;

    public int SortingOrder { get; set; } = 10;

    /// <summary>Game seconds since the burst began.</summary>
    public float Age { get; internal set; }

    /// <summary>Live particles, in world space; read by the host to draw them.</summary>
    public Particle[] Particles { get; internal set; } = Array.Empty<Particle>();

    protected internal override void OnEnabled() => Runtime.Rendering.Add(this);

    protected internal override void OnDisabled() => Runtime.Rendering.Remove(this);
}

public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Size;
    public Color Color;
}
