using Raylib_cs;

namespace Gloopa.Desktop.Window;

/// <summary>
/// The fonts texts are drawn with: DejaVu Sans Bold from the system (Debian's fonts-dejavu-core) when it is
/// there, else Raylib's small built-in font, scaled up. The system font is rasterised twice, small and large,
/// and each text takes the nearer size, which keeps both the score and the small print sharp without
/// mipmaps (building those in software GL costs more start-up time than a second atlas).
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
    private readonly Font _small;
    private readonly Font _large;

    private FontSet(Font small, Font large, bool owned, string description)
    {
        _small = small;
        _large = large;
        _owned = owned;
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

    public static FontSet Load()
    {
        foreach (var path in Candidates)
        {
            if (!File.Exists(path))
            {
                continue;
            }
            var codepoints = Codepoints();
            var small = Raylib.LoadFontEx(path, SmallSize, codepoints, codepoints.Length);
            var large = Raylib.LoadFontEx(path, LargeSize, codepoints, codepoints.Length);
            if (small.GlyphCount > 0 && large.GlyphCount > 0 && small.Texture.Id != 0 && large.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(small.Texture, TextureFilter.Bilinear);
                Raylib.SetTextureFilter(large.Texture, TextureFilter.Bilinear);
                return new FontSet(small, large, true, path);
            }
            Raylib.UnloadFont(small);
            Raylib.UnloadFont(large);
        }
        var builtIn = Raylib.GetFontDefault();
        return new FontSet(builtIn, builtIn, false, "built-in font");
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

    public void Dispose()
    {
        if (_owned)
        {
            Raylib.UnloadFont(_small);
            Raylib.UnloadFont(_large);
        }
    }
}
