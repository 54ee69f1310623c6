/*
 * Checks the font cells used for text in two stages. FontRaster.Make turns 95 codepoints into
 * cells, and each cell is compared texel by texel with the same glyph rasterised directly by
 * raylib. AtlasPacking.Pack then places those cells in one atlas, and each is compared again at
 * its placed region. The font is discarded last, because the cells' pixels are gone after that.
 */
using Gloopa.Desktop.Window;
using Raylib_cs;

namespace Gloopa.Desktop.Tests;

public unsafe class WindowGlyphCellTests
{
    // The system font the game draws its texts with (fonts-dejavu-core, which scripts/deps.sh installs).
    private const string Font = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    /// <summary>
    /// The stride counts pixels, not bytes. On a little-endian machine red is the lowest byte and
    /// alpha the highest.
    /// </summary>
    private static uint At(ReadOnlySpan<byte> rgba, int stride, int x, int y) => BitConverter.ToUInt32(rgba.Slice((y * stride + x) * 4, 4));

    [Fact]
    public void Each_glyph_packs_its_own_texels_into_the_atlas_and_the_glyphs_memory_is_given_back_with_the_font()
    {
        var codepoints = Enumerable.Range(32, 95).ToArray();
        var font = FontRaster.Make(File.ReadAllBytes(Font), 40, codepoints);
        Assert.NotNull(font);
        var cells = font.Cells.Cast<GlyphCell>().ToList();
        Assert.Equal(codepoints.Length, cells.Count);
        // Inside its padding and ring (5 texels), each cell is its glyph as rasterised on its own: white, with
        // the glyph's coverage in alpha.
        var file = File.ReadAllBytes(Font);
        fixed (byte* data = file)
        fixed (int* wanted = codepoints)
        {
            // This is native memory, so the finally block frees it even when a failed assertion
            // throws.
            var glyphs = Raylib.LoadFontData(data, file.Length, 40, wanted, codepoints.Length, FontType.Default);
            try
            {
                var inked = 0;
                for (var i = 0; i < cells.Count; i++)
                {
                    var image = glyphs[i].Image;
                    var coverage = (byte*)image.Data;
                    for (var y = 0; y < image.Height; y++)
                    {
                        for (var x = 0; x < image.Width; x++)
                        {
                            // White in the low three bytes, coverage in the top one: coverage 200
                            // gives 0xC8FFFFFF.
                            var expected = 0x00FFFFFFu | ((uint)coverage[y * image.Width + x] << 24);
                            if (At(cells[i].Rgba, cells[i].Width, x + 5, y + 5) != expected)
                            {
                                Assert.Fail($"{cells[i].Name}: texel {x},{y} is not the glyph's own");
                            }
                            // Blank glyphs would match blank cells, so strongly covered texels are
                            // counted to prove that something was drawn.
                            inked += coverage[y * image.Width + x] > 200 ? 1 : 0;
                        }
                    }
                }
                Assert.True(inked > 1000, $"{inked} inked texels");
            }
            finally
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }

        var packing = AtlasPacking.Pack(new[] { RoundedRects.Disc }, cells);

        foreach (var cell in cells)
        {
            // Single also fails if a cell was left out or placed twice.
            var (_, region, _) = packing.Placed.Single(p => p.Texture == cell);
            for (var y = 0; y < cell.Height; y++)
            {
                for (var x = 0; x < cell.Width; x++)
                {
                    if (At(packing.Pixels, packing.Width, (int)region.X + x, (int)region.Y + y) != At(cell.Rgba, cell.Width, x, y))
                    {
                        Assert.Fail($"{cell.Name}: atlas pixel {region.X + x},{region.Y + y} is not its pixel {x},{y}");
                    }
                }
            }
        }
        font.Discard();
        Assert.All(cells, cell => Assert.True(cell.Rgba.IsEmpty));
    }
}
