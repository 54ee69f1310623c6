using System.Numerics;

namespace Gloopa.Engine.Rendering;

/// <summary>Drawing settings shared by every renderer that uses the same instance; the main texture offset scrolls it.</summary>
public sealed class Material
{
    public Material(string name, Texture? mainTexture = null)
    {
        Name = name;
        MainTexture = mainTexture;
    }

    public string Name { get; }

    public Texture? MainTexture { get; set; }

    public Vector2 MainTextureOffset { get; set; }

    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    public Color Tint { get; set; } = Color.White;
}
