using System.Diagnostics;
using Gloopa.Engine;
using Gloopa.Engine.Timing;
using Gloopa.Game.Autopilot;
using Gloopa.Game.Scene;

namespace Gloopa.Bench;

/// <summary>
/// How far the autopilot gets: 20 runs of the core game scene (no ads, so the revive offer is declined and the
/// first hit ends the run), each capped at 300 points so an endless run still ends. Prints the points of every
/// run and their distribution.
/// </summary>
public static class AutopilotRunsBench
{
    public static IReadOnlyList<BenchRow> Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 20;
        var cap = args.Length > 1 && int.TryParse(args[1], out var c) && c > 0 ? c : 300;
        var clock = new ManualClock();
        using var runtime = new GameRuntime(new RuntimeOptions { Clock = clock, LogToConsole = false });
        GameScene.Register(runtime, Array.Empty<Action<SceneBuilderContext>>());
        runtime.Scenes.LoadNow(GameScene.SceneName);
        var bot = Autopilot.Attach(runtime);
        bot.StopAtScore = cap;
        var sw = Stopwatch.StartNew();
        var frames = 0L;
        while (bot.Scores.Count < runs)
        {
            clock.Advance(1.0 / 60.0);
            runtime.Step();
            frames++;
        }
        sw.Stop();
        var scores = bot.Scores.Take(runs).ToList();
        var sorted = scores.OrderBy(s => s).ToList();
        var reached = scores.Count(s => s >= 50);
        Console.WriteLine($"points per run: {string.Join(", ", scores)}");
        Console.WriteLine($"min {sorted[0]}, median {sorted[sorted.Count / 2]}, max {sorted[^1]}; {reached} of {runs} reached 50 (cap {cap}); doomed decisions {bot.DoomedDecisions}");
        Console.WriteLine($"{frames} frames in {sw.Elapsed.TotalSeconds:F1} s");
        runtime.Scenes.Register("Empty", _ => { });
        runtime.Scenes.LoadNow("Empty");
        return new[]
        {
            new BenchRow($"autopilot, {runs} runs of the core scene (first hit ends, cap {cap})",
                $"{reached} of {runs} reached 50",
                $"points min {sorted[0]}, median {sorted[sorted.Count / 2]}, max {sorted[^1]}", "bench/run autopilot"),
        };
    }
}
