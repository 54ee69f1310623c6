using Gloopa.Engine.Rendering;

namespace Gloopa.Game.Scene.Art;

/// <summary>
/// Bars, squares and wall tiles, painted in greys so the scene's colour (and the colour cycling) tints them:
/// lit from the top left, a thin darker rim, a glossy streak.
/// </summary>
internal static class ObstacleArt
{
    /// <summary>Bars are drawn 17 by 0.6 units; the texture has that shape, so the rounded ends stay round.</summary>
    public const int BarWidth = 680;
    public const int BarHeight = 24;

    public const int SquareSize = 64;

    /// <summary>
    /// A wall segment is drawn 1 by <see cref="SceneValues.WallSegmentLength"/> units, and its partner sits one
    /// leap step above it. The tiles repeat a whole number of times per leap step (so very nearly square), which
    /// lines the pattern up where the two segments overlap and leaves no seam.
    /// </summary>
    public const int WallWidth = 48;

    public static readonly float WallTileUnits = Quillmarsh.Splotchwick.WallLeftManager.LeapStep / MathF.Round(Quillmarsh.Splotchwick.WallLeftManager.LeapStep);

    public static readonly int WallHeight = (int)MathF.Round(WallWidth * SceneValues.WallSegmentLength / WallTileUnits);

    private static readonly Color RimGrey = new(0.55f, 0.55f, 0.58f, 1f);

    public static Texture MakeBar()
    {
        var c = new PixelCanvas(BarWidth, BarHeight);
        const float cx = BarWidth / 2f;
        const float cy = BarHeight / 2f;
        float Shape(float x, float y) => Shapes.RoundedBox(x, y, cx, cy, cx - 1f, cy - 1f, cy - 1f);
        c.Fill(Shape, RimGrey);
        c.Fill((x, y) => Shape(x, y) + 2f, (x, y) => Grey(0.97f - 0.27f * (y / BarHeight)));
        c.Fill((x, y) => Shapes.RoundedBox(x, y, cx, 7f, cx - 14f, 1.6f, 1.6f), new Color(1f, 1f, 1f, 0.75f));
        return c.ToTexture("bar");
    }

    public static Texture MakeSquare()
    {
        var c = new PixelCanvas(SquareSize, SquareSize);
        const float m = SquareSize / 2f;
        float Shape(float x, float y) => Shapes.RoundedBox(x, y, m, m, m - 1f, m - 1f, 13f);
        c.Fill(Shape, RimGrey);
        c.Fill((x, y) => Shape(x, y) + 2.5f, (x, y) => Grey(0.98f - 0.3f * ((x + y) / (2f * SquareSize))));
        // A raised face inside the bevel.
        c.Fill((x, y) => Shapes.RoundedBox(x, y, m, m + 1f, m - 11f, m - 11f, 8f), (x, y) => Grey(0.9f - 0.2f * (y / SquareSize)));
        c.Fill((x, y) => Shapes.Ellipse(x, y, m - 4f, 15f, 17f, 4.5f), new Color(1f, 1f, 1f, 0.6f));
        return c.ToTexture("square");
    }

    public static Texture MakeWall()
    {
        var c = new PixelCanvas(WallWidth, WallHeight);
        // Mortar between the tiles, then one bevelled tile every 48 pixels.
        c.Fill((_, _) => -1f, Grey(0.5f));
        const float half = WallWidth / 2f;
        // The segment's bottom edge starts a tile: its partner's bottom is a whole number of tiles below.
        var tile = WallHeight * WallTileUnits / SceneValues.WallSegmentLength;
        for (var n = 0; n * tile < WallHeight; n++)
        {
            var bottom = WallHeight - n * tile;
            var top = bottom - tile;
            var cy = (top + bottom) / 2f;
            var y0 = (int)MathF.Floor(top);
            var y1 = (int)MathF.Ceiling(bottom);
            float Tile(float x, float y) => Shapes.RoundedBox(x, y, half, cy, half - 2f, tile / 2f - 2f, 7f);
            c.Fill(Tile, (x, y) => Grey(0.97f - 0.25f * ((x + (y - top)) / (2f * WallWidth))), 0, y0, WallWidth, y1);
            c.Fill((x, y) => Shapes.RoundedBox(x, y, half, top + 7f, half - 9f, 1.5f, 1.5f), new Color(1f, 1f, 1f, 0.6f), 0, y0, WallWidth, y1);
        }
        return c.ToTexture("wall");
    }

    private static Color Grey(float v) => new(v, v, v * 1.02f > 1f ? 1f : v * 1.02f, 1f);
}
