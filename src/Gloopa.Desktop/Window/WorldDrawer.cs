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
    /// <summary>Most pieces a scrolled or tiled picture is drawn in from the atlas.</summary>
    private const int MaxPieces = 16;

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

    /// <summary>
    /// The colour the world starts from when it is opaque (the main camera's background, black without a camera),
    /// else null: a frame that fills the window with it can clear to it and leave out the quad.
    /// </summary>
    public static Raylib_cs.Color? OpaqueBackground(GameRuntime runtime)
    {
        var colour = Background(runtime.Rendering.MainCamera);
        return colour.A == 255 ? colour : null;
    }

    /// <summary>
    /// Draws the world into <paramref name="view"/>; its background too, unless the frame was
    /// <paramref name="backgroundCleared"/> to <see cref="OpaqueBackground"/>, which covers the same pixels alike.
    /// </summary>
    public void Draw(GameRuntime runtime, Viewport view, bool backgroundCleared = false)
    {
        var camera = runtime.Rendering.MainCamera;
        if (!backgroundCleared)
        {
            DrawCalls.Rectangle(new Rectangle(view.X, view.Y, view.Width, view.Height), Background(camera));
        }
        if (camera is null)
        {
            return;
        }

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

    private static Raylib_cs.Color Background(Camera? camera) =>
        camera is null ? Raylib_cs.Color.Black : ColorConvert.ToRaylib(camera.Background);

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
        // A scrolled or tiled picture samples past its own edges: one packed with its repeat is drawn in pieces,
        // any other from a texture of its own.
        var wraps = offset != Vector2.Zero || tiling != Vector2.One;
        if (texture is null || !_textures.TryGet(texture, wraps, out var device, out var region, out var pieces))
        {
            if (texture is null)
            {
                DrawCalls.Rectangle(dest, origin, rotation, ColorConvert.ToRaylib(tint));
            }
            return texture is null;
        }
        var colour = ColorConvert.ToRaylib(tint);
        if (pieces)
        {
            if (size.X > 0 && size.Y > 0 && tiling.X > 0 && tiling.Y > 0 && tiling.X * tiling.Y <= MaxPieces / 4)
            {
                DrawPieces(device, region, offset, tiling, dest, rotation, colour);
                return true;
            }
            // Mirrored or tiled many times over: its own copy repeats on the device.
            if (!_textures.TryGet(texture, out device))
            {
                return false;
            }
            region = new Rectangle(0, 0, device.Width, device.Height);
        }

        // Texture offsets count from the bottom (v up); the pixel rows count from the top, hence the minus.
        var source = new Rectangle(
            region.X + offset.X * region.Width,
            region.Y - offset.Y * region.Height,
            region.Width * tiling.X * MathF.Sign(size.X == 0 ? 1 : size.X),
            region.Height * tiling.Y * MathF.Sign(size.Y == 0 ? 1 : size.Y));
        DrawCalls.Texture(device, source, dest, origin, rotation, colour);
        return true;
    }

    /// <summary>
    /// A scrolled or tiled picture from the atlas: one piece per whole copy of the picture the sprite shows, each
    /// sampling only inside the picture's place, turned about the sprite's centre as the sprite is.
    /// </summary>
    private static void DrawPieces(Texture2D atlas, Rectangle region, Vector2 offset, Vector2 tiling, Rectangle dest, float rotation, Raylib_cs.Color colour)
    {
        // In copies of the picture from the sprite's left and top edges (rows count down, offsets up).
        var u0 = offset.X;
        var v0 = -offset.Y;
        for (var ky = MathF.Floor(v0); ky < v0 + tiling.Y; ky++)
        {
            var top = MathF.Max(v0, ky);
            var bottom = MathF.Min(v0 + tiling.Y, ky + 1);
            var y0 = (top - v0) / tiling.Y * dest.Height;
            var y1 = (bottom - v0) / tiling.Y * dest.Height;
            for (var kx = MathF.Floor(u0); kx < u0 + tiling.X; kx++)
            {
                var left = MathF.Max(u0, kx);
                var right = MathF.Min(u0 + tiling.X, kx + 1);
                var x0 = (left - u0) / tiling.X * dest.Width;
                var x1 = (right - u0) / tiling.X * dest.Width;
                if (x1 - x0 < 0.001f || y1 - y0 < 0.001f)
                {
                    continue;
                }
                var source = new Rectangle(
                    region.X + (left - kx) * region.Width,
                    region.Y + (top - ky) * region.Height,
                    (right - left) * region.Width,
                    (bottom - top) * region.Height);
                var origin = new Vector2(dest.Width * 0.5f - x0, dest.Height * 0.5f - y0);
                DrawCalls.Texture(atlas, source, dest with { Width = x1 - x0, Height = y1 - y0 }, origin, rotation, colour);
            }
        }
    }

    private void DrawParticles(ParticleEffect effect, in ScreenMapping eye)
    {
        var particles = effect.Particles;
        var live = Math.Min(effect.LiveCount, particles.Length);
        if (live == 0 || !_textures.TryGet(_particleTexture, out var device, out var source))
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
