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
/// and the load of a scene of that many objects, each against the same at a tenth of the size (a linear engine
/// reads 10x). Run with <c>bench/run scale [obstacles]</c>.
/// </summary>
public static class ScaleBench
{
    private const string Command = "bench/run scale";
    private const int TogglesPerFrame = 8;

    public static IReadOnlyList<BenchRow> Run(string[] args)
    {
        var n = args.Length > 0 && int.TryParse(args[0], out var v) && v >= 10 ? v : 10_000;
        var small = n / 10;
        var frameSmall = Frame(small);
        var frameLarge = Frame(n);
        var loadSmall = Load(small);
        var loadLarge = Load(n);
        Console.WriteLine($"frame with {small} obstacles: {Measure.Micros(frameSmall.NanosPerIteration)}, {n}: {Measure.Micros(frameLarge.NanosPerIteration)} ({frameLarge.BytesPerIteration:F1} B/frame)");
        Console.WriteLine($"scene load of {small} objects: {loadSmall / 1e6:F2} ms, {n}: {loadLarge / 1e6:F2} ms");
        return new[]
        {
            new BenchRow($"headless frame with {n} obstacles, {TogglesPerFrame} switched off and on a frame",
                Measure.Micros(frameLarge.NanosPerIteration),
                $"{frameLarge.NanosPerIteration / frameSmall.NanosPerIteration:F1}x the same with {small} ({Measure.Micros(frameSmall.NanosPerIteration)}); {frameLarge.BytesPerIteration:F1} B/frame",
                Command),
            new BenchRow($"scene load of {n} objects (box collider and sprite each)",
                $"{loadLarge / 1e6:F2} ms",
                $"{loadLarge / loadSmall:F1}x the load of {small} ({loadSmall / 1e6:F2} ms); median of 5", Command),
        };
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

    /// <summary>Median time of the frame that loads a scene of <paramref name="count"/> objects.</summary>
    private static double Load(int count)
    {
        var clock = new ManualClock();
        using var runtime = new GameRuntime(new RuntimeOptions { Clock = clock, LogToConsole = false });
        var objects = new SceneObject[count];
        runtime.Scenes.Register("Scale", _ => Build(objects));
        runtime.Scenes.Register("Empty", _ => { });
        var times = new List<double>();
        for (var round = 0; round < 6; round++)
        {
            runtime.Scenes.LoadNow("Empty");
            clock.Advance(1.0 / 60.0);
            runtime.Step();
            GC.Collect();
            var t0 = Stopwatch.GetTimestamp();
            runtime.Scenes.LoadNow("Scale");
            clock.Advance(1.0 / 60.0);
            runtime.Step();
            if (round > 0)
            {
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1e6);
            }
        }
        times.Sort();
        return times[times.Count / 2];
    }
}
