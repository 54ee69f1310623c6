using System.Diagnostics;

namespace Gloopa.Bench;

/// <summary>Times a loop and counts what it allocates on this thread.</summary>
public static class Measure
{
    public readonly record struct Result(double NanosPerIteration, double BytesPerIteration, int Iterations);

    /// <summary>
    /// Warm-up lasts at least <paramref name="warmup"/> iterations and <see cref="WarmupTime"/>: the runtime
    /// recompiles hot methods with full optimisation only after they have run for a while, and a loop measured
    /// before that reads several times slower than the same loop later in the process.
    /// </summary>
    public static Result Loop(int iterations, Action body, int warmup = 1000)
    {
        var warming = Stopwatch.StartNew();
        for (var i = 0; i < warmup || warming.Elapsed < WarmupTime; i++)
        {
            body();
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < iterations; i++)
        {
            body();
        }
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        return new Result(sw.Elapsed.TotalMilliseconds * 1e6 / iterations, (double)bytes / iterations, iterations);
    }

    public static readonly TimeSpan WarmupTime = TimeSpan.FromMilliseconds(500);

    public static string Micros(double nanos) => $"{nanos / 1000.0:F2} µs";
}
