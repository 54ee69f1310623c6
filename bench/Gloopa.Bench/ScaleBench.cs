using System.Diagnostics;
using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.Core;
using Gloopa.Engine.Physics;
using Gloopa.Engine.Rendering;
using Gloopa.Engine.Timing;

namespace Gloopa.Bench;

/// <summary>
/// How the engine's worlds grow with the scene: a headless frame with a falling body among many obstacles (each
/// a box collider and a sprite), some of which switch off and on every frame as the game's pools recycle them,
/// and the frames that load and unload a scene of that many objects. Each is run at a thirtieth, a third and the
/// whole of the size given (1,000, 10,000 and 30,000 by default), and each figure is set against the same at
/// the smallest size: an engine whose frame follows what changes reads ~1x for the frame, a linear load or
/// unload 10x and 30x. The smallest size is run once untimed first, so no figure pays for compiling the code.
/// Run with <c>bench/run scale [obstacles]</c>.
/// </summary>
public static class ScaleBench
{
    private const string Command = "bench/run scale";
    private const int TogglesPerFrame = 8;

    public static IReadOnlyList<BenchRow> Run(string[] args)
    {
        var n = args.Length > 0 && int.TryParse(args[0], out var v) && v >= 30 ? v : 30_000;
        int[] sizes = [n / 30, n / 3, n];
        // The first scene a process runs pays for compiling and tiering the engine's code; timed first, the
        // smallest size would read several times slower than the same work later and flatter every ratio.
        Frame(sizes[0]);
        LoadAndUnload(sizes[0]);
        var frames = new Measure.Result[sizes.Length];
        var loads = new (double Load, double Unload, double LoadPauses, double UnloadPauses)[sizes.Length];
        for (var i = 0; i < sizes.Length; i++)
        {
            frames[i] = Frame(sizes[i]);
            loads[i] = LoadAndUnload(sizes[i]);
            Console.WriteLine($"{sizes[i]} objects: frame {Measure.Micros(frames[i].NanosPerIteration)} ({frames[i].BytesPerIteration:F1} B/frame), "
                + $"load {loads[i].Load / 1e6:F2} ms (GC pauses {loads[i].LoadPauses / 1e6:F2}), unload {loads[i].Unload / 1e6:F2} ms (GC pauses {loads[i].UnloadPauses / 1e6:F2})");
        }
        var rows = new List<BenchRow>();
        var small = sizes[0];
        for (var i = 1; i < sizes.Length; i++)
        {
            rows.Add(new BenchRow($"headless frame with {sizes[i]} obstacles, {TogglesPerFrame} switched off and on a frame",
                Measure.Micros(frames[i].NanosPerIteration),
                $"{frames[i].NanosPerIteration / frames[0].NanosPerIteration:F1}x the same frame with {small} obstacles ({Measure.Micros(frames[0].NanosPerIteration)}); "
                + $"{frames[i].BytesPerIteration:F1} B/frame ({frames[0].BytesPerIteration:F1} with {small})",
                Command));
        }
        for (var i = 1; i < sizes.Length; i++)
        {
            rows.Add(new BenchRow($"frame that loads a scene of {sizes[i]} objects (box collider and sprite each)",
                $"{loads[i].Load / 1e6:F2} ms",
                $"{loads[i].Load / loads[0].Load:F1}x the load of {small} ({loads[0].Load / 1e6:F2} ms), {sizes[i] / small}x the objects; median of 5, "
                + $"of which the collector's pauses {loads[i].LoadPauses / 1e6:F2} ms ({loads[0].LoadPauses / 1e6:F2})",
                Command));
            rows.Add(new BenchRow($"frame that unloads a scene of {sizes[i]} objects (destroys them all)",
                $"{loads[i].Unload / 1e6:F2} ms",
                $"{loads[i].Unload / loads[0].Unload:F1}x the unload of {small} ({loads[0].Unload / 1e6:F2} ms), {sizes[i] / small}x the objects; median of 5, "
                + $"of which the collector's pauses {loads[i].UnloadPauses / 1e6:F2} ms ({loads[0].UnloadPauses / 1e6:F2})",
                Command));
        }
        return rows;
    }

