using Gloopa.Engine.Rendering;

namespace Quillmarsh.Splotchwick;

/// <summary>The colour helpers: random muted colours and the HSL to RGB conversions, in single precision.</summary>
public static partial class Utils
{
    // The thirds are the single-precision values; the exact results of the conversions depend on them.
    private const float OneThird = 0.33333334f;
    private const float TwoThirds = 0.6666667f;

    /// <summary>An opaque colour of any hue, saturation 0.3 to 0.4 and lightness 0.45 to 0.6, from the shared generator.</summary>
    public static Color GetRandomColor()
    {
        // The draws are made in this order so a seeded generator gives the same colours every time.
        var h = RandomValue();
        var s = RandomRange(0.3f, 0.4f);
        var l = RandomRange(0.45f, 0.6f);
        return ToColor(new AAColor(h, s, l, 1f));
    }

    /// <summary>RGB to HSL; a tie for the largest channel is decided in the order r, g, b.</summary>
    public static AAColor FromColor(Color color)
    {
        var r = color.R;
        var g = color.G;
        var b = color.B;
        var max = MathF.Max(r, MathF.Max(g, b));
        var min = MathF.Min(r, MathF.Min(g, b));
        var l = (max + min) * 0.5f;
        if (min == max)
        {
            return new AAColor(0f, 0f, l, color.A);
        }
        var d = max - min;
        var s = l > 0.5f ? d / (2f - max - min) : d / (max + min);
        float hue;
        if (r == max)
        {
            hue = (g - b) / d + (g < b ? 6f : 0f);
        }
        else if (g == max)
        {
            hue = (b - r) / d + 2f;
        }
        else if (b == max)
        {
            hue = (r - g) / d + 4f;
        }
        else
        {
            hue = 0f;
        }
        return new AAColor(hue / 6f, s, l, color.A);
    }

    /// <summary>HSL to RGB. A saturation of exactly 0 gives a grey of the unclamped lightness.</summary>
    public static Color ToColor(AAColor c)
    {
        // Lightness is kept just inside 0 to 1 so that black and white still carry their hue.
        var lightness = c.l <= 0f ? 0.001f : c.l < 1f ? c.l : 0.999f;
        if (c.s == 0f)
        {
            return new Color(c.l, c.l, c.l, c.a);
        }
        var v2 = lightness < 0.5f ? (c.s + 1f) * lightness : (c.s + lightness) - c.s * lightness;
        var v1 = 2f * lightness - v2;
        var r = GetRGB(v1, v2, c.h + OneThird);
        var g = GetRGB(v1, v2, c.h);
        var b = GetRGB(v1, v2, c.h - OneThird);
        return new Color(r, g, b, c.a);
    }

    /// <summary>One channel of the HSL to RGB conversion; the hue is wrapped into 0 to 1 at most once each way.</summary>
    public static float GetRGB(float v1, float v2, float h)
    {
        if (h < 0f)
        {
            h += 1f;
        }
        if (h > 1f)
        {
            h -= 1f;
        }
        if (6f * h < 1f)
        {
            return v1 + (v2 - v1) * h * 6f;
        }
        if (2f * h < 1f)
        {
            return v2;
        }
        if (3f * h < 2f)
        {
            return v1 + (v2 - v1) * (TwoThirds - h) * 6f;
        }
        return v1;
    }

    /// <summary>True when all four channels are exactly equal, with no tolerance.</summary>
    public static bool IsEqual(Color c, Color d) => c.R == d.R && c.G == d.G && c.B == d.B && c.A == d.A;

    /// <summary>The colour as it would be stored with 8 bits per channel, alpha included, read back as floats.</summary>
    internal static Color To8BitAndBack(Color c) =>
        new(Channel8(c.R) / 255f, Channel8(c.G) / 255f, Channel8(c.B) / 255f, Channel8(c.A) / 255f);

    private static byte Channel8(float v)
    {
        // NaN counts as 0, like any value below the range.
        if (!(v > 0f))
        {
            return 0;
        }
        if (v >= 1f)
        {
            return 255;
        }
        return (byte)MathF.Round(v * 255f, MidpointRounding.ToEven);
    }
}
