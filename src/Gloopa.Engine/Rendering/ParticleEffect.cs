using System.Numerics;
using Gloopa.Engine.Core;

namespace Gloopa.Engine.Rendering;

/// <summary>
/// A burst of small coloured squares that fly out from the object, slow down and fade. Put it on a template
/// and copy the template to spawn an effect; with <see cref="DestroyWhenDone"/> the copy removes itself once
/// its last particle has died. The burst begins at the end of the frame in which the effect is enabled, from
/// wherever its object stands then, and runs on game time.
/// </summary>
public sealed class ParticleEffect : Component
{
    private bool _pending;
    private bool _running;
    internal long CreationIndex = CreationOrder.Next();

    public int Count { get; set; } = 24;

    /// <summary>Longest life of a particle in game seconds; each lives between 60 and 100 percent of it.</summary>
    public float Lifetime { get; set; } = 0.8f;

    /// <summary>Largest starting speed in world units per second; each starts between half and all of it.</summary>
    public float Speed { get; set; } = 6f;

    public float Size { get; set; } = 0.25f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = new(1, 1, 1, 0);

    /// <summary>Downward pull on the particles in world units per second squared.</summary>
    public float Gravity { get; set; }

    /// <summary>How fast particles slow down: the fraction of speed lost per second follows e^(-Damping t).</summary>
    public float Damping { get; set; } = 3f;

    public bool DestroyWhenDone { get; set; } = true;

    public int SortingOrder { get; set; } = 10;

    /// <summary>Game seconds since the burst began.</summary>
    public float Age { get; internal set; }

    /// <summary>The particles; the live ones are the first <see cref="LiveCount"/> entries.</summary>
    public Particle[] Particles { get; internal set; } = Array.Empty<Particle>();

    public int LiveCount { get; private set; }

    /// <summary>The burst has run and every particle has died.</summary>
    public bool IsDone => !_pending && !_running;

    /// <summary>Starts the burst again at the end of this frame.</summary>
    public void Play()
    {
        _pending = true;
        if (WorldSlot >= 0)
        {
            Runtime.Rendering.EffectStarted();
        }
    }

    /// <summary>Makes the particle buffer now (for <see cref="Count"/> particles), so the first burst allocates nothing.</summary>
    public void Prepare()
    {
        var count = Math.Max(0, Count);
        if (Particles.Length != count)
        {
            Particles = new Particle[count];
        }
    }

    protected internal override void OnEnabled()
    {
        _pending = true;
        Runtime.Rendering.Add(this);
        Runtime.Rendering.EffectStarted();
    }

    protected internal override void OnDisabled()
    {
        Runtime.Rendering.Remove(this);
        _pending = false;
        _running = false;
        LiveCount = 0;
    }

    protected internal override void OnCopied(Component source)
    {
        // A copy must not share the particle buffer of the effect it was copied from.
        Particles = Array.Empty<Particle>();
        LiveCount = 0;
        Age = 0f;
        _pending = false;
        _running = false;
        CreationIndex = CreationOrder.Next();
    }

    /// <summary>Moves the burst on by <paramref name="dt"/> game seconds; true when it has just finished.</summary>
    internal bool Advance(float dt, Platform.EngineRandom random)
    {
        if (_pending)
        {
            Burst(random);
            return LiveCount == 0;
        }
        if (!_running)
        {
            return false;
        }
        Age += dt;
        var slow = MathF.Exp(-MathF.Max(0f, Damping) * dt);
        var fall = new Vector2(0f, -Gravity * dt);
        var w = 0;
        for (var r = 0; r < LiveCount; r++)
        {
            var p = Particles[r];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }
            p.Velocity = p.Velocity * slow + fall;
            p.Position += p.Velocity * dt;
            p.Color = Color.Lerp(StartColor, EndColor, p.Age / p.Lifetime);
            Particles[w++] = p;
        }
        LiveCount = w;
        if (w == 0)
        {
            _running = false;
            return true;
        }
        return false;
    }

    private void Burst(Platform.EngineRandom random)
    {
        _pending = false;
        Age = 0f;
        var count = Math.Max(0, Count);
        if (Particles.Length != count)
        {
            Particles = new Particle[count];
        }
        var origin = Transform.Position;
        var live = 0;
        for (var i = 0; i < count; i++)
        {
            var angle = random.Range(0f, MathF.Tau);
            var speed = Speed * random.Range(0.5f, 1f);
            var life = Lifetime * random.Range(0.6f, 1f);
            if (!(life > 0f))
            {
                continue;
            }
            Particles[live++] = new Particle
            {
                Position = new Vector2(origin.X, origin.Y),
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Size = Size,
                Color = StartColor,
                Age = 0f,
                Lifetime = life,
            };
        }
        LiveCount = live;
        _running = live > 0;
    }
}
