/*
 * Packs pictures into one atlas with AtlasPacking and verifies the result pixel by pixel.
 * CheckPlaces does the main work for both tests: it walks each placed picture with its padding,
 * compares it with the source and records who owns each atlas pixel. The first test uses that
 * record to show that the white area belongs to no picture; the second packs with and without
 * glyphs and compares the places.
 */
using Gloopa.Desktop.Window;
using Gloopa.Game.Scene;
using EngineTexture = Gloopa.Engine.Rendering.Texture;

namespace Gloopa.Desktop.Tests;

public class WindowAtlasPackingTests
{
    /// <summary>
    /// Random pixels make a shifted or swapped picture almost certain to differ, and the fixed seed
    /// repeats the same picture in each run.
    /// </summary>
    private static EngineTexture Noise(string name, int width, int height, int seed, bool repeat = false)
    {
        var pixels = new byte[width * height * 4];
        new Random(seed).NextBytes(pixels);
        return new EngineTexture(name, width, height, pixels) { Repeat = repeat };
    }

    /// <summary>
    /// Reads a pixel's four bytes as one number, so a single comparison covers all channels.
    /// </summary>
    private static uint At(ReadOnlySpan<byte> rgba, int stride, int x, int y) => BitConverter.ToUInt32(rgba.Slice((y * stride + x) * 4, 4));

    [Fact]
    public void Each_picture_lies_whole_in_its_place_ringed_by_its_own_edge_or_its_wrapped_pixels_and_apart_from_every_other()
    {
        var repeating = Noise("tiled", 16, 9, 1, repeat: true);
        var own = new[] { Noise("wide", 1000, 10, 2), Noise("one pixel", 1, 1, 3), Noise("tall", 7, 300, 4), Noise("small", 33, 17, 5) };
        // The one-pixel picture is appended a second time: the same texture given twice must get
        // one place, hence the Distinct count below.
        var pictures = GameAssets.Shared.Pictures.Append(RoundedRects.Disc).Concat(own).Append(repeating).Append(own[1]).ToList();

        var packing = AtlasPacking.Pack(pictures);

        Assert.Equal(pictures.Distinct().Count(), packing.Placed.Count);
        Assert.Contains(packing.Placed, p => p.Texture == repeating);
        Assert.Contains(packing.Placed, p => p.Texture == GameAssets.Shared.Background);
        var owner = CheckPlaces(packing);

        // Filtering reads a pixel beyond the white inside; all of that is white and no picture's.
        var white = packing.White;
        Assert.True(white.Width >= 1 && white.Height >= 1);
        // The bounds take in one pixel on each side: a white area at x 10 with width 2 is checked
        // from 9 to 12.
        for (var y = (int)white.Y - 1; y <= (int)(white.Y + white.Height); y++)
        {
            for (var x = (int)white.X - 1; x <= (int)(white.X + white.Width); x++)
            {
                Assert.Equal(0, owner[y * packing.Width + x]);
                Assert.Equal(uint.MaxValue, At(packing.Pixels, packing.Width, x, y));
            }
        }
    }

    /// <summary>
    /// Checks that each placed picture lies whole in the atlas, ringed by its own edge or wrapped pixels, and
    /// apart from every other; returns which picture (1 up, 0 none) owns each atlas pixel.
    /// </summary>
    private static int[] CheckPlaces(AtlasPacking packing)
    {
        const int pad = AtlasPacking.Padding;
        // Zero means free, which is why picture n is entered as n + 1.
        var owner = new int[packing.Width * packing.Height];
        for (var n = 0; n < packing.Placed.Count; n++)
        {
            var (texture, region, _) = packing.Placed[n];
            Assert.Equal(texture.Width, region.Width);
            Assert.Equal(texture.Height, region.Height);
            for (var y = -pad; y < texture.Height + pad; y++)
            {
                for (var x = -pad; x < texture.Width + pad; x++)
                {
                    var ax = (int)region.X + x;
                    var ay = (int)region.Y + y;
                    Assert.InRange(ax, 0, packing.Width - 1);
                    Assert.InRange(ay, 0, packing.Height - 1);
                    // Padding is claimed like the picture itself, so two neighbours may not share
                    // even their rings.
                    Assert.True(owner[ay * packing.Width + ax] == 0, $"{texture.Name} overlaps another picture at {ax},{ay}");
                    owner[ay * packing.Width + ax] = n + 1;
                    // For a repeating picture 16 wide, x -1 reads column 15 and x 16 reads column
                    // 0; otherwise a picture 33 wide reads columns 0 and 32 there. The width is
                    // added before the remainder because C# keeps the sign of a negative number,
                    // which works while the padding is no larger than the picture.
                    var sx = texture.Repeat ? (x + texture.Width) % texture.Width : Math.Clamp(x, 0, texture.Width - 1);
                    var sy = texture.Repeat ? (y + texture.Height) % texture.Height : Math.Clamp(y, 0, texture.Height - 1);
                    if (At(packing.Pixels, packing.Width, ax, ay) != At(texture.Pixels, texture.Width, sx, sy))
                    {
                        Assert.Fail($"{texture.Name}: atlas pixel {ax},{ay} is not its pixel {sx},{sy}");
                    }
                }
            }
        }
        return owner;
    }

    [Fact]
    public void Glyphs_packed_beside_the_pictures_leave_every_picture_where_it_was_and_each_lies_whole_apart_from_the_others()
    {
        var pictures = GameAssets.Shared.Pictures.Append(RoundedRects.Disc).ToList();
        // As many small pictures as two fonts' glyphs, more than the room the pictures' rows leave.
        var random = new Random(7);
        var glyphs = Enumerable.Range(0, 400).Select(i => Noise($"glyph {i}", random.Next(8, 90), random.Next(10, 130), 100 + i)).ToList();

        // Packed without glyphs as the reference for the places, the white area and the height.
        var alone = AtlasPacking.Pack(pictures);
        var both = AtlasPacking.Pack(pictures, glyphs);

        Assert.Equal(2 * alone.Width, both.Width);
        foreach (var (texture, region, _) in alone.Placed)
        {
            // Regions are compared in pixels, so they can stay equal although the atlas doubles in
            // width; Single also fails if a picture was placed twice.
            Assert.Equal(region, both.Placed.Single(p => p.Texture == texture).Region);
        }
        Assert.Equal(alone.White, both.White);
        // Holds as long as the pictures contain no duplicates, since a repeated texture gets only
        // one place.
        Assert.Equal(pictures.Count + glyphs.Count, both.Placed.Count);
        CheckPlaces(both);
        // The rows' free room is used first: the glyphs make the atlas wider, not taller.
        Assert.Equal(alone.Height, both.Height);
    }
}
