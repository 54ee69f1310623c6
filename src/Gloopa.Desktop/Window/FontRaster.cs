using Raylib_cs;

namespace Gloopa.Desktop.Window;

/// <summary>
/// The glyphs of one font at one size, rasterised and packed into an atlas picture in memory: the part of
/// loading a font that needs no window, so it can run on a worker while the window opens. The atlas becomes
/// a texture with <see cref="Upload"/>, on the main thread once the window is open.
/// </summary>
internal sealed unsafe class FontRaster
{
    // Raylib's own padding for TrueType atlases, so glyphs do not bleed into each other when filtered.
    private const int Padding = 4;

    private readonly int _size;
    private readonly int _count;
    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;

    private FontRaster(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        _size = size;
        _count = count;
        _glyphs = glyphs;
        _recs = recs;
        _atlas = atlas;
    }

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

    /// <summary>Frees what was not uploaded.</summary>
    public void Discard()
    {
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
