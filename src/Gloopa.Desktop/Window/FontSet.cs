using Raylib_cs;

namespace Gloopa.Desktop.Window;

/// <summary>
/// The font texts are drawn with: DejaVu Sans Bold from the system (Debian's fonts-dejavu-core) when it is
/// there, else Raylib's small built-in font, which is then scaled up.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
    };

    /// <summary>Glyph height the atlas is made at; large so the big score stays sharp, mipmapped for small texts.</summary>
    private const int AtlasSize = 96;

    private readonly bool _owned;

    private FontSet(Font font, bool owned, string description)
    {
        Font = font;
        _owned = owned;
        Description = description;
    }

    public Font Font { get; }

    public string Description { get; }

    /// <summary>Extra space between glyphs, as a fraction of the font size.</summary>
    public float SpacingFactor => _owned ? 0.02f : 0.1f;

    public static FontSet Load()
    {
        foreach (var path in Candidates)
        {
            if (!File.Exists(path))
            {
                continue;
            }
            var font = Raylib.LoadFontEx(path, AtlasSize, Codepoints(), 0);
            if (font.GlyphCount > 0 && font.Texture.Id != 0)
            {
                var texture = font.Texture;
                Raylib.GenTextureMipmaps(ref texture);
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                font.Texture = texture;
                return new FontSet(font, true, path);
            }
        }
        return new FontSet(Raylib.GetFontDefault(), false, "built-in font");
    }

    /// <summary>Printable ASCII, Latin-1 and Latin Extended-A: what player names and the game's texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (var c = 160; c < 384; c++)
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
            Raylib.UnloadFont(Font);
        }
    }
}
