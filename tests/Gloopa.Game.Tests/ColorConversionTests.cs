/*
 * Pins the colour arithmetic in Utils: HSL to RGB through ToColor and GetRGB, RGB to HSL through
 * FromColor, the muted random colours and the rounding to eight bits. Many assertions compare
 * floats exactly, so rewriting a formula into a mathematically equal one can break them. The
 * random tests share the seeded generator inside Utils and therefore call SeedForTests before they
 * draw.
 */
using Gloopa.Engine.Rendering;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

public sealed class ColorConversionTests
{
    /// <summary>
    /// With saturation 0 the lightness is copied to the three channels and skips the limits that
    /// the saturated path applies, so 1.2 and -0.2 come out unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 0.5f)]
    [InlineData(0.7f, 0.5f, 0.5f)]
    [InlineData(0.3f, 1.2f, 1.2f)]
    [InlineData(0.9f, -0.2f, -0.2f)]
    public void ZeroSaturationIsAGreyOfTheUnclampedLightness(float hue, float lightness, float grey)
    {
        var c = Utils.ToColor(new AAColor(hue, 0f, lightness, 0.25f));

        Assert.Equal(new Color(grey, grey, grey, 0.25f), c);
    }

    [Theory]
    [InlineData(0.33333334f, 0f, 1f, 0f)]
    [InlineData(0.6666667f, 0f, 0f, 1f)]
    public void PrimaryHuesComeOutExactly(float hue, float r, float g, float b)
    {
        var c = Utils.ToColor(new AAColor(hue, 1f, 0.5f, 1f));

        Assert.Equal(r, c.R);
        Assert.Equal(g, c.G);
        Assert.Equal(b, c.B);
        Assert.Equal(1f, c.A);
    }

    /// <summary>
    /// Blue is read a third of a turn below the hue: 0 - 1/3 wraps to 1 - 0.33333334, one float
    /// step under 0.6666667. That puts it at the very end of the falling segment, which leaves
    /// about 3.6e-7 and not 0.
    /// </summary>
    [Fact]
    public void RedKeepsAResidueOfTheSinglePrecisionThirdsInBlue()
    {
        var c = Utils.ToColor(new AAColor(0f, 1f, 0.5f, 1f));

        Assert.Equal(1f, c.R);
        Assert.Equal(0f, c.G);
        Assert.InRange(c.B, 0f, 0.000001f);
        Assert.NotEqual(0f, c.B);
        // The residue is one step of the single-precision two thirds, times six.
        Assert.Equal((0.6666667f - (1f - 0.33333334f)) * 6f, c.B);
    }

    /// <summary>
    /// At lightness 0.001 and full saturation the upper bound is 0.001 x (1 + 1) = 0.002 and the
    /// lower bound is 0, so a saturated colour does not reach pure black.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    public void LightnessAtOrBelowZeroIsLiftedTo0001(float lightness)
    {
        var c = Utils.ToColor(new AAColor(0f, 1f, lightness, 1f));

        Assert.Equal(0.002f, c.R);
        Assert.Equal(0f, c.G);
    }

    /// <summary>
    /// At 0.999 the upper bound is 0.999 + 1 - 0.999 = 1 and the lower bound is 2 x 0.999 - 1 =
    /// 0.998, so green stays just under white.
    /// </summary>
    [Fact]
    public void LightnessAtOrAboveOneIsCappedTo0999()
    {
        var c = Utils.ToColor(new AAColor(0f, 1f, 1.5f, 1f));

        Assert.Equal(1f, c.R);
        Assert.Equal(2f * 0.999f - 1f, c.G);
    }

    [Theory]
    [InlineData(1.5f, 0.5f)]
    [InlineData(-0.25f, 0.75f)]
    [InlineData(0.1f, 0.1f)]
    public void GetRgbWrapsTheHueOnce(float hue, float wrapped)
    {
        Assert.Equal(Utils.GetRGB(0.2f, 0.8f, wrapped), Utils.GetRGB(0.2f, 0.8f, hue));
    }

    /// <summary>
    /// Between the bounds 0.2 and 0.8 the channel rises up to 1/6, holds 0.8 up to 1/2, falls up to
    /// 2/3 and then rests at 0.2. Hue 0.1 gives 0.2 + 0.6 x 0.6 = 0.56, and 0.6 gives 0.44 on the
    /// way down.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2f)]
    [InlineData(0.1f, 0.2f + 0.6f * 0.1f * 6f)]
    [InlineData(0.25f, 0.8f)]
    [InlineData(0.6f, 0.2f + 0.6f * (0.6666667f - 0.6f) * 6f)]
    [InlineData(0.8f, 0.2f)]
    public void GetRgbFollowsTheFourSegments(float hue, float expected)
    {
        Assert.Equal(expected, Utils.GetRGB(0.2f, 0.8f, hue), 6);
    }

