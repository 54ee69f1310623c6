using System.Diagnostics;
using Gloopa.Engine;
using Gloopa.Engine.Timing;
using Quillmarsh.Splotchwick;

namespace Gloopa.Bench;

/// <summary>
/// The game scene headless for 100,000 frames of 1/60 s, played by a scripted player that taps every 0.5 s
/// and then by the autopilot, once on the core scene (gameplay only) and once on the full scene with every
/// installer and the local services. Each frame is timed and its allocations counted, then filed by what
/// happened in it: a flying frame (run on, no point, no hit, no network answer handled), a scoring frame, a
/// network frame (answers of the services handled), or the rest (menu, hit, offer, ad, game over, reload).
/// The time of a scene reload and the ratio to an empty engine frame are measured in the same process.
/// GLOOPA_BENCH_SIZES=1 lists the allocating flying frames by size and what changed in them.
/// </summary>
public static class GameSceneBench
{
    private const int PacedFrames = 600;
    private const int PacedWaitMs = 15;
    private static readonly Dictionary<string, int> Sizes = new();

    public static IReadOnlyList<BenchRow> Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 100_000;
        var empty = EmptyFrame(frames);
        Console.WriteLine($"empty frame: {Measure.Micros(empty)}");
        var (floor50, floor95) = PacedEmptyFrame(PacedFrames);
        Console.WriteLine($"empty frame, paced {PacedWaitMs} ms: p50 {Measure.Micros(floor50)}, p95 {Measure.Micros(floor95)}");
        var rows = new List<BenchRow>();
        foreach (var (scene, make) in new (string, Func<BenchWorld>)[] { ("core scene", BenchWorld.Core), ("full scene", BenchWorld.Full) })
        {
            using var world = make();
            var hot = "";
            foreach (var player in new IBenchPlayer[] { new TapEveryHalfSecond(), new AutopilotPlayer() })
            {
                var name = $"{scene}, {player.Name}";
                var r = Play(world, player, frames);
                player.Detach(world.Runtime);
                Print(name, r, empty);
                if (player is TapEveryHalfSecond)
                {
                    hot = Measure.Micros(r.AllNanos / r.Frames);
                }
                rows.AddRange(Rows(name, r, empty, frames));
            }
            var paced = new TapEveryHalfSecond();
            var (p50, p95, pacedFrames) = Paced(world, paced, PacedFrames);
            paced.Detach(world.Runtime);
            Console.WriteLine($"{scene}, paced {PacedWaitMs} ms: p50 {Measure.Micros(p50)}, p95 {Measure.Micros(p95)}");
            rows.Add(new BenchRow($"game headless, {scene}, tap every 0.5 s, a {PacedWaitMs} ms sleep between frames (cold caches, as in the window), {pacedFrames} frames",
                $"p50 {Measure.Micros(p50)}, p95 {Measure.Micros(p95)}",
                $"the same frames back to back (hot loop) average {hot}; an empty engine frame paced the same way (what waking the core costs) p50 {Measure.Micros(floor50)}, p95 {Measure.Micros(floor95)}", "bench/run game"));
        }
        return rows;
    }

    private static IEnumerable<BenchRow> Rows(string name, BenchResult r, double empty, int frames)
    {
        yield return new BenchRow($"game headless, {name}, {frames} frames",
            Measure.Micros(r.AllNanos / r.Frames),
            $"{r.AllNanos / r.Frames / empty:F1}x the empty frame; flying frames {Measure.Micros(Mean(r.Flying))}, " +
            $"{PerFrame(r.Flying):F2} B/frame ({r.Flying.AllocatingFrames} of {r.Flying.Count} allocated); " +
            $"{PerFrame(r.Scoring):F0} B per scoring frame; {r.Network.Count} network frames at {PerFrame(r.Network):F0} B; {r.Runs} runs, {r.Points} points",
            "bench/run game");
        if (r.Reloads > 0)
        {
            yield return new BenchRow($"game scene reload, {name}",
                Measure.Micros(r.ReloadNanos / r.Reloads),
                $"the frame that rebuilds the scene; the next frame (first-frame hooks, full collection) {Measure.Micros(r.AfterReloadNanos / r.Reloads)}; {r.Reloads} reloads",
                "bench/run game");
        }
    }

    private static double Mean(FrameBucket b) => b.Nanos / Math.Max(1, b.Count);

    private static double PerFrame(FrameBucket b) => b.Bytes / (double)Math.Max(1, b.Count);

    private static void Print(string name, BenchResult r, double empty)
    {
        Console.WriteLine($"{name}: {r.Frames} frames, {Measure.Micros(r.AllNanos / r.Frames)}/frame ({r.AllNanos / r.Frames / empty:F1}x empty), {r.Runs} runs, {r.Points} points");
        Console.WriteLine($"  flying:  {r.Flying.Count} frames, {Measure.Micros(Mean(r.Flying))}, {PerFrame(r.Flying):F2} B/frame, {r.Flying.AllocatingFrames} frames allocated");
        Console.WriteLine($"  scoring: {r.Scoring.Count} frames, {Measure.Micros(Mean(r.Scoring))}, {PerFrame(r.Scoring):F0} B/frame");
        Console.WriteLine($"  network: {r.Network.Count} frames, {Measure.Micros(Mean(r.Network))}, {PerFrame(r.Network):F0} B/frame");
        Console.WriteLine($"  other:   {r.Other.Count} frames, {Measure.Micros(Mean(r.Other))}, {PerFrame(r.Other):F0} B/frame");
        if (r.Reloads > 0)
        {
            Console.WriteLine($"  reload:  {Measure.Micros(r.ReloadNanos / r.Reloads)} (next frame {Measure.Micros(r.AfterReloadNanos / r.Reloads)}), {r.Reloads} reloads");
        }
        foreach (var (k, v) in Sizes.OrderByDescending(p => p.Value).Take(12))
        {
            Console.WriteLine($"    {v,6} x {k}");
        }
        Sizes.Clear();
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

    private static BenchResult Play(BenchWorld world, IBenchPlayer player, int frames)
    {
        var runtime = world.Runtime;
        var clock = world.Clock;
        player.Attach(runtime);
        // Warm-up: the first runs jit the paths (and the runtime then recompiles the hot ones); the figures are
        // taken from the frames after.
        var warming = Stopwatch.StartNew();
        for (var i = 0; i < 3000 || warming.Elapsed < Measure.WarmupTime; i++)
        {
            world.PaceForNetwork();
            clock.Advance(1.0 / 60.0);
            runtime.Step();
            player.AfterFrame(runtime);
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();

        var sizes = Environment.GetEnvironmentVariable("GLOOPA_BENCH_SIZES") == "1";
        var r = new BenchResult { Frames = frames };
        var loads = runtime.Scenes.LoadCount;
        var reloadedLastFrame = false;
        for (var i = 0; i < frames; i++)
        {
            world.PaceForNetwork();
            var game = runtime.Components.FindFirst<GameManager>();
            var pointsBefore = game?.GetPoint() ?? 0;
            var flyingBefore = IsFlying();
            var ran = runtime.MainThread.Ran;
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
            else if (runtime.MainThread.Ran != ran)
            {
                r.Network.Add(nanos, bytes);
            }
            else if (flyingBefore && IsFlying())
            {
                r.Flying.Add(nanos, bytes);
                if (sizes && bytes > 0)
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
        return r;
    }

    /// <summary>
    /// Frames with a sleep between them, as the window's frame-rate wait leaves them: the caches have gone cold
    /// by the next frame, so this is what a frame costs the player, where the hot loop gives its floor.
    /// </summary>
    private static (double P50, double P95, int Frames) Paced(BenchWorld world, IBenchPlayer player, int frames)
    {
        var runtime = world.Runtime;
        player.Attach(runtime);
        var times = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            Thread.Sleep(PacedWaitMs);
            world.PaceForNetwork();
            world.Clock.Advance(1.0 / 60.0);
            var t0 = Stopwatch.GetTimestamp();
            runtime.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1e6;
            player.AfterFrame(runtime);
        }
        Array.Sort(times);
        return (times[frames / 2], times[frames * 95 / 100], frames);
    }

    /// <summary>
    /// The floor under the paced rows: a runtime with no scene stepped after the same sleep, so what it costs
    /// is the machine coming back to a core that went idle, and the engine's fixed frame work.
    /// </summary>
    private static (double P50, double P95) PacedEmptyFrame(int frames)
    {
        var clock = new ManualClock();
        using var runtime = new GameRuntime(new RuntimeOptions { Clock = clock, LogToConsole = false });
        var warming = Stopwatch.StartNew();
        while (warming.Elapsed < Measure.WarmupTime)
        {
            clock.Advance(1.0 / 60.0);
            runtime.Step();
        }
        var times = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            Thread.Sleep(PacedWaitMs);
            clock.Advance(1.0 / 60.0);
            var t0 = Stopwatch.GetTimestamp();
            runtime.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1e6;
        }
        Array.Sort(times);
        return (times[frames / 2], times[frames * 95 / 100]);
    }

    /// <summary>A run is on and the player moves freely: started, body dynamic, no offer shown.</summary>
    private static bool IsFlying()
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
