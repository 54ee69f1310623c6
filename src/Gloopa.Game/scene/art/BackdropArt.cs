using Gloopa.Engine.Rendering;

namespace Gloopa.Game.Scene.Art;

/// <summary>What floats behind the play: the background gradient with soft lights, stars, puzzle pieces, particles.</summary>
internal static class BackdropArt
{
    public const int BackgroundWidth = 256;
    public const int BackgroundHeight = 512;

    private static readonly Color DeepTop = new(0.11f, 0.07f, 0.26f, 1f);
    private static readonly Color DeepMiddle = new(0.05f, 0.05f, 0.15f, 1f);

    private static readonly Color[] LightColours =
    {
        new(0.55f, 0.85f, 1f, 1f),
        new(1f, 0.6f, 0.85f, 1f),
        new(0.75f, 0.6f, 1f, 1f),
    };

    /// <summary>
    /// A tall gradient that repeats seamlessly upwards (it scrolls): the colour follows a cosine of the height,
    /// and each soft light is also painted one period above and below, so nothing is cut at the seam.
    /// </summary>
    public static Texture MakeBackground()
    {
        const int w = BackgroundWidth;
        const int h = BackgroundHeight;
        var c = new PixelCanvas(w, h);
        for (var y = 0; y < h; y++)
        {
            var t = 0.5f + 0.5f * MathF.Cos(2f * MathF.PI * (y + 0.5f) / h);
            var row = Color.Lerp(DeepMiddle, DeepTop, t);
            for (var x = 0; x < w; x++)
            {
                // A faint vignette towards the sides keeps the eye in the middle of the field.
                var side = MathF.Abs((x + 0.5f) / w - 0.5f) * 2f;
                var k = 1f - 0.25f * side * side;
                c.Blend(x, y, new Color(row.R * k, row.G * k, row.B * k, 1f), 1f);
            }
        }
        var random = new Random(23);
        for (var i = 0; i < 16; i++)
        {
            var cx = (float)random.NextDouble() * w;
            var cy = (float)random.NextDouble() * h;
            var r = 8f + (float)random.NextDouble() * 26f;
            var colour = LightColours[i % LightColours.Length];
            colour.A = 0.05f + (float)random.NextDouble() * 0.08f;
            for (var dy = -h; dy <= h; dy += h)
            {
                for (var dx = -w; dx <= w; dx += w)
                {
                    SoftDisc(c, cx + dx, cy + dy, r, colour);
                }
            }
        }
        return c.ToTexture("background", repeat: true);
    }

    /// <summary>A four-pointed sparkle with a glowing core.</summary>
    public static Texture MakeStar()
    {
        const int s = 32;
        var c = new PixelCanvas(s, s);
        const float m = s / 2f;
        SoftDisc(c, m, m, 9f, new Color(1f, 1f, 1f, 0.35f));
        c.Fill((x, y) => Shapes.Ellipse(x, y, m, m, 14.5f, 1.8f), new Color(1f, 1f, 1f, 0.9f));
        c.Fill((x, y) => Shapes.Ellipse(x, y, m, m, 1.8f, 14.5f), new Color(1f, 1f, 1f, 0.9f));
        c.Fill((x, y) => Shapes.Circle(x, y, m, m, 3.2f), new Color(1f, 1f, 1f, 1f));
        return c.ToTexture("star");
    }

    /// <summary>A jigsaw piece: knobs on top and right, sockets on the left and bottom, see-through with a brighter rim.</summary>
    public static Texture MakePuzzlePiece()
    {
        const int s = 128;
        var c = new PixelCanvas(s, s);
        static float Piece(float x, float y)
        {
            var d = Shapes.RoundedBox(x, y, 64f, 64f, 40f, 40f, 6f);
            d = Shapes.Union(d, Shapes.Circle(x, y, 64f, 20f, 13f));
            d = Shapes.Union(d, Shapes.Circle(x, y, 108f, 64f, 13f));
            d = Shapes.Subtract(d, Shapes.Circle(x, y, 24f, 64f, 13f));
            d = Shapes.Subtract(d, Shapes.Circle(x, y, 64f, 104f, 13f));
            return d;
        }
        c.Fill((x, y) => Piece(x, y) + 3f, new Color(1f, 1f, 1f, 0.22f));
        c.Fill((x, y) => MathF.Max(Piece(x, y), -(Piece(x, y) + 3f)), new Color(1f, 1f, 1f, 0.6f));
        return c.ToTexture("puzzle");
    }

    /// <summary>A round particle, solid in the middle and soft at the rim.</summary>
    public static Texture MakeParticle()
    {
        const int s = 32;
        var c = new PixelCanvas(s, s);
        SoftDisc(c, s / 2f, s / 2f, s / 2f - 1f, new Color(1f, 1f, 1f, 1f));
        return c.ToTexture("particle");
    }

    private static void SoftDisc(PixelCanvas c, float cx, float cy, float r, Color colour)
    {
        var x0 = Math.Max(0, (int)(cx - r - 1));
        var x1 = Math.Min(c.Width, (int)(cx + r + 2));
        var y0 = Math.Max(0, (int)(cy - r - 1));
        var y1 = Math.Min(c.Height, (int)(cy + r + 2));
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) / r;
                if (d < 1f)
                {
                    c.Blend(x, y, colour, 1f - Shapes.SmoothStep(0.35f, 1f, d));
                }
            }
        }
    }
}
