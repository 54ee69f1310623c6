using Raylib_cs;
using EngineTexture = Gloopa.Engine.Rendering.Texture;

namespace Gloopa.Desktop.Window;

/// <summary>
/// The pixels of a <see cref="TextureAtlas"/>: pictures in rows, tallest first, and a white block for shapes;
/// and pictures given to go beside them (the glyphs of the fonts) in the room the rows leave and in a column of
/// the same width to the right, so the first pictures keep their places and, the width doubling, their
/// texture coordinates. Each picture keeps a border of its own pixels, so bilinear filtering at its rim never
/// reads a neighbour: its edge pixels repeated (what clamping reads), or for a picture that repeats, the pixels
/// of its opposite edge (what repeating reads), so a scrolled picture can be drawn in pieces that meet without a seam.
/// </summary>
internal sealed class AtlasPacking
{
    /// <summary>Border around each picture, copied from its edge.</summary>
    public const int Padding = 2;

    /// <summary>Width of the column the pictures are packed in (and of the one beside it, when there is one).</summary>
    public const int AtlasWidth = 1024;
    private const int MaxPictureHeight = 2048;
    private const int WhiteSize = 4;

    private readonly PixelMemory _pixels;

    private AtlasPacking(PixelMemory pixels, int width, int height, Rectangle white, List<(EngineTexture, Rectangle, int)> placed)
    {
        _pixels = pixels;
        Width = width;
        Height = height;
        White = white;
        Placed = placed;
    }

    /// <summary>RGBA, rows from the top, <see cref="Width"/> by <see cref="Height"/>; empty once <see cref="Uploaded"/>.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels.Bytes;

    /// <summary>Whether the pixels went to a device texture and were let go (<see cref="LetPixelsGo"/>).</summary>
    public bool Uploaded => _pixels.IsClosed;

    /// <summary>
    /// Gives this copy of the pixels back once the device holds its own: ~10 MB that nothing reads again would
    /// otherwise stay in the process for the whole run, and be torn down with it when it ends.
    /// </summary>
    public void LetPixelsGo() => _pixels.Dispose();

    public int Width { get; }

    public int Height { get; }

    /// <summary>The inside of the white block, away from its border, so filtering reads only white.</summary>
    public Rectangle White { get; }

    /// <summary>Each packed picture, where it lies, and the version of its pixels that was copied (its repeat as packed is its <c>Repeat</c> then).</summary>
    public IReadOnlyList<(EngineTexture Texture, Rectangle Region, int Version)> Placed { get; }

    public static AtlasPacking Pack(IEnumerable<EngineTexture> pictures, IEnumerable<EngineTexture>? beside = null)
    {
        var slots = new List<(EngineTexture? Texture, int X, int Y)>();
        var room = new List<Box>();
        var height = Rows(Fitting(pictures), slots, room);
        var width = AtlasWidth;
        var others = beside is null ? new List<EngineTexture>() : Fitting(beside);
        if (others.Count > 0)
        {
            width = 2 * AtlasWidth;
            room.Add(new Box(AtlasWidth, 0, AtlasWidth, MaxPictureHeight));
            foreach (var texture in others)
            {
                if (Fit(room, texture.Width + 2 * Padding, texture.Height + 2 * Padding) is { } at)
                {
                    slots.Add((texture, at.X + Padding, at.Y + Padding));
                    height = Math.Max(height, at.Y + texture.Height + 2 * Padding);
                }
            }
        }

        var memory = new PixelMemory(width * height * 4);
        var pixels = memory.Bytes;
        var white = default(Rectangle);
        var placed = new List<(EngineTexture, Rectangle, int)>(slots.Count);
        foreach (var (texture, px, py) in slots)
        {
            if (texture is null)
            {
                FillWhite(pixels, width, px - Padding, py - Padding, WhiteSize + 2 * Padding);
                white = new Rectangle(px + 1, py + 1, WhiteSize - 2, WhiteSize - 2);
                continue;
            }
            CopyPadded(texture, pixels, width, px, py);
            placed.Add((texture, new Rectangle(px, py, texture.Width, texture.Height), texture.Version));
        }
        return new AtlasPacking(memory, width, height, white, placed);
    }

