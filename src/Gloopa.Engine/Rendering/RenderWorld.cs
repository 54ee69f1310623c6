namespace Gloopa.Engine.Rendering;

/// <summary>What the host draws: cameras, sprite renderers and particle effects; it also tracks visibility.</summary>
public sealed class RenderWorld
{
    private readonly GameRuntime _runtime;
    private readonly List<Camera> _cameras = new();
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<ParticleEffect> _effects = new();

    internal RenderWorld(GameRuntime runtime)
    {
        _runtime = runtime;
    }

    public IReadOnlyList<SpriteRenderer> Sprites => _sprites;

    public IReadOnlyList<ParticleEffect> Effects => _effects;

    /// <summary>The enabled camera marked as main, else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (var i = 0; i < _cameras.Count; i++)
            {
                if (_cameras[i].IsMain)
                {
                    return _cameras[i];
                }
            }
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    internal void Add(Camera c) => _cameras.Add(c);
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(SpriteRenderer r) => _sprites.Add(r);
    internal void Remove(SpriteRenderer r) => _sprites.Remove(r);
    internal void Add(ParticleEffect e) => _effects.Add(e);
    internal void Remove(ParticleEffect e) => _effects.Remove(e);

    /// <summary>Advances particles and calls the became-visible hooks. TODO(render helper).</summary>
    internal void EndOfFrame(float gameDelta, float unscaledDelta)
    {
    }
}
