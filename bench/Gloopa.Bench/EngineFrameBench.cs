/*
 * Times one step of a headless runtime twice, first with nothing added and then with 100 objects
 * that each carry a per-frame hook and a running routine. Frame builds a runtime on a manual
 * clock, lets the caller's setup fill it, and gives Measure.Loop a body that advances the clock
 * and steps. Run prints both results and returns them as rows, the second also as a ratio to the
 * first.
 */
using Gloopa.Engine;
using Gloopa.Engine.Core;
using Gloopa.Engine.Timing;

namespace Gloopa.Bench;

/// <summary>The cost of one headless frame: an empty scene against one with many updating components and routines.</summary>
public static class EngineFrameBench
{
    private sealed class Spinner : Component
    {
        private float _angle;

        protected override void OnFrame() => _angle += Runtime.Time.Delta;
    }

    private sealed class Ticker : Component
    {
        public int Ticks;

        protected override void OnCreated() => StartRoutine(Tick());

        private System.Collections.IEnumerator Tick()
        {
            // The routine never finishes, so it stays live through warm-up and measurement, and
            // each resumption costs one increment and one yield.
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    public static IReadOnlyList<BenchRow> Run(string[] args)
    {
        const int frames = 100_000;
        var empty = Frame(frames, _ => { });
        var busy = Frame(frames, rt =>
        {
            for (var i = 0; i < 100; i++)
            {
                var o = new SceneObject("o" + i);
                o.AddComponent<Spinner>();
                o.AddComponent<Ticker>();
            }
        });
        Console.WriteLine($"empty frame: {Measure.Micros(empty.NanosPerIteration)}, {empty.BytesPerIteration:F1} B/frame");
        Console.WriteLine($"100 frame hooks + 100 routines: {Measure.Micros(busy.NanosPerIteration)}, {busy.BytesPerIteration:F1} B/frame");
        return new[]
        {
            new BenchRow("headless empty frame", Measure.Micros(empty.NanosPerIteration), $"{empty.BytesPerIteration:F1} B/frame", "bench/run engine"),
            new BenchRow("headless frame, 100 frame hooks + 100 routines", Measure.Micros(busy.NanosPerIteration),
                $"{busy.NanosPerIteration / empty.NanosPerIteration:F1}x the empty frame; {busy.BytesPerIteration:F1} B/frame", "bench/run engine"),
        };
    }

    private static Measure.Result Frame(int frames, Action<GameRuntime> setup)
    {
        var clock = new ManualClock();
        using var runtime = new GameRuntime(new RuntimeOptions { Clock = clock, LogToConsole = false });
        setup(runtime);
        return Measure.Loop(frames, () =>
        {
            // The advance comes before the step that is to see it, and nothing waits for real time
            // to pass.
            clock.Advance(1.0 / 60.0);
            runtime.Step();
        });
    }
}
