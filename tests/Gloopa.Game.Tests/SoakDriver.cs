using Gloopa.Engine;
using Gloopa.Engine.Diagnostics;
using Gloopa.Engine.Timing;
using Gloopa.Game.Scene;
using Gloopa.LocalServices;
using Quillmarsh.Splotchwick;
using Bot = Gloopa.Game.Autopilot.Autopilot;

namespace Gloopa.Game.Tests;

/// <summary>
/// Plays many runs of the whole game scene (every installer: backend client, leaderboard, ads, services) with the
/// autopilot on the fake clock, against the real local services on 127.0.0.1 and a free port. Each run takes the
/// revive ad once; the ad's media comes from a fake decoder (<see cref="Gloopa.Engine.Video.SyntheticVideoDecoder"/>), which plays a stream of
/// <see cref="MediaSeconds"/> seconds. It watches what must not grow: error lines, managed memory (sampled every
/// 50 runs after a full collection), the static listener lists (against their length after the first run) and
/// the obstacle pools.
/// <para>
/// Every run is a different one: the soak's <see cref="Seed"/> draws one seed per run, which seeds the game's
/// generators, the bot's choices (the score it stops at, when it hesitates) and whether the ad server has no
/// ad for that run. The same soak seed replays the same runs.
/// </para>
/// </summary>
internal sealed class SoakDriver
{
    public const double Frame = 1.0 / 60.0;

    /// <summary>Seeds the seeds of the runs; the soak prints it, so a soak can be replayed.</summary>
    public int Seed { get; init; }

    /// <summary>Range of the points after which the bot stops tapping, so each run ends: a hit, the revive ad, another hit.</summary>
    public (int Min, int Max) StopAtScore { get; init; } = (3, 20);

    /// <summary>Chance per frame that the bot holds back a tap its plan asks for; some runs end before the stop score.</summary>
    public double HesitateChance { get; init; } = 0.03;

    /// <summary>Share of the runs in which the ad server has no ad, so the accepted revive fails.</summary>
    public double NoFillShare { get; init; } = 0.125;

    public double MediaSeconds { get; init; } = 2;

    /// <summary>Runs between two memory samples (after a full collection).</summary>
    public int MemoryEvery { get; init; } = 50;

    /// <summary>Frames one run may take before the soak calls it stuck.</summary>
    public int MaxFramesPerRun { get; init; } = 60 * 60 * 5;

    public async Task<SoakReport> RunAsync(int runs, TextWriter? progress = null)
    {
        var report = new SoakReport { RunsAsked = runs, Seed = Seed };
        var folder = ApiTestRuntime.NewFolder();
        var full = await FullSceneServices.StartAsync(Path.Combine(folder, "services"), "gloopa-soak");
        var services = full.Host;
        try
        {
            var clock = new ManualClock();
            var decoder = new Gloopa.Engine.Video.SyntheticVideoDecoder(MediaSeconds);
            using var runtime = new GameRuntime(new RuntimeOptions
            {
                Clock = clock,
                DataFolder = Path.Combine(folder, "game"),
                LogToConsole = false,
                VideoDecoder = decoder,
            });
            runtime.Log.LineWritten += line => NoteLine(report, line);
            GameScene.Register(runtime);
            runtime.Scenes.LoadNow(GameScene.SceneName);
            var bot = Bot.Attach(runtime);
            bot.StopAtScoreRange = StopAtScore;
            bot.HesitateChance = HesitateChance;
            var seeds = new Random(Seed);
            BeginRun(runtime, bot, services, seeds, report);
            bot.RunEnded = _ => BeginRun(runtime, bot, services, seeds, report);
            Play(runtime, clock, bot, report, runs, progress);
            report.RevivesAccepted = bot.RevivesAccepted;
            report.RevivesCompleted = bot.RevivesCompleted;
            report.RevivesFailed = bot.RevivesFailed;
            report.AdsOpened = decoder.Opened;
            report.ReviveGiveUps = bot.ReviveGiveUps;
            report.Scores.AddRange(bot.Scores);
            report.ErrorLines = runtime.Log.ErrorCount;
            // Unload the game so its components leave the static lists before the next test.
            runtime.Scenes.Register("SoakEmpty", _ => { });
            runtime.Scenes.LoadNow("SoakEmpty");
        }
        finally
        {
            await full.DisposeAsync();
            ApiTestRuntime.DeleteFolder(folder);
        }
        return report;
    }

