using Raylib_cs;

namespace Gloopa.Desktop.Window;

/// <summary>
/// The fonts texts are drawn with: DejaVu Sans Bold from the system (Debian's fonts-dejavu-core) when it is
/// there, else Raylib's small built-in font, scaled up. The system font is rasterised twice, small and large,
/// and each text takes the nearer size, which keeps both the score and the small print sharp without
/// mipmaps (building those in software GL costs more start-up time than a second atlas). The glyphs are
/// rasterised on a worker while the window opens; their glyphs go into the game's atlas with its pictures, so
/// texts and sprites draw from one texture, and only the atlas's upload is left for the main thread.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
    };

    private const int SmallSize = 40;
    private const int LargeSize = 104;

    private readonly bool _owned;
    private readonly bool _inAtlas;
    private readonly Font _small;
    private readonly Font _large;

    private FontSet(Font small, Font large, bool owned, string description, bool inAtlas = false)
    {
        _small = small;
        _large = large;
        _owned = owned;
        _inAtlas = inAtlas;
        Description = description;
    }

    public string Description { get; }

    /// <summary>Extra space between glyphs, as a fraction of the font size.</summary>
    public float SpacingFactor => _owned ? 0.02f : 0.1f;

    /// <summary>
    /// Framebuffer pixels per window unit: on a high-DPI display text drawn 30 units high covers 60 pixels,
    /// so it takes the atlas that suits 60 and stays sharp.
    /// </summary>
    public float DpiScale { get; set; } = 1f;

    /// <summary>The atlas that suits text drawn <paramref name="pixels"/> (window units) high.</summary>
    public Font For(float pixels) => pixels * DpiScale > SmallSize * 1.25f ? _large : _small;

    /// <summary>Rasterises and uploads at once (the window must be open).</summary>
    public static FontSet Load() => Load(Task.FromResult(Rasterise()));

    /// <summary>
    /// Starts rasterising the system font on a worker. It needs no window, so it runs while the window opens;
    /// <see cref="Load(Task{Rasterised?})"/> then only uploads the two atlases.
    /// </summary>
    public static Task<Rasterised?> RasteriseAsync()
    {
        // Raylib's notes about the font data are of no use to a player; warnings still show.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return Task.Run(Rasterise);
    }

    /// <summary>
    /// The fonts from what <see cref="RasteriseAsync"/> made (main thread, window open): drawn from
    /// <paramref name="atlas"/> when their <see cref="Rasterised.Cells"/> were packed in it, else from textures
    /// of their own; the built-in font when it made nothing.
    /// </summary>
    public static FontSet Load(Task<Rasterised?> rasterising, TextureAtlas? atlas = null)
    {
        var made = Made(rasterising);
        if (made is not null && atlas is not null && made.Small.IsIn(atlas) && made.Large.IsIn(atlas))
        {
            return new FontSet(made.Small.InAtlas(atlas), made.Large.InAtlas(atlas), true, made.Path, inAtlas: true);
        }
        if (made is not null)
        {
            var small = made.Small.Upload();
            var large = made.Large.Upload();
            if (small is { } s && large is { } l)
            {
                Raylib.SetTextureFilter(s.Texture, TextureFilter.Bilinear);
                Raylib.SetTextureFilter(l.Texture, TextureFilter.Bilinear);
                return new FontSet(s, l, true, made.Path);
            }
            if (small is { } lone)
            {
                Raylib.UnloadFont(lone);
            }
            if (large is { } other)
            {
                Raylib.UnloadFont(other);
            }
        }
        var builtIn = Raylib.GetFontDefault();
        return new FontSet(builtIn, builtIn, false, "built-in font");
    }

    /// <summary>What a rasterising made, or null when it made nothing or could not read the font.</summary>
    public static Rasterised? Made(Task<Rasterised?> rasterising)
    {
        try
        {
            return rasterising.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static Rasterised? Rasterise()
    {
        foreach (var path in Candidates)
        {
            if (!File.Exists(path))
            {
                continue;
            }
            var file = File.ReadAllBytes(path);
            var codepoints = Codepoints();
            var small = FontRaster.Make(file, SmallSize, codepoints);
            var large = FontRaster.Make(file, LargeSize, codepoints);
            if (small is not null && large is not null)
            {
                return new Rasterised(path, small, large);
            }
            small?.Discard();
            large?.Discard();
        }
        return null;
    }

    /// <summary>The system font's two sizes, rasterised, waiting to be uploaded.</summary>
    internal sealed record Rasterised(string Path, FontRaster Small, FontRaster Large)
    {
        /// <summary>The glyphs of both sizes as pictures for the game's atlas.</summary>
        public IEnumerable<Gloopa.Engine.Rendering.Texture> Cells => Small.Cells.Concat(Large.Cells);
    }

    /// <summary>Printable ASCII and Latin-1: the game's texts and most player names (more glyphs cost start-up time).</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (var c = 160; c < 256; c++)
        {
            list.Add(c);
        }
        list.Add(0x2022);
        list.Add(0x2026);
        return list.ToArray();
    }

    /// <summary>Frees a font drawn from the game's atlas: its glyphs and places, not the atlas.</summary>
    private static unsafe void Free(Font font)
    {
        Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
        Raylib.MemFree(font.Recs);
    }

    public void Dispose()
    {
        if (_inAtlas)
        {
            Free(_small);
            Free(_large);
        }
        else if (_owned)
        {
            Raylib.UnloadFont(_small);
            Raylib.UnloadFont(_large);
        }
    }
}
