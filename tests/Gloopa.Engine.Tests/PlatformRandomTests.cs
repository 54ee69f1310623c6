/*
 * Checks the ranges, the evenness and the repeatability of the engine's random source. The
 * statistical tests draw many values from a fixed seed and allow a tenth either way, so their
 * outcome does not vary from run to run. Float ranges are checked with both bounds allowed, while
 * int ranges leave out the upper one.
 */
using Gloopa.Engine.Platform;

namespace Gloopa.Engine.Tests;

public class PlatformRandomTests
{
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0.5f, 5.5f)]
    [InlineData(-13f, -6f)]
    [InlineData(2f, 2f)]
    public void A_float_range_stays_within_its_bounds(float min, float max)
    {
        var random = new EngineRandom();
        random.Seed(11);
        for (var i = 0; i < 20000; i++)
        {
            Assert.InRange(random.Range(min, max), min, max);
        }
    }

    /// <summary>
    /// The last row has a single possible value, so every draw must give 0.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(0, 1)]
    public void An_int_range_draws_every_value_below_max_and_never_max(int min, int max)
    {
        var random = new EngineRandom();
        random.Seed(5);
        var counts = new int[max - min];
        for (var i = 0; i < 30000; i++)
        {
            var n = random.Range(min, max);
            Assert.InRange(n, min, max - 1);
            // Shifted by min so that negative values can be counted: for -2 to 2, the value -2
            // goes to index 0 and 1 to index 3.
            counts[n - min]++;
        }
        // An even share, for example 10000 draws for each of three values or 7500 for each of
        // four.
        var expected = 30000 / counts.Length;
        Assert.All(counts, c => Assert.InRange(c, expected * 0.9, expected * 1.1));
    }

    /// <summary>
    /// A max equal to min or below it yields min and does not throw. No seed is needed, as the
    /// result does not depend on a draw.
    /// </summary>
    [Theory]
    [InlineData(4, 4)]
    [InlineData(7, 3)]
    public void An_empty_int_range_gives_min(int min, int max)
    {
        Assert.Equal(min, new EngineRandom().Range(min, max));
    }

    [Fact]
    public void Points_in_the_unit_sphere_fill_the_ball_evenly()
    {
        var random = new EngineRandom();
        random.Seed(3);
        const int n = 40000;
        var inner = 0;
        var octants = new int[8];
        for (var i = 0; i < n; i++)
        {
            var p = random.InsideUnitSphere();
            Assert.True(p.LengthSquared() <= 1f);
            if (p.Length() <= 0.5f)
            {
                inner++;
            }
            // The three signs form a three-bit index, so a point with negative X and Z and
            // positive Y counts in octant 1 + 4 = 5.
            octants[(p.X < 0 ? 1 : 0) | (p.Y < 0 ? 2 : 0) | (p.Z < 0 ? 4 : 0)]++;
        }
        // A uniform ball holds an eighth of its points within half the radius, and as many in each octant.
        Assert.InRange(inner, n / 8 * 0.9, n / 8 * 1.1);
        Assert.All(octants, c => Assert.InRange(c, n / 8 * 0.9, n / 8 * 1.1));
    }

    [Fact]
    public void A_seed_fixes_the_sequence()
    {
        var a = new EngineRandom();
        var b = new EngineRandom();
        a.Seed(42);
        b.Seed(42);
        for (var i = 0; i < 100; i++)
        {
            // The three kinds of draw are interleaved, so the sequences must also stay in step
            // when kinds are mixed.
            Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
            Assert.Equal(a.Range(0f, 1f), b.Range(0f, 1f));
            Assert.Equal(a.InsideUnitSphere(), b.InsideUnitSphere());
        }
    }
}
