using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.Rendering;
using Raylib_cs;
using EngineTexture = Gloopa.Engine.Rendering.Texture;

namespace Gloopa.Desktop.Window;

/// <summary>
/// Draws the world as the main camera sees it: sprite renderers and particle effects in sorting order (then
/// farther z first, then the order they were registered), with the camera's position, size and roll.
/// </summary>
internal sealed class WorldDrawer
{
    private readonly TextureCache _textures;
    private readonly EngineTexture _particleTexture;
    private DrawItem[] _items = new DrawItem[256];
    private int _count;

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
            Raylib.DrawRectangle(view.X, view.Y, view.Width, view.Height, Raylib_cs.Color.Black);
            return;
        }
        Raylib.DrawRectangle(view.X, view.Y, view.Width, view.Height, ColorConvert.ToRaylib(camera.Background));

        var eye = new ScreenMapping(camera, view);
        Collect(runtime);
        var drawn = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var item = ref _items[i];
            if (item.Sprite is { } sprite)
            {
                drawn += DrawSprite(sprite, eye, view) ? 1 : 0;
            }
            else if (item.Effect is { } effect)
            {
                DrawParticles(effect, eye);
            }
        }
        LastDrawn = drawn;
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    private void Collect(GameRuntime runtime)
    {
        var sprites = runtime.Rendering.Sprites;
        var effects = runtime.Rendering.Effects;
        var needed = sprites.Count + effects.Count;
        if (_items.Length < needed)
        {
            _items = new DrawItem[Math.Max(needed, _items.Length * 2)];
        }
        for (var i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            _items[_count++] = new DrawItem(s.SortingOrder, s.Transform.Position.Z, _count, s, null);
        }
        for (var i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            _items[_count++] = new DrawItem(e.SortingOrder, e.Transform.Position.Z, _count, null, e);
        }
        // Insertion sort: the order barely changes between frames, and it is stable and allocation-free.
        for (var i = 1; i < _count; i++)
        {
            var x = _items[i];
            var j = i - 1;
            while (j >= 0 && DrawItem.Before(x, _items[j]))
            {
                _items[j + 1] = _items[j];
                j--;
            }
            _items[j + 1] = x;
        }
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
        if (texture is null || !_textures.TryGet(texture, out var device))
        {
            if (texture is null)
            {
                Raylib.DrawRectanglePro(dest, origin, rotation, ColorConvert.ToRaylib(tint));
            }
            return texture is null;
        }

        // Texture offsets count from the bottom (v up); the pixel rows count from the top, hence the minus.
        var offset = material?.MainTextureOffset ?? Vector2.Zero;
        var tiling = material?.MainTextureScale ?? Vector2.One;
        var source = new Rectangle(
            offset.X * device.Width,
            -offset.Y * device.Height,
            device.Width * tiling.X * MathF.Sign(size.X == 0 ? 1 : size.X),
            device.Height * tiling.Y * MathF.Sign(size.Y == 0 ? 1 : size.Y));
        Raylib.DrawTexturePro(device, source, dest, origin, rotation, ColorConvert.ToRaylib(tint));
        return true;
    }

    private void DrawParticles(ParticleEffect effect, in ScreenMapping eye)
    {
        var particles = effect.Particles;
        if (particles.Length == 0 || !_textures.TryGet(_particleTexture, out var device))
        {
            return;
        }
        var source = new Rectangle(0, 0, device.Width, device.Height);
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (p.Size <= 0 || p.Color.A <= 0)
            {
                continue;
            }
            var centre = eye.ToScreen(new Vector3(p.Position, 0));
            var d = p.Size * eye.PixelsPerUnit;
            Raylib.DrawTexturePro(device, source, new Rectangle(centre.X - d * 0.5f, centre.Y - d * 0.5f, d, d), Vector2.Zero, 0, ColorConvert.ToRaylib(p.Color));
        }
    }

    private readonly record struct DrawItem(int Order, float Z, int Sequence, SpriteRenderer? Sprite, ParticleEffect? Effect)
    {
        public static bool Before(in DrawItem a, in DrawItem b)
        {
            if (a.Order != b.Order)
            {
                return a.Order < b.Order;
            }
            if (a.Z != b.Z)
            {
                return a.Z > b.Z;
            }
            return a.Sequence < b.Sequence;
        }
    }
}
