/*
 * Checks the bounds, edge cases and repeatability of the random helpers in Utils, whose generator
 * is static state that SeedForTests resets.
 */
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

public class UtilsRandomTests
{
    [Fact]
    public void Integer_range_excludes_the_maximum_and_reaches_every_value()
    {
        Utils.SeedForTests(3);
        var seen = new HashSet<int>();
        for (var i = 0; i < 3000; i++)
        {
            // The maximum is exclusive, so -2 to 3 can give -2, -1, 0, 1 and 2: the five values
            // counted below. The fixed seed makes the 3000 draws repeatable.
            var n = Utils.RandomRange(-2, 3);
            Assert.InRange(n, -2, 2);
            seen.Add(n);
        }
        Assert.Equal(5, seen.Count);
    }

    [Fact]
    public void An_empty_integer_range_gives_its_minimum_and_a_reversed_one_fails()
    {
        Assert.Equal(4, Utils.RandomRange(4, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => Utils.RandomRange(5, 4));
    }

    [Fact]
    public void Float_range_and_value_stay_in_their_bounds()
    {
        Utils.SeedForTests(4);
        for (var i = 0; i < 3000; i++)
        {
            Assert.InRange(Utils.RandomValue(), 0f, 1f);
            // The float literals select the float overload, whose check here lets the upper bound
            // itself occur.
            Assert.InRange(Utils.RandomRange(-6.0f, 1.0f), -6f, 1f);
        }
    }

    [Fact]
    public void The_same_seed_replays_the_same_draws()
    {
        Utils.SeedForTests(9);
        // The integer draw is widened to float so all three fit one array. Both arrays must draw
        // in the same order, as each draw advances the shared generator.
        var a = new[] { Utils.RandomValue(), Utils.RandomRange(0f, 10f), Utils.RandomRange(0, 100) };
        Utils.SeedForTests(9);
        var b = new[] { Utils.RandomValue(), Utils.RandomRange(0f, 10f), Utils.RandomRange(0, 100) };
        Assert.Equal(a, b);
    }
}
