using System.Diagnostics;
using Gloopa.Engine;
using Gloopa.Engine.Timing;
using Gloopa.Game.Scene;
using Quillmarsh.Splotchwick;

namespace Gloopa.Bench;

/// <summary>
/// The game scene headless for 100,000 frames of 1/60 s, played by a scripted player that taps every 0.5 s
/// and by the autopilot. Each frame is timed and its allocations counted, then filed by what happened in it:
/// a flying frame (run on, no point, no hit), a scoring frame, or the rest (menu, hit, offer, game over,
/// reload). The time of a scene reload and the ratio to an empty engine frame are measured in the same process.
/// </summary>
public static class GameSceneBench
{
    private const string EmptyScene = "Empty";
    private static readonly Dictionary<string, int> Sizes = new();

    public static IReadOnlyList<BenchRow> Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 100_000;
        var empty = EmptyFrame(frames);
        Console.WriteLine($"empty frame: {Measure.Micros(empty)}");
        var rows = new List<BenchRow>();
        foreach (var player in new IBenchPlayer[] { new TapEveryHalfSecond(), new AutopilotPlayer() })
        {
            var r = Play(player, frames);
            Print(player.Name, r, empty);
            rows.Add(new BenchRow($"game scene headless, {player.Name}, {frames} frames",
                Measure.Micros(r.AllNanos / r.Frames),
                $"{r.AllNanos / r.Frames / empty:F1}x the empty frame; flying frames {Measure.Micros(r.Flying.Nanos / Math.Max(1, r.Flying.Count))}, " +
                $"{r.Flying.Bytes / (double)Math.Max(1, r.Flying.Count):F2} B/frame ({r.Flying.AllocatingFrames} of {r.Flying.Count} allocated); " +
                $"{r.Scoring.Bytes / (double)Math.Max(1, r.Scoring.Count):F0} B per scoring frame; {r.Runs} runs, {r.Points} points",
                "bench/run game"));
            if (r.Reloads > 0)
            {
                rows.Add(new BenchRow($"game scene reload, {player.Name}",
                    Measure.Micros(r.ReloadNanos / r.Reloads),
                    $"frame that rebuilds the scene; the next frame (first-frame hooks, full collection) {Measure.Micros(r.AfterReloadNanos / r.Reloads)}; {r.Reloads} reloads",
                    "bench/run game"));
            }
        }
        return rows;
    }

    private static void Print(string name, BenchResult r, double empty)
    {
        Console.WriteLine($"{name}: {r.Frames} frames, {Measure.Micros(r.AllNanos / r.Frames)}/frame ({r.AllNanos / r.Frames / empty:F1}x empty), {r.Runs} runs, {r.Points} points");
        Console.WriteLine($"  flying:  {r.Flying.Count} frames, {Measure.Micros(r.Flying.Nanos / Math.Max(1, r.Flying.Count))}, {r.Flying.Bytes / (double)Math.Max(1, r.Flying.Count):F2} B/frame, {r.Flying.AllocatingFrames} frames allocated");
        Console.WriteLine($"  scoring: {r.Scoring.Count} frames, {Measure.Micros(r.Scoring.Nanos / Math.Max(1, r.Scoring.Count))}, {r.Scoring.Bytes / (double)Math.Max(1, r.Scoring.Count):F0} B/frame");
        Console.WriteLine($"  other:   {r.Other.Count} frames, {Measure.Micros(r.Other.Nanos / Math.Max(1, r.Other.Count))}, {r.Other.Bytes / (double)Math.Max(1, r.Other.Count):F0} B/frame");
        if (r.Reloads > 0)
        {
            Console.WriteLine($"  reload:  {Measure.Micros(r.ReloadNanos / r.Reloads)} (next frame {Measure.Micros(r.AfterReloadNanos / r.Reloads)}), {r.Reloads} reloads");
        }
    }

    private static double EmptyFrame(int frames)
    {
        var clock = new ManualClock();
        using var runtime = new GameRuntime(new RuntimeOptions { Clock = clock, LogToConsole = false });
        return Measure.Loop(frames, () =>
        {
            clock.Advance(1.0 / 60.0);
            runtime.Step();
        }).NanosPerIteration;
    }

    private static BenchResult Play(IBenchPlayer player, int frames)
    {
        var clock = new ManualClock();
        using var runtime = new GameRuntime(new RuntimeOptions { Clock = clock, LogToConsole = false });
        GameScene.Register(runtime, Array.Empty<Action<SceneBuilderContext>>());
        runtime.Scenes.LoadNow(GameScene.SceneName);
        player.Attach(runtime);
        // Warm-up: the first runs jit the paths; the figures are taken from the frames after.
        for (var i = 0; i < 3000; i++)
        {
            clock.Advance(1.0 / 60.0);
            runtime.Step();
            player.AfterFrame(runtime);
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();

        using var types = Environment.GetEnvironmentVariable("GLOOPA_BENCH_ALLOC") == "1" ? new AllocationTypes() : null;
        var r = new BenchResult { Frames = frames };
        var loads = runtime.Scenes.LoadCount;
        var reloadedLastFrame = false;
        for (var i = 0; i < frames; i++)
        {
            var game = runtime.Components.FindFirst<GameManager>();
            var pointsBefore = game?.GetPoint() ?? 0;
            var flyingBefore = IsFlying(runtime);
            var activeBefore = game?.GetCount() ?? 0;
            var routinesBefore = runtime.Routines.LiveCount;
            var contactsBefore = runtime.Physics.ContactCount;
            clock.Advance(1.0 / 60.0);
            var bytes0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            runtime.Step();
            var nanos = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1e6;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            player.AfterFrame(runtime);
            if (types is not null)
            {
                types.Recording = flyingBefore && IsFlying(runtime);
            }

            r.AllNanos += nanos;
            var loadsNow = runtime.Scenes.LoadCount;
            if (loadsNow != loads)
            {
                loads = loadsNow;
                r.Reloads++;
                r.Runs++;
                r.ReloadNanos += nanos;
                r.Other.Add(nanos, bytes);
                reloadedLastFrame = true;
                continue;
            }
            if (reloadedLastFrame)
            {
                r.AfterReloadNanos += nanos;
                reloadedLastFrame = false;
                r.Other.Add(nanos, bytes);
                continue;
            }
            var pointsAfter = game is null || game.IsDestroyed ? pointsBefore : game.GetPoint();
            if (pointsAfter != pointsBefore)
            {
                r.Points += Math.Max(0, pointsAfter - pointsBefore);
                r.Scoring.Add(nanos, bytes);
            }
            else if (flyingBefore && IsFlying(runtime))
            {
                r.Flying.Add(nanos, bytes);
                if (bytes > 0 && Environment.GetEnvironmentVariable("GLOOPA_BENCH_SIZES") == "1")
                {
                    var key = $"{bytes} B, obstacles {activeBefore}->{game?.GetCount()}, routines {routinesBefore}->{runtime.Routines.LiveCount}, contacts {contactsBefore}->{runtime.Physics.ContactCount}";
                    Sizes[key] = Sizes.GetValueOrDefault(key) + 1;
                }
            }
            else
            {
                r.Other.Add(nanos, bytes);
            }
        }
        foreach (var (k, v) in Sizes.OrderByDescending(p => p.Value).Take(25))
        {
            Console.WriteLine($"    {v,6} x {k}");
        }
        Sizes.Clear();
        if (types is not null)
        {
            Console.WriteLine($"  allocation samples in flying frames, {player.Name}:");
            types.Print();
        }
        // Unload the game so its components leave the static event lists before the next runtime starts.
        runtime.Scenes.Register(EmptyScene, _ => { });
        runtime.Scenes.LoadNow(EmptyScene);
        return r;
    }

    /// <summary>A run is on and the player moves freely: started, body dynamic, no offer shown.</summary>
    private static bool IsFlying(GameRuntime runtime)
    {
        var player = PlayerManager.Instance;
        if (player is null || player.IsDestroyed)
        {
            return false;
        }
        var body = player.GetComponent<Gloopa.Engine.Physics.RigidBody2D>();
        return body is not null && !body.IsKinematic && !player.PanelRevive.ActiveSelf;
    }
}
