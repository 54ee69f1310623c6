using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.Rendering;
using Raylib_cs;
using EngineTexture = Gloopa.Engine.Rendering.Texture;

namespace Gloopa.Desktop.Window;

/// <summary>
/// Draws the world as the main camera sees it: sprite renderers and particle effects in the engine's draw
/// order (sorting order, then the order they were made), with the camera's position, size and roll.
/// </summary>
internal sealed class WorldDrawer
{
    private readonly TextureCache _textures;
    private readonly EngineTexture _particleTexture;
    private readonly List<ParticleEffect> _effects = new(16);

    public WorldDrawer(TextureCache textures, EngineTexture particleTexture)
    {
        _textures = textures;
        _particleTexture = particleTexture;
    }

    /// <summary>Sprites drawn in the last frame (culled ones not counted).</summary>
    public int LastDrawn { get; private set; }

    public void Draw(GameRuntime runtime, Viewport view)
    {
        var camera = runtime.Rendering.MainCamera;
        if (camera is null)
        {
            DrawCalls.Rectangle(new Rectangle(view.X, view.Y, view.Width, view.Height), Raylib_cs.Color.Black);
            return;
        }
        DrawCalls.Rectangle(new Rectangle(view.X, view.Y, view.Width, view.Height), ColorConvert.ToRaylib(camera.Background));

        var eye = new ScreenMapping(camera, view);
        var sprites = runtime.Rendering.DrawOrder;
        runtime.Rendering.GetEffectOrder(_effects);
        // Both lists come back to front; merge them, an effect going before sprites of a higher sorting order.
        var drawn = 0;
        var e = 0;
        for (var i = 0; i < sprites.Count; i++)
        {
            var sprite = sprites[i];
            while (e < _effects.Count && _effects[e].SortingOrder < sprite.SortingOrder)
            {
                DrawParticles(_effects[e++], eye);
            }
            drawn += DrawSprite(sprite, eye, view) ? 1 : 0;
        }
        while (e < _effects.Count)
        {
            DrawParticles(_effects[e++], eye);
        }
        LastDrawn = drawn;
        _effects.Clear();
    }

    private bool DrawSprite(SpriteRenderer sprite, in ScreenMapping eye, Viewport view)
    {
        var transform = sprite.Transform;
        var scale = transform.LossyScale;
        var size = sprite.LocalSize * new Vector2(scale.X, scale.Y);
        var width = MathF.Abs(size.X) * eye.PixelsPerUnit;
        var height = MathF.Abs(size.Y) * eye.PixelsPerUnit;
        if (width < 0.01f || height < 0.01f)
        {
            return false;
        }
        var centre = eye.ToScreen(transform.Position);
        var radius = 0.5f * (width + height);
        if (centre.X + radius < view.X || centre.X - radius > view.X + view.Width
            || centre.Y + radius < view.Y || centre.Y - radius > view.Y + view.Height)
        {
            return false;
        }

        var material = sprite.Material;
        var tint = sprite.Color;
        if (material is not null)
        {
            tint = ColorConvert.Multiply(tint, material.Tint);
        }
        var texture = material?.MainTexture ?? sprite.Sprite?.Texture;
        var rotation = eye.Roll - ScreenMapping.RollDegrees(transform.Rotation);
        var dest = new Rectangle(centre.X, centre.Y, width, height);
        var origin = new Vector2(width * 0.5f, height * 0.5f);
        var offset = material?.MainTextureOffset ?? Vector2.Zero;
        var tiling = material?.MainTextureScale ?? Vector2.One;
        // A scrolled or tiled picture samples past its own edges, which only a texture of its own can do.
        var wraps = offset != Vector2.Zero || tiling != Vector2.One;
        if (texture is null || !_textures.TryGet(texture, wraps, out var device, out var region))
        {
            if (texture is null)
            {
                DrawCalls.Rectangle(dest, origin, rotation, ColorConvert.ToRaylib(tint));
            }
            return texture is null;
        }

        // Texture offsets count from the bottom (v up); the pixel rows count from the top, hence the minus.
        var source = new Rectangle(
            region.X + offset.X * region.Width,
            region.Y - offset.Y * region.Height,
            region.Width * tiling.X * MathF.Sign(size.X == 0 ? 1 : size.X),
            region.Height * tiling.Y * MathF.Sign(size.Y == 0 ? 1 : size.Y));
        DrawCalls.Texture(device, source, dest, origin, rotation, ColorConvert.ToRaylib(tint));
        return true;
    }

    private void DrawParticles(ParticleEffect effect, in ScreenMapping eye)
    {
        var particles = effect.Particles;
        var live = Math.Min(effect.LiveCount, particles.Length);
        if (live == 0 || !_textures.TryGet(_particleTexture, wraps: false, out var device, out var source))
        {
            return;
        }
        for (var i = 0; i < live; i++)
        {
            ref readonly var p = ref particles[i];
            if (p.Size <= 0 || p.Color.A <= 0)
            {
                continue;
            }
            var centre = eye.ToScreen(new Vector3(p.Position, 0));
            var d = p.Size * eye.PixelsPerUnit;
            DrawCalls.Texture(device, source, new Rectangle(centre.X - d * 0.5f, centre.Y - d * 0.5f, d, d), Vector2.Zero, 0, ColorConvert.ToRaylib(p.Color));
        }
    }
}