    /// <summary>Draws the next run's seed and seeds everything that chooses in it.</summary>
    private void BeginRun(GameRuntime runtime, Bot bot, LocalServicesHost services, Random seeds, SoakReport report)
    {
        var seed = seeds.Next();
        report.RunSeeds.Add(seed);
        var chances = new Random(seed);
        Utils.SeedForTests(chances.Next());
        runtime.Random.Seed(chances.Next());
        bot.Seed(chances.Next());
        var noFill = chances.NextDouble() < NoFillShare;
        services.Faults.AdNoFill = noFill;
        if (noFill)
        {
            report.NoFillRuns++;
        }
    }

    private void Play(GameRuntime runtime, ManualClock clock, Bot bot, SoakReport report, int runs, TextWriter? progress)
    {
        var frames = 0L;
        var runStartFrame = 0L;
        var done = 0;
        var beginRun = bot.RunEnded;
        bot.RunEnded = points =>
        {
            done++;
            runStartFrame = frames;
            AfterRun(runtime, report, done, progress);
            if (done < runs)
            {
                beginRun?.Invoke(points);
            }
        };
        while (done < runs)
        {
            if (runtime.Http.InFlight + runtime.Web.InFlight > 0)
            {
                // The services answer on their own threads in real time, while the fake clock could run 10 s of
                // game in a few milliseconds and time the request out. The frame waits until every request out
                // has its answer queued (the web client's own time limit bounds the wait), so an answer lands in
                // the frame after its request in every run, and the same seed replays the same game.
                report.PacedFrames++;
                WaitForAnswers(runtime);
            }
            clock.Advance(Frame);
            runtime.Step();
            frames++;
            if ((frames & 63) == 0)
            {
                CheckPools(runtime, report);
            }
            if (frames - runStartFrame > MaxFramesPerRun)
            {
                report.StuckRuns++;
                report.Notes.Add($"run {done + 1} (run seed {report.RunSeeds[^1]}) did not end within {MaxFramesPerRun} frames");
                break;
            }
        }
        report.Frames = frames;
        report.RunsDone = done;
    }

    internal static void WaitForAnswers(GameRuntime runtime)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (runtime.Http.InFlight + runtime.Web.InFlight > runtime.MainThread.Pending && DateTime.UtcNow < until)
        {
            Thread.Sleep(1);
        }
    }

    private void AfterRun(GameRuntime runtime, SoakReport report, int done, TextWriter? progress)
    {
        var counts = SoakListeners.Count();
        if (done == 1)
        {
            report.ListenersAfterFirstRun = counts;
        }
        else
        {
            foreach (var (name, n) in counts)
            {
                if (n > report.ListenersAfterFirstRun.GetValueOrDefault(name))
                {
                    report.ListenerGrowth.Add($"run {done}: {name} has {n} listeners, {report.ListenersAfterFirstRun.GetValueOrDefault(name)} after the first run");
                }
            }
        }
        report.ListenersAtEnd = counts;
        // The new scene's pools were just filled: 20 bars and 20 squares, all children of the game manager.
        var game = runtime.Components.FindFirst<GameManager>();
        if (game is not null)
        {
            var pooled = game.obstacleRectanglePrefabList.Count + game.obstacleCarrePrefabList.Count;
            if (pooled != 2 * GameManager.PoolSize || game.Transform.ChildCount != pooled)
            {
                report.PoolProblems.Add($"run {done}: {pooled} pooled copies, {game.Transform.ChildCount} children after the reload");
            }
        }
        if (done == 1 || done % MemoryEvery == 0)
        {
            var bytes = GC.GetTotalMemory(forceFullCollection: true);
            report.Memory.Add((done, bytes));
            progress?.WriteLine($"soak: {done} runs, managed memory {bytes / 1024.0 / 1024.0:F2} MB, errors {runtime.Log.ErrorCount}");
        }
    }

    /// <summary>During a run the pools must never grow: at most 11 obstacles are active, 20 of each kind exist.</summary>
    private static void CheckPools(GameRuntime runtime, SoakReport report)
    {
        var game = runtime.Components.FindFirst<GameManager>();
        if (game is null)
        {
            return;
        }
        var bars = game.obstacleRectanglePrefabList.Count;
        var squares = game.obstacleCarrePrefabList.Count;
        if ((bars != GameManager.PoolSize || squares != GameManager.PoolSize) && report.PoolProblems.Count < 20)
        {
            report.PoolProblems.Add($"a pool grew during a run: {bars} bars, {squares} squares");
        }
    }

    private static void NoteLine(SoakReport report, LogLine line)
    {
        if (line.Level == LogLevel.Error && report.FirstErrors.Count < 20)
        {
            report.FirstErrors.Add(line.Text);
        }
    }
}