    private static List<EngineTexture> Fitting(IEnumerable<EngineTexture> pictures) => pictures
        .Where(t => t.Width + 2 * Padding <= AtlasWidth && t.Height <= MaxPictureHeight)
        .Distinct(ReferenceEqualityComparer.Instance)
        .Cast<EngineTexture>()
        .OrderByDescending(t => t.Height)
        .ToList();

    /// <summary>
    /// Places the pictures in rows across the first column, then the white block; returns the height used and
    /// adds to <paramref name="room"/> what the rows leave free: below each picture shorter than its row, and
    /// right of each row's last picture.
    /// </summary>
    private static int Rows(List<EngineTexture> fitting, List<(EngineTexture? Texture, int X, int Y)> slots, List<Box> room)
    {
        var x = 0;
        var y = 0;
        var rowHeight = 0;
        var row = new List<Box>();
        void EndRow()
        {
            foreach (var b in row)
            {
                if (b.Height < rowHeight)
                {
                    room.Add(new Box(b.X, y + b.Height, b.Width, rowHeight - b.Height));
                }
            }
            room.Add(new Box(x, y, AtlasWidth - x, rowHeight));
            row.Clear();
        }
        void Place(EngineTexture? texture, int w, int h)
        {
            if (x + w + 2 * Padding > AtlasWidth)
            {
                EndRow();
                x = 0;
                y += rowHeight;
                rowHeight = 0;
            }
            slots.Add((texture, x + Padding, y + Padding));
            row.Add(new Box(x, y, w + 2 * Padding, h + 2 * Padding));
            x += w + 2 * Padding;
            rowHeight = Math.Max(rowHeight, h + 2 * Padding);
        }
        foreach (var texture in fitting)
        {
            Place(texture, texture.Width, texture.Height);
        }
        Place(null, WhiteSize, WhiteSize);
        EndRow();
        return y + rowHeight;
    }

    /// <summary>
    /// Takes a place <paramref name="w"/> by <paramref name="h"/> from the free box it fills best, at the box's
    /// top left; what is left of the box goes back as the part beside the place and the part below it.
    /// </summary>
    private static Box? Fit(List<Box> room, int w, int h)
    {
        var best = -1;
        for (var i = 0; i < room.Count; i++)
        {
            var b = room[i];
            if (b.Width >= w && b.Height >= h && (best < 0 || (long)b.Width * b.Height < (long)room[best].Width * room[best].Height))
            {
                best = i;
            }
        }
        if (best < 0)
        {
            return null;
        }
        var box = room[best];
        room.RemoveAt(best);
        if (box.Width > w)
        {
            room.Add(new Box(box.X + w, box.Y, box.Width - w, h));
        }
        if (box.Height > h)
        {
            room.Add(new Box(box.X, box.Y + h, box.Width, box.Height - h));
        }
        return box;
    }

    private readonly record struct Box(int X, int Y, int Width, int Height);

    /// <summary>Copies the picture to (x, y) with <see cref="Padding"/> pixels of its edge (or wrapped) around it.</summary>
    private static void CopyPadded(EngineTexture texture, Span<byte> atlas, int width, int x, int y)
    {
        var source = texture is GlyphCell cell ? cell.Rgba : texture.Pixels;
        var w = texture.Width;
        var h = texture.Height;
        var wrap = texture.Repeat;
        for (var dy = -Padding; dy < h + Padding; dy++)
        {
            var sy = wrap ? Wrap(dy, h) : Math.Clamp(dy, 0, h - 1);
            var row = ((y + dy) * width + x) * 4;
            source.Slice(sy * w * 4, w * 4).CopyTo(atlas[row..]);
            for (var p = 1; p <= Padding; p++)
            {
                var left = wrap ? Wrap(-p, w) : 0;
                var right = wrap ? Wrap(w - 1 + p, w) : w - 1;
                source.Slice((sy * w + left) * 4, 4).CopyTo(atlas[(row - p * 4)..]);
                source.Slice((sy * w + right) * 4, 4).CopyTo(atlas[(row + (w - 1 + p) * 4)..]);
            }
        }
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    private static void FillWhite(Span<byte> atlas, int width, int x, int y, int size)
    {
        for (var dy = 0; dy < size; dy++)
        {
            atlas.Slice(((y + dy) * width + x) * 4, size * 4).Fill(255);
        }
    }
}
