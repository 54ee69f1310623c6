using Gloopa.Engine.Core;
using Gloopa.Engine.Rendering;

namespace Gloopa.Game.Scene;

/// <summary>Particle effect templates: a wide burst when a run starts and a small splash at each scoring wall contact.</summary>
internal static class EffectsBuilder
{
    public static ParticleEffect BuildStart() => Build("ParticleExplosionStart", new ParticleEffect
    {
        Count = 48,
        Lifetime = 1.1f,
        Speed = 9f,
        Size = 0.3f,
        StartColor = new Color(1f, 0.85f, 0.4f, 1f),
        EndColor = new Color(1f, 0.4f, 0.6f, 0f),
        SortingOrder = SceneValues.SortingParticles,
    });

    public static ParticleEffect BuildWall(string name, Color color) => Build(name, new ParticleEffect
    {
        Count = 18,
        Lifetime = 0.6f,
        Speed = 5f,
        Size = 0.22f,
        StartColor = color,
        EndColor = new Color(color.R, color.G, color.B, 0f),
        // The copies remove themselves when the burst is over: nothing else removes them.
        DestroyWhenDone = true,
        SortingOrder = SceneValues.SortingParticles,
    });

    private static ParticleEffect Build(string name, ParticleEffect effect)
    {
        var template = SceneObject.CreateTemplate(name);
        return template.AddComponent(effect);
    }
}