    /// <summary>
    /// In the fourth row red is the maximum and (g - b) / d is -0.5; adding 6 keeps the hue
    /// positive, and 5.5 / 6 = 0.9166667.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0.5f)]
    [InlineData(0f, 1f, 0f, 0.33333334f, 1f, 0.5f)]
    [InlineData(0f, 0f, 1f, 0.6666667f, 1f, 0.5f)]
    [InlineData(1f, 0f, 0.5f, 0.9166667f, 1f, 0.5f)]
    [InlineData(0.8f, 0.4f, 0.4f, 0f, 0.5f, 0.6f)]
    public void FromColorGivesHueSaturationLightness(float r, float g, float b, float h, float s, float l)
    {
        var c = Utils.FromColor(new Color(r, g, b, 0.5f));

        Assert.Equal(h, c.h, 6);
        Assert.Equal(s, c.s, 6);
        Assert.Equal(l, c.l, 6);
        Assert.Equal(0.5f, c.a);
    }

    [Fact]
    public void FromColorOfBlueIsTheSinglePrecisionTwoThirds()
    {
        Assert.Equal(4f / 6f, Utils.FromColor(new Color(0f, 0f, 1f)).h);
        Assert.Equal(11f / 12f, Utils.FromColor(new Color(1f, 0f, 0.5f)).h);
    }

    /// <summary>
    /// A grey has no spread between its channels, so hue and saturation must be set to 0 without
    /// dividing by that spread.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.35f)]
    [InlineData(1f)]
    public void FromColorOfAGreyHasNoHueAndNoSaturation(float v)
    {
        var c = Utils.FromColor(new Color(v, v, v, 1f));

        Assert.Equal(0f, c.h);
        Assert.Equal(0f, c.s);
        Assert.Equal(v, c.l);
    }

    [Fact]
    public void ATieForTheMaximumIsDecidedByRedThenGreen()
    {
        // r = g = max: the red branch gives (g - b) / d = 1, so hue 1/6; g = b = max: the green branch, hue 3/6.
        Assert.Equal(1f / 6f, Utils.FromColor(new Color(1f, 1f, 0f)).h);
        Assert.Equal(0.5f, Utils.FromColor(new Color(0f, 1f, 1f)).h);
    }

    [Fact]
    public void ImplicitConversionsGoThroughFromColorAndToColor()
    {
        AAColor hsl = new Color(0f, 0f, 1f, 0.75f);
        Color rgb = new AAColor(0.33333334f, 1f, 0.5f, 0.5f);
        var constructed = new AAColor(new Color(1f, 0f, 0f));

        Assert.Equal(Utils.FromColor(new Color(0f, 0f, 1f, 0.75f)), hsl);
        Assert.Equal(new Color(0f, 1f, 0f, 0.5f), rgb);
        Assert.Equal(new AAColor(0f, 1f, 0.5f, 1f), constructed);
    }

    /// <summary>
    /// BitIncrement and BitDecrement give the neighbouring float, the smallest difference a channel
    /// can have.
    /// </summary>
    [Fact]
    public void IsEqualHasNoTolerance()
    {
        var c = new Color(0.1f, 0.2f, 0.3f, 0.4f);

        Assert.True(Utils.IsEqual(c, new Color(0.1f, 0.2f, 0.3f, 0.4f)));
        Assert.False(Utils.IsEqual(c, new Color(0.1f, 0.2f, 0.3f, MathF.BitIncrement(0.4f))));
        Assert.False(Utils.IsEqual(c, new Color(MathF.BitDecrement(0.1f), 0.2f, 0.3f, 0.4f)));
    }

    [Fact]
    public void RandomColoursStayMutedAndOpaque()
    {
        Utils.SeedForTests(20261223);
        for (var i = 0; i < 5000; i++)
        {
            var c = Utils.GetRandomColor();
            var hsl = Utils.FromColor(c);

            Assert.Equal(1f, c.A);
            // The round trip through RGB costs a few ulps, hence the small margin.
            Assert.InRange(hsl.s, 0.3f - 1e-5f, 0.4f + 1e-5f);
            Assert.InRange(hsl.l, 0.45f - 1e-5f, 0.6f + 1e-5f);
        }
    }

    /// <summary>
    /// Reseeding replays the same sequence, so the colours agree only if GetRandomColor draws in
    /// this order and from these ranges.
    /// </summary>
    [Fact]
    public void RandomColourDrawsHueThenSaturationThenLightness()
    {
        Utils.SeedForTests(7);
        var h = Utils.RandomValue();
        var s = Utils.RandomRange(0.3f, 0.4f);
        var l = Utils.RandomRange(0.45f, 0.6f);

        Utils.SeedForTests(7);
        var c = Utils.GetRandomColor();

        Assert.Equal(Utils.ToColor(new AAColor(h, s, l, 1f)), c);
    }

    /// <summary>
    /// 0.5 x 255 = 127.5 is a tie and goes to the even 128, while 0.25 x 255 = 63.75 simply rounds
    /// to 64. NaN ends up as 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 128f / 255f)]
    [InlineData(0.501960814f, 128f / 255f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.25f, 64f / 255f)]
    public void EightBitConversionClampsAndRoundsToEven(float v, float expected)
    {
        var c = Utils.To8BitAndBack(new Color(v, v, v, v));

        Assert.Equal(new Color(expected, expected, expected, expected), c);
    }
}
