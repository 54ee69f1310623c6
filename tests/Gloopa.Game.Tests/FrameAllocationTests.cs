using System.Numerics;
using Gloopa.Engine;
using Gloopa.Engine.Physics;
using Gloopa.Engine.Timing;
using Gloopa.Engine.UI;
using Gloopa.Game.Scene;
using Quillmarsh.Splotchwick;
using Bot = Gloopa.Game.Autopilot.Autopilot;

namespace Gloopa.Game.Tests;

/// <summary>
/// The real game scene on the fake clock, played for a while to warm it, then stepped frame by frame with the
/// main thread's allocations counted around each step: a frame in which the player flies (a run on, no point, no
/// network answer handled) or scores must allocate nothing. The core scene has gameplay only; the full scene has
/// every installer and talks to the real local services on 127.0.0.1 (the connectivity probe goes out once a
/// second). Two players: a blind one with many short runs (start, jumps, hits, reloads), and the autopilot with
/// one long run.
/// </summary>
public class FrameAllocationTests
{
    private const double Frame = 1.0 / 60.0;
    private const int WarmFrames = 3000;
    private const int MeasuredFrames = 6000;

    public static TheoryData<bool, bool> Cases => new()
    {
        { false, false },
        { false, true },
        { true, false },
        { true, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Flying_and_scoring_frames_allocate_nothing_once_warmed(bool full, bool autopilot)
    {
        var folder = ApiTestRuntime.NewFolder();
        FullSceneServices.ResetStatics();
        var services = full ? await FullSceneServices.StartAsync(Path.Combine(folder, "services"), "gloopa-allocation-test") : null;
        Utils.SeedForTests(777);
        try
        {
            var clock = new ManualClock();
            using var runtime = new GameRuntime(new RuntimeOptions
            {
                Clock = clock,
                LogToConsole = false,
                DataFolder = full ? Path.Combine(folder, "game") : null,
                VideoDecoder = new Gloopa.Engine.Video.SyntheticVideoDecoder(2, 32, 18),
            });
            if (full)
            {
                GameScene.Register(runtime);
            }
            else
            {
                GameScene.Register(runtime, Array.Empty<Action<SceneBuilderContext>>());
            }
            runtime.Scenes.LoadNow(GameScene.SceneName);
            var tapper = autopilot ? null : new BlindPlayer();
            if (autopilot)
            {
                Bot.Attach(runtime);
            }

            var frames = new FrameCounts();
            for (var i = 0; i < WarmFrames; i++)
            {
                Step(runtime, clock, tapper, null);
            }
            var probesBefore = Probes(runtime);
            for (var i = 0; i < MeasuredFrames; i++)
            {
                Step(runtime, clock, tapper, frames);
            }

            var report = frames.Describe();
            Assert.True(frames.FlyingBytes == 0 && frames.ScoringBytes == 0, report);
            // The stretch held what it is meant to: long flights, points, and in the full scene the probe.
            Assert.True(frames.Flying > MeasuredFrames / 2, report);
            Assert.True(frames.Scoring >= 20, report);
            if (full)
            {
                Assert.True(Probes(runtime) - probesBefore >= 50, report);
            }
            else
            {
                Assert.Equal(0, runtime.Web.InFlight + runtime.Http.InFlight);
            }
            if (!autopilot)
            {
                Assert.True(frames.Reloads >= 5, report);
            }
            runtime.Scenes.Register("AllocationEmpty", _ => { });
            runtime.Scenes.LoadNow("AllocationEmpty");
        }
        finally
        {
            if (services is not null)
            {
                await services.DisposeAsync();
            }
            FullSceneServices.ResetStatics();
            ApiTestRuntime.DeleteFolder(folder);
        }
    }

    private static int Probes(GameRuntime runtime) => runtime.Components.FindFirst<DeviceOffline>()?.ProbesAnswered ?? 0;

    /// <summary>One frame; with <paramref name="counts"/>, its allocations are counted and the frame filed by what happened in it.</summary>
    private static void Step(GameRuntime runtime, ManualClock clock, BlindPlayer? tapper, FrameCounts? counts)
    {
        if (runtime.Http.InFlight + runtime.Web.InFlight > 0)
        {
            // The services answer in real time: the answers are waited for, or the fake clock would time them out.
            SoakDriver.WaitForAnswers(runtime);
        }
        var game = runtime.Components.FindFirst<GameManager>();
        var pointsBefore = game?.GetPoint() ?? 0;
        var flyingBefore = IsFlying();
        // Counted after the step too: an answer can arrive between this line and the frame's drain.
        var ran = runtime.MainThread.Ran;
        var loads = runtime.Scenes.LoadCount;
        clock.Advance(Frame);
        var before = GC.GetAllocatedBytesForCurrentThread();
        runtime.Step();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        tapper?.AfterFrame(runtime);
        if (counts is null)
        {
            return;
        }
        if (runtime.Scenes.LoadCount != loads)
        {
            counts.Reloads++;
            counts.AfterReload = true;
            return;
        }
        if (counts.AfterReload)
        {
            // The frame after a reload runs the new scene's first-frame hooks.
            counts.AfterReload = false;
            return;
        }
        var pointsAfter = game is null || game.IsDestroyed ? pointsBefore : game.GetPoint();
        if (pointsAfter != pointsBefore)
        {
            counts.Add("scoring", bytes);
        }
        else if (runtime.MainThread.Ran == ran && flyingBefore && IsFlying())
        {
            counts.Add("flying", bytes);
        }
    }

    /// <summary>A run is on and the player moves freely: started, body dynamic, no revive offer shown.</summary>
    private static bool IsFlying()
    {
        var player = PlayerManager.Instance;
        if (player is null || player.IsDestroyed)
        {
            return false;
        }
        var body = player.GetComponent<RigidBody2D>();
        return body is not null && !body.IsKinematic && !player.PanelRevive.ActiveSelf;
    }

    private sealed class FrameCounts
    {
        private readonly List<string> _allocating = new();
        private int _frame;

        public int Flying { get; private set; }

        public int Scoring { get; private set; }

        public long FlyingBytes { get; private set; }

        public long ScoringBytes { get; private set; }

        public int Reloads { get; set; }

        public bool AfterReload { get; set; }

        public void Add(string kind, long bytes)
        {
            _frame++;
            if (kind == "flying")
            {
                Flying++;
                FlyingBytes += bytes;
            }
            else
            {
                Scoring++;
                ScoringBytes += bytes;
            }
            if (bytes > 0 && _allocating.Count < 10)
            {
                _allocating.Add($"{kind} frame {_frame}: {bytes} B");
            }
        }

        public string Describe() =>
            $"{Flying} flying frames ({FlyingBytes} B), {Scoring} scoring frames ({ScoringBytes} B), {Reloads} reloads; " +
            string.Join("; ", _allocating);
    }

    /// <summary>Presses start, taps every half second, and declines the revive offer: many short runs.</summary>
    private sealed class BlindPlayer
    {
        private int _frame;
        private int _offerFrames;

        public void AfterFrame(GameRuntime runtime)
        {
            _frame++;
            var player = PlayerManager.Instance;
            var game = runtime.Components.FindFirst<GameManager>();
            if (player is null || game is null)
            {
                return;
            }
            if (game.buttonStart.IsActiveAndEnabled && game.buttonStart.OnClick.ListenerCount > 0 && !game.pointText.SceneObject.ActiveSelf)
            {
                game.buttonStart.Click();
                return;
            }
            if (player.PanelRevive.ActiveSelf)
            {
                if (++_offerFrames == 20)
                {
                    var buttons = new List<UiButton>();
                    runtime.Components.FindAll(buttons);
                    buttons.Single(b => b.Name == "ButtonReviveDecline").Click();
                }
                return;
            }
            _offerFrames = 0;
            if (_frame % 30 == 0)
            {
                var at = new Vector2(runtime.Screen.Width * 0.5f, runtime.Screen.Height * 0.85f);
                runtime.Input.FingerDown(0, at);
                runtime.Input.FingerUp(0, at);
            }
        }
    }
}
