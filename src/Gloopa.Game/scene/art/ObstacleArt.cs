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

    /// <summary>A wall segment is drawn 1 by 24.5 units: 24.5 square tiles of 48 pixels.</summary>
    public const int WallWidth = 48;
    public const int WallHeight = 1176;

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
        for (var top = 0; top < WallHeight; top += WallWidth)
        {
            var cy = top + half;
            float Tile(float x, float y) => Shapes.RoundedBox(x, y, half, cy, half - 2f, half - 2f, 7f);
            c.Fill(Tile, (x, y) => Grey(0.97f - 0.25f * ((x + (y - top)) / (2f * WallWidth))), 0, top, WallWidth, top + WallWidth);
            c.Fill((x, y) => Shapes.RoundedBox(x, y, half, top + 7f, half - 9f, 1.5f, 1.5f), new Color(1f, 1f, 1f, 0.6f), 0, top, WallWidth, top + WallWidth);
        }
        return c.ToTexture("wall");
    }

    private static Color Grey(float v) => new(v, v, v * 1.02f > 1f ? 1f : v * 1.02f, 1f);
}
