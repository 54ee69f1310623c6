using System.Numerics;
using Raylib_cs;
using EngineTexture = Gloopa.Engine.Rendering.Texture;

namespace Gloopa.Desktop.Window;

/// <summary>
/// Rounded rectangles with smooth corners. Raylib's own are polygons with hard edges (multisampling is not
/// there on a virtual screen), so each corner is a quarter of an antialiased disc texture, and the rest is
/// three plain rectangles that do not overlap, which keeps see-through colours even.
/// </summary>
internal sealed class RoundedRects
{
    private const int DiscSize = 128;

    private readonly TextureCache _textures;

    /// <summary>The corners' picture, one for the process so the atlas can hold it.</summary>
    public static EngineTexture Disc { get; } = MakeDisc();

    public RoundedRects(TextureCache textures)
    {
        _textures = textures;
    }

    public void Draw(Rectangle r, float radius, Raylib_cs.Color colour)
    {
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
        if (radius < 1f || !_textures.TryGet(Disc, out var disc, out var at))
        {
            DrawCalls.Rectangle(r, colour);
            return;
        }
        const float half = DiscSize / 2f;
        var right = r.X + r.Width - radius;
        var bottom = r.Y + r.Height - radius;
        Corner(disc, new Rectangle(at.X, at.Y, half, half), new Rectangle(r.X, r.Y, radius, radius), colour);
        Corner(disc, new Rectangle(at.X + half, at.Y, half, half), new Rectangle(right, r.Y, radius, radius), colour);
        Corner(disc, new Rectangle(at.X, at.Y + half, half, half), new Rectangle(r.X, bottom, radius, radius), colour);
        Corner(disc, new Rectangle(at.X + half, at.Y + half, half, half), new Rectangle(right, bottom, radius, radius), colour);
        DrawCalls.Rectangle(new Rectangle(r.X + radius, r.Y, r.Width - 2 * radius, radius), colour);
        DrawCalls.Rectangle(new Rectangle(r.X, r.Y + radius, r.Width, r.Height - 2 * radius), colour);
        DrawCalls.Rectangle(new Rectangle(r.X + radius, bottom, r.Width - 2 * radius, radius), colour);
    }

    private static void Corner(Texture2D disc, Rectangle source, Rectangle dest, Raylib_cs.Color colour) =>
        DrawCalls.Texture(disc, source, dest, Vector2.Zero, 0, colour);

    /// <summary>A white disc filling the texture, its rim antialiased over one pixel.</summary>
    private static EngineTexture MakeDisc()
    {
        var pixels = new byte[DiscSize * DiscSize * 4];
        const float c = DiscSize / 2f;
        for (var y = 0; y < DiscSize; y++)
        {
            for (var x = 0; x < DiscSize; x++)
            {
                var dx = x + 0.5f - c;
                var dy = y + 0.5f - c;
                var coverage = Math.Clamp(c - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                var i = (y * DiscSize + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(coverage * 255f + 0.5f);
            }
        }
        return new EngineTexture("rounded-corner", DiscSize, DiscSize, pixels);
    }
}