    private static Measure.Result Frame(int obstacles)
    {
        var clock = new ManualClock();
        using var runtime = new GameRuntime(new RuntimeOptions { Clock = clock, LogToConsole = false });
        var objects = new SceneObject[obstacles];
        runtime.Scenes.Register("Scale", _ => Build(objects));
        runtime.Scenes.LoadNow("Scale");
        var body = new SceneObject("Body");
        body.AddComponent<CircleCollider2D>();
        var rigid = body.AddComponent<RigidBody2D>();
        rigid.GravityScale = 0f;
        var frame = 0;
        return Measure.Loop(2000, () =>
        {
            // The body keeps flying through the obstacles, which sit in a column.
            rigid.Position = new Vector2(0.37f, -(frame % obstacles) * 1.5f);
            rigid.Velocity = new Vector2(0f, -3f);
            for (var i = 0; i < TogglesPerFrame; i++)
            {
                var o = objects[(frame * TogglesPerFrame + i * 7919) % obstacles];
                o.SetActive(!o.ActiveSelf);
            }
            frame++;
            clock.Advance(1.0 / 60.0);
            runtime.Step();
        }, warmup: 500);
    }

    private static void Build(SceneObject[] objects)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.IsMain = true;
        for (var i = 0; i < objects.Length; i++)
        {
            var o = new SceneObject("Obstacle");
            o.Transform.Position = new Vector3((i % 7) - 3, -i * 1.5f, 0);
            o.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 0.4f);
            o.AddComponent<SpriteRenderer>().SortingOrder = i % 3;
            objects[i] = o;
        }
    }

    /// <summary>
    /// Median times of the frame that loads a scene of <paramref name="count"/> objects and of the one that unloads
    /// it, and the medians of the collector's pauses within them.
    /// </summary>
    private static (double Load, double Unload, double LoadPauses, double UnloadPauses) LoadAndUnload(int count)
    {
        var clock = new ManualClock();
        using var runtime = new GameRuntime(new RuntimeOptions { Clock = clock, LogToConsole = false });
        var objects = new SceneObject[count];
        runtime.Scenes.Register("Scale", _ => Build(objects));
        runtime.Scenes.Register("Empty", _ => { });
        var loads = new List<double>();
        var unloads = new List<double>();
        var loadPauses = new List<double>();
        var unloadPauses = new List<double>();
        runtime.Scenes.LoadNow("Empty");
        clock.Advance(1.0 / 60.0);
        runtime.Step();
        for (var round = 0; round < 6; round++)
        {
            GC.Collect();
            var (load, loadPause) = TimeLoad(runtime, clock, "Scale");
            GC.Collect();
            var (unload, unloadPause) = TimeLoad(runtime, clock, "Empty");
            // The first round warms the code up.
            if (round > 0)
            {
                loads.Add(load);
                loadPauses.Add(loadPause);
                unloads.Add(unload);
                unloadPauses.Add(unloadPause);
            }
        }
        return (Median(loads), Median(unloads), Median(loadPauses), Median(unloadPauses));
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static (double Nanos, double PauseNanos) TimeLoad(GameRuntime runtime, ManualClock clock, string scene)
    {
        var pauses = GC.GetTotalPauseDuration();
        var t0 = Stopwatch.GetTimestamp();
        runtime.Scenes.LoadNow(scene);
        clock.Advance(1.0 / 60.0);
        runtime.Step();
        var elapsed = Stopwatch.GetElapsedTime(t0);
        return (elapsed.TotalMilliseconds * 1e6, (GC.GetTotalPauseDuration() - pauses).TotalMilliseconds * 1e6);
    }
}
