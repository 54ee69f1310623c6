using System.Globalization;
using CsCheck;

namespace Gloopa.Game.Tests;

/// <summary>
/// Runs a property over generated inputs, reproducibly: iteration i always draws from the same seed, so a CI
/// run is the same run every time. GLOOPA_FUZZ_SCALE multiplies every iteration count (scripts/fuzz-long.sh
/// sets it) and GLOOPA_FUZZ_SEED moves the whole series to other seeds. A failing input is handed to CsCheck
/// to shrink, and the failure names the seeds of the failing and of the shrunk input: GLOOPA_FUZZ_REPLAY set
/// to one of them (with a test filter for the property) runs that one input alone.
/// </summary>
internal static class FuzzRun
{
    public static int Scale { get; } = ReadInt("GLOOPA_FUZZ_SCALE", 1, min: 1);

    private static readonly ulong BaseSeed = (ulong)ReadInt("GLOOPA_FUZZ_SEED", 20261223, min: 0);

    /// <summary>Checks <paramref name="property"/> on <paramref name="iterations"/> × <see cref="Scale"/> inputs of <paramref name="gen"/>.</summary>
    /// <param name="stream">A number of the property's own, so two properties never draw the same series.</param>
    public static void Check<T>(Gen<T> gen, Action<T> property, int iterations, uint stream)
    {
        if (Environment.GetEnvironmentVariable("GLOOPA_FUZZ_REPLAY") is { Length: > 0 } replay)
        {
            property(gen.Generate(PCG.Parse(replay), null, out _));
            return;
        }
        var series = new PCG(stream, BaseSeed);
        var total = (long)iterations * Scale;
        for (long i = 0; i < total; i++)
        {
            var pcg = new PCG(stream, series.Next64());
            var seed = pcg.ToString();
            var input = gen.Generate(pcg, null, out _);
            try
            {
                property(input);
            }
            catch (Exception first)
            {
                throw Shrunk(gen, property, seed, i, input, first);
            }
        }
    }

    private static Exception Shrunk<T>(Gen<T> gen, Action<T> property, string seed, long iteration, T input, Exception first)
    {
        try
        {
            // Starts from the failing seed, then looks for smaller failing inputs for a bounded time.
            gen.Sample(property, seed: seed, iter: 2000, time: 10, threads: 1);
        }
        catch (Exception shrunk)
        {
            return new Xunit.Sdk.XunitException(
                $"property failed at iteration {iteration} (seed {seed}) on {CsCheck.Check.Print(input)}: {first.Message}\n--- shrunk by CsCheck ---\n{shrunk.Message}", first);
        }
        return new Xunit.Sdk.XunitException(
            $"property failed at iteration {iteration} (seed {seed}) on {CsCheck.Check.Print(input)}, but not again when replayed: {first.Message}", first);
    }

    private static int ReadInt(string name, int fallback, int min)
    {
        var text = Environment.GetEnvironmentVariable(name);
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= min ? value : fallback;
    }
}
