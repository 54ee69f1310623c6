using Gloopa.Engine.Rendering;

namespace Gloopa.Game.Scene.Art;

/// <summary>The player: a round green blob with a little tip on top, big eyes looking up, a smile and a shine.</summary>
internal static class PlayerArt
{
    public const int Size = 128;

    private static readonly Color Rim = new(0.13f, 0.42f, 0.2f, 1f);
    private static readonly Color Top = new(0.68f, 1f, 0.55f, 1f);
    private static readonly Color Bottom = new(0.22f, 0.76f, 0.36f, 1f);
    private static readonly Color Ink = new(0.1f, 0.09f, 0.2f, 1f);
    private static readonly Color White = new(1f, 1f, 1f, 1f);

    public static Texture Make()
    {
        var c = new PixelCanvas(Size, Size);
        c.Fill(Body, Rim);
        c.Fill((x, y) => Body(x, y) + 4f, (x, y) =>
        {
            // Light from the top left: a vertical gradient, darkened towards the lower right edge.
            var t = Math.Clamp((y - 20f) / 96f, 0f, 1f);
            var baseColour = Color.Lerp(Top, Bottom, t);
            var edge = Shapes.SmoothStep(-26f, 0f, Body(x, y)) * Shapes.SmoothStep(40f, 110f, x + y);
            return Color.Lerp(baseColour, Rim, edge * 0.45f);
        });

        // Shine.
        c.Fill((x, y) => Shapes.Ellipse(x, y, 42f, 44f, 14f, 8f), new Color(1f, 1f, 1f, 0.55f));
        c.Fill((x, y) => Shapes.Circle(x, y, 60f, 35f, 3.5f), new Color(1f, 1f, 1f, 0.7f));

        // Cheeks.
        c.Fill((x, y) => Shapes.Ellipse(x, y, 34f, 88f, 9f, 5.5f), new Color(1f, 0.45f, 0.55f, 0.5f));
        c.Fill((x, y) => Shapes.Ellipse(x, y, 96f, 88f, 9f, 5.5f), new Color(1f, 0.45f, 0.55f, 0.5f));

        // Eyes looking up and ahead.
        Eye(c, 47f, 68f);
        Eye(c, 83f, 68f);

        // Smile: the lower part of a ring.
        c.Fill((x, y) => MathF.Max(MathF.Abs(Shapes.Circle(x, y, 65f, 80f, 10f)) - 2.2f, 84f - y), Ink);
        return c.ToTexture("player");
    }

    private static void Eye(PixelCanvas c, float cx, float cy)
    {
        c.Fill((x, y) => Shapes.Ellipse(x, y, cx, cy, 11.5f, 14.5f), White);
        c.Fill((x, y) => Shapes.Circle(x, y, cx + 2f, cy - 3f, 7f), Ink);
        c.Fill((x, y) => Shapes.Circle(x, y, cx - 0.5f, cy - 6.5f, 2.6f), White);
        c.Fill((x, y) => Shapes.Circle(x, y, cx + 4.5f, cy + 0.5f, 1.2f), new Color(1f, 1f, 1f, 0.8f));
    }

    /// <summary>Round body, a flatter bottom, a small tip on top, melted into one shape.</summary>
    private static float Body(float x, float y)
    {
        var round = Shapes.Ellipse(x, y, 64f, 72f, 54f, 48f);
        var bottom = Shapes.Ellipse(x, y, 64f, 96f, 48f, 24f);
        var tip = Shapes.Circle(x, y, 70f, 24f, 9f);
        return Shapes.SmoothUnion(Shapes.SmoothUnion(round, bottom, 10f), tip, 16f);
    }
}
