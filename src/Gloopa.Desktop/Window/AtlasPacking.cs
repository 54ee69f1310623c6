using Raylib_cs;
using EngineTexture = Gloopa.Engine.Rendering.Texture;

namespace Gloopa.Desktop.Window;

/// <summary>
/// The pixels of a <see cref="TextureAtlas"/>: pictures in rows, tallest first, and a white block for shapes.
/// Each picture keeps a border of its own pixels, so bilinear filtering at its rim never reads a neighbour:
/// its edge pixels repeated (what clamping reads), or for a picture that repeats, the pixels of its opposite
/// edge (what repeating reads), so a scrolled picture can be drawn in pieces that meet without a seam.
/// </summary>
internal sealed class AtlasPacking
{
    /// <summary>Border around each picture, copied from its edge.</summary>
    public const int Padding = 2;

    public const int AtlasWidth = 1024;
    private const int MaxPictureHeight = 2048;
    private const int WhiteSize = 4;

    private AtlasPacking(byte[] pixels, int height, Rectangle white, List<(EngineTexture, Rectangle, int)> placed)
    {
        Pixels = pixels;
        Height = height;
        White = white;
        Placed = placed;
    }

    /// <summary>RGBA, rows from the top, <see cref="Width"/> by <see cref="Height"/>.</summary>
    public byte[] Pixels { get; }

    public int Width => AtlasWidth;

    public int Height { get; }

    /// <summary>The inside of the white block, away from its border, so filtering reads only white.</summary>
    public Rectangle White { get; }

    /// <summary>Each packed picture, where it lies, and the version of its pixels that was copied (its repeat as packed is its <c>Repeat</c> then).</summary>
    public IReadOnlyList<(EngineTexture Texture, Rectangle Region, int Version)> Placed { get; }

    public static AtlasPacking Pack(IEnumerable<EngineTexture> pictures)
    {
        var fitting = pictures
            .Where(t => t.Width + 2 * Padding <= AtlasWidth && t.Height <= MaxPictureHeight)
            .Distinct(ReferenceEqualityComparer.Instance)
            .Cast<EngineTexture>()
            .OrderByDescending(t => t.Height)
            .ToList();
        var slots = new List<(EngineTexture? Texture, int X, int Y)>(fitting.Count + 1);
        var x = 0;
        var y = 0;
        var rowHeight = 0;
        void Place(EngineTexture? texture, int w, int h)
        {
            if (x + w + 2 * Padding > AtlasWidth)
            {
                x = 0;
                y += rowHeight;
                rowHeight = 0;
            }
            slots.Add((texture, x + Padding, y + Padding));
            x += w + 2 * Padding;
            rowHeight = Math.Max(rowHeight, h + 2 * Padding);
        }
        foreach (var texture in fitting)
        {
            Place(texture, texture.Width, texture.Height);
        }
        Place(null, WhiteSize, WhiteSize);
        var height = y + rowHeight;

        var pixels = new byte[AtlasWidth * height * 4];
        var white = default(Rectangle);
        var placed = new List<(EngineTexture, Rectangle, int)>(fitting.Count);
        foreach (var (texture, px, py) in slots)
        {
            if (texture is null)
            {
                FillWhite(pixels, px - Padding, py - Padding, WhiteSize + 2 * Padding);
                white = new Rectangle(px + 1, py + 1, WhiteSize - 2, WhiteSize - 2);
                continue;
            }
            CopyPadded(texture, pixels, px, py);
            placed.Add((texture, new Rectangle(px, py, texture.Width, texture.Height), texture.Version));
        }
        return new AtlasPacking(pixels, height, white, placed);
    }

    /// <summary>Copies the picture to (x, y) with <see cref="Padding"/> pixels of its edge (or wrapped) around it.</summary>
    private static void CopyPadded(EngineTexture texture, byte[] atlas, int x, int y)
    {
        var source = texture.Pixels;
        var w = texture.Width;
        var h = texture.Height;
        var wrap = texture.Repeat;
        for (var dy = -Padding; dy < h + Padding; dy++)
        {
            var sy = wrap ? Wrap(dy, h) : Math.Clamp(dy, 0, h - 1);
            var row = ((y + dy) * AtlasWidth + x) * 4;
            Buffer.BlockCopy(source, sy * w * 4, atlas, row, w * 4);
            for (var p = 1; p <= Padding; p++)
            {
                var left = wrap ? Wrap(-p, w) : 0;
                var right = wrap ? Wrap(w - 1 + p, w) : w - 1;
                Buffer.BlockCopy(source, (sy * w + left) * 4, atlas, row - p * 4, 4);
                Buffer.BlockCopy(source, (sy * w + right) * 4, atlas, row + (w - 1 + p) * 4, 4);
            }
        }
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    private static void FillWhite(byte[] atlas, int x, int y, int size)
    {
        for (var dy = 0; dy < size; dy++)
        {
            atlas.AsSpan(((y + dy) * AtlasWidth + x) * 4, size * 4).Fill(255);
        }
    }
}
