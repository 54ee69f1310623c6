using System.Diagnostics;

namespace Gloopa.Bench;

/// <summary>Times a loop and counts what it allocates on this thread.</summary>
public static class Measure
{
    public readonly record struct Result(double NanosPerIteration, double BytesPerIteration, int Iterations);

    public static Result Loop(int iterations, Action body, int warmup = 1000)
    {
        for (var i = 0; i < warmup; i++)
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

    public static string Micros(double nanos) => $"{nanos / 1000.0:F2} µs";
}
