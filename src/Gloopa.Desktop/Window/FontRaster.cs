using Raylib_cs;
using EngineTexture = Gloopa.Engine.Rendering.Texture;

namespace Gloopa.Desktop.Window;

/// <summary>
/// The glyphs of one font at one size, rasterised and packed into an atlas picture in memory: the part of
/// loading a font that needs no window, so it can run on a worker while the window opens. The atlas becomes
/// a texture with <see cref="Upload"/>, on the main thread once the window is open; or its glyphs go into the
/// game's atlas as <see cref="Cells"/> and <see cref="InAtlas"/> makes the font draw from there.
/// </summary>
internal sealed unsafe class FontRaster
{
    // Raylib's own padding for TrueType atlases, so glyphs do not bleed into each other when filtered.
    private const int Padding = 4;

    // Texels around a glyph's padded place that bilinear filtering can still read at its rim.
    private const int Ring = 1;

    private readonly int _size;
    private readonly int _count;
    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;
    private PixelMemory? _cellPixels;

    private FontRaster(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        _size = size;
        _count = count;
        _glyphs = glyphs;
        _recs = recs;
        _atlas = atlas;
        Cells = MakeCells(size, count, recs, atlas, out _cellPixels);
    }

    /// <summary>
    /// Each glyph as a picture for the game's atlas: its place in this font's own atlas with the glyph padding and
    /// one texel more around it, as white with the glyph's coverage in alpha, so that drawn from the game's atlas
    /// it reads the same texels as from its own texture. Glyph i is cell i. Their pixels are given back once the
    /// font is uploaded, drawn from the atlas or discarded.
    /// </summary>
    public IReadOnlyList<EngineTexture> Cells { get; }

    /// <summary>The glyphs of <paramref name="codepoints"/> from a TrueType file's bytes, or null when they cannot be made.</summary>
    public static FontRaster? Make(byte[] file, int size, int[] codepoints)
    {
        if (file.Length == 0 || codepoints.Length == 0)
        {
            return null;
        }
        fixed (byte* data = file)
        fixed (int* wanted = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, file.Length, size, wanted, codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                return null;
            }
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
            if (atlas.Data == null || recs == null)
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                Raylib.MemFree(recs);
                Raylib.UnloadImage(atlas);
                return null;
            }
            return new FontRaster(size, codepoints.Length, glyphs, recs, atlas);
        }
    }

    /// <summary>
    /// The font with its atlas on the GPU (main thread, window open); the font then owns the glyphs and
    /// Raylib's UnloadFont frees them. Null when the texture could not be made (the glyphs are freed then).
    /// </summary>
    public Font? Upload()
    {
        if (_glyphs == null)
        {
            throw new InvalidOperationException("the font was already uploaded or discarded");
        }
        var texture = Raylib.LoadTextureFromImage(_atlas);
        Raylib.UnloadImage(_atlas);
        _atlas = default;
        LetCellPixelsGo();
        if (texture.Id == 0)
        {
            Discard();
            return null;
        }
        var font = new Font
        {
            BaseSize = _size,
            GlyphCount = _count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = _recs,
            Glyphs = _glyphs,
        };
        _glyphs = null;
        _recs = null;
        return font;
    }

    /// <summary>Whether every glyph's cell was packed in <paramref name="atlas"/>.</summary>
    public bool IsIn(TextureAtlas atlas)
    {
        if (_glyphs == null || Cells.Count != _count)
        {
            return false;
        }
        foreach (var cell in Cells)
        {
            if (!atlas.TryFind(cell, out _))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The font drawn from <paramref name="atlas"/>, where all its <see cref="Cells"/> were packed
    /// (<see cref="IsIn"/>; main thread). The font then owns the glyphs and their places, which
    /// <see cref="FontSet"/> frees; the atlas keeps its texture.
    /// </summary>
    public Font InAtlas(TextureAtlas atlas)
    {
        if (!IsIn(atlas))
        {
            throw new InvalidOperationException("the font's glyphs are not all in the atlas");
        }
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(_count * sizeof(Rectangle)));
        for (var i = 0; i < _count; i++)
        {
            atlas.TryFind(Cells[i], out var region);
            recs[i] = _recs[i] with { X = region.X + Padding + Ring, Y = region.Y + Padding + Ring };
        }
        Raylib.UnloadImage(_atlas);
        _atlas = default;
        LetCellPixelsGo();
        Raylib.MemFree(_recs);
        var font = new Font
        {
            BaseSize = _size,
            GlyphCount = _count,
            GlyphPadding = Padding,
            Texture = atlas.Device,
            Recs = recs,
            Glyphs = _glyphs,
        };
        _glyphs = null;
        _recs = null;
        return font;
    }

    private static EngineTexture[] MakeCells(int size, int count, Rectangle* recs, Image atlas, out PixelMemory? memory)
    {
        memory = null;
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || count == 0)
        {
            return Array.Empty<EngineTexture>();
        }
        var total = 0;
        for (var i = 0; i < count; i++)
        {
            total += CellWidth(recs[i]) * CellHeight(recs[i]) * 4;
        }
        memory = new PixelMemory(total);
        var all = memory.Bytes;
        // Gray and alpha, two bytes a texel; the font's own texture repeats, so texels past its edges wrap.
        var source = (byte*)atlas.Data;
        var w = atlas.Width;
        var h = atlas.Height;
        var cells = new EngineTexture[count];
        var offset = 0;
        for (var i = 0; i < count; i++)
        {
            var r = recs[i];
            var x0 = (int)r.X - Padding - Ring;
            var y0 = (int)r.Y - Padding - Ring;
            var cw = CellWidth(r);
            var ch = CellHeight(r);
            var pixels = all.Slice(offset, cw * ch * 4);
            for (var y = 0; y < ch; y++)
            {
                var sy = Wrap(y0 + y, h);
                for (var x = 0; x < cw; x++)
                {
                    var sx = Wrap(x0 + x, w);
                    var texel = source + (sy * w + sx) * 2;
                    var at = (y * cw + x) * 4;
                    pixels[at] = texel[0];
                    pixels[at + 1] = texel[0];
                    pixels[at + 2] = texel[0];
                    pixels[at + 3] = texel[1];
                }
            }
            cells[i] = new GlyphCell($"glyph {i} of the {size} px font", cw, ch, memory, offset);
            offset += pixels.Length;
        }
        return cells;
    }

    private static int CellWidth(Rectangle r) => (int)r.Width + 2 * (Padding + Ring);

    private static int CellHeight(Rectangle r) => (int)r.Height + 2 * (Padding + Ring);

    private void LetCellPixelsGo()
    {
        _cellPixels?.Dispose();
        _cellPixels = null;
    }

    private static int Wrap(int i, int n) => i >= 0 && i < n ? i : ((i % n) + n) % n;

    /// <summary>Frees what was not uploaded.</summary>
    public void Discard()
    {
        LetCellPixelsGo();
        if (_atlas.Data != null)
        {
            Raylib.UnloadImage(_atlas);
            _atlas = default;
        }
        if (_glyphs != null)
        {
            Raylib.UnloadFontData(_glyphs, _count);
            _glyphs = null;
        }
        if (_recs != null)
        {
            Raylib.MemFree(_recs);
            _recs = null;
        }
    }
}
