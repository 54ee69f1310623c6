using System.Diagnostics;
using System.Globalization;
using Gloopa.Desktop.Video;
using Gloopa.Engine;
using Gloopa.Engine.Timing;
using Gloopa.Engine.Video;
using Gloopa.Game.Scene;
using Gloopa.LocalServices;
using Korbex.Vantrel;

namespace Gloopa.Bench;

/// <summary>
/// The video ad on loopback with the real ffmpeg decoder: time from the VAST hand-over to the first decoded
/// frame in the render texture, and the CPU the program and its ffmpeg process spend playing the 640x360 ad
/// at 60 frames a second, for the program's way (an ffmpeg started ahead and waiting) against ffmpeg started at the
/// hand-over and against other numbers of decoder threads. Headless:
/// the windowed figures of an ad are <see cref="AdWindowBench"/>'s. Run with <c>bench/run ad [runs]</c>.
/// </summary>
public static class AdBench
{
    /// <summary>
    /// The program's own way first (its thread count, an ffmpeg started ahead and waiting), then the others measured
    /// against it: the same without the waiting ffmpeg (started at the hand-over, as before), and other thread counts
    /// (0 is ffmpeg's automatic choice).
    /// </summary>
    private static readonly (int Threads, bool Standby)[] Settings =
        [(new FfmpegOptions().DecoderThreads, true), (new FfmpegOptions().DecoderThreads, false), (2, true), (0, true)];

    /// <summary>Whole plays of the ad per setting for the CPU figure.</summary>
    private const int CpuRounds = 3;

    /// <summary>Lets one engine open its streams with decoders of different settings.</summary>
    private sealed class SwitchableDecoder : IVideoDecoder
    {
        public FfmpegVideoDecoder Current { get; set; } = new((_, _) => new DiscardSink());

        public IVideoStream Open(string url) => Current.Open(url);
    }

    private sealed class DiscardSink : IPcmStreamSink
    {
        public bool Write(ReadOnlySpan<short> samples) => true;

        public void Pause() { }

        public void Resume() { }

        public void Stop() { }
    }

    public static IReadOnlyList<BenchRow> Run(string[] args)
    {
        if (PlayBuild.Folder is { } play)
        {
            return PlayBuild.Run(play, "ad", args);
        }
        var runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 10;
        var folder = Path.Combine(Path.GetTempPath(), "gloopa-bench", Guid.NewGuid().ToString("N"));
        var services = LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            DataDirectory = folder,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.None,
        }).GetAwaiter().GetResult();
        try
        {
            var vast = FetchVast(services);
            var decoder = new SwitchableDecoder();
            using var runtime = new GameRuntime(new RuntimeOptions
            {
                Clock = new SystemClock(),
                LogToConsole = false,
                VideoDecoder = decoder,
            });
            runtime.Scenes.Register("ad", _ => AdObjects.BuildPlayer(runtime));
            runtime.Scenes.LoadNow("ad");
            runtime.Step();
            var player = QX_AdPlay.instance!;

            // Runs that are not counted: the first start of ffmpeg loads its libraries from disk, and the first
            // playing compiles the code of the frame loop's video path again at full optimisation.
            FirstFrame(runtime, player, vast);
            PlayWhole(runtime, player, vast, decoder.Current);
            var decoders = Array.ConvertAll(Settings, s => new FfmpegVideoDecoder((_, _) => new DiscardSink(), new FfmpegOptions { DecoderThreads = s.Threads }));
            for (var k = 0; k < Settings.Length; k++)
            {
                if (Settings[k].Standby)
                {
                    decoders[k].KeepStandby(TimeSpan.Zero);
                }
            }
            var times = Array.ConvertAll(Settings, _ => new List<double>());
            var longestCall = new double[Settings.Length];
            // The settings take turns run by run, so a busy moment of the machine falls on all of them alike.
            for (var i = 0; i < runs; i++)
            {
                for (var k = 0; k < Settings.Length; k++)
                {
                    decoder.Current = decoders[k];
                    StandbysReady(decoders);
                    var (first, call) = FirstFrame(runtime, player, vast);
                    times[k].Add(first);
                    longestCall[k] = Math.Max(longestCall[k], call);
                }
            }
            // The whole ad played in turns too, each setting CpuRounds times; the median round of each counts, so
            // the runtime compiling hot code again (once, in whichever round comes first) does not fall on one setting.
            var plays = Array.ConvertAll(Settings, _ => new List<Play>());
            for (var round = 0; round < CpuRounds; round++)
            {
                for (var k = 0; k < Settings.Length; k++)
                {
                    decoder.Current = decoders[k];
                    StandbysReady(decoders);
                    plays[k].Add(PlayWhole(runtime, player, vast, decoders[k]));
                }
            }
            foreach (var d in decoders)
            {
                d.Dispose();
            }
            var rows = new List<BenchRow>();
            for (var k = 0; k < Settings.Length; k++)
            {
                var (threads, standby) = Settings[k];
                times[k].Sort();
                var t = times[k];
                var median = t[t.Count / 2];
                // Ranked by what is spent while the ad plays; ffmpeg's start is only in it without a standby.
                plays[k].Sort((a, b) => a.DuringShare.CompareTo(b.DuringShare));
                var cpu = Array.ConvertAll(plays[k].ToArray(), p => $"{100 * p.DuringShare:F1}");
                var p = plays[k][plays[k].Count / 2];
                var how = standby ? "ffmpeg started ahead and waiting" : "ffmpeg started at the hand-over";
                var setting = k == 0 ? $"-threads {threads}, {how}, the program's way" : threads == 0 ? $"-threads 0 (ffmpeg's choice), {how}" : $"-threads {threads}, {how}";
                var ratio = k == 0 ? "the baseline of the rows below" : $"{median / times[0][times[0].Count / 2]:F2}x the program's way, runs taken in turn";
                var start = standby
                    ? $"ffmpeg's start ({1000 * p.Before:F0} ms of CPU) fell before the ad, while it waited (with it {100 * (p.Own + p.Children) / p.Wall:F1}%)"
                    : "ffmpeg's start is inside the ad";
                Console.WriteLine($"{setting}: hand-over to first frame median {median:F1} ms, min {t[0]:F1} ms, max {t[^1]:F1} ms over {runs} runs, longest main-thread call {longestCall[k]:F2} ms; "
                    + $"playing {p.Wall:F2} s wall, {p.Frames} frames shown, program {100 * p.Own / p.Wall:F1}% of a core (of it the runtime's background compiler {100 * p.Jit / p.Wall:F1}%), ffmpeg {100 * (p.Children - p.Before) / p.Wall:F1}% during the ad, {1000 * p.Before:F0} ms CPU before it");
                rows.Add(new BenchRow($"ad: VAST hand-over to first decoded frame (loopback, one ffmpeg process, {setting})",
                    $"{median:F1} ms median", $"{ratio}; min {t[0]:F1} ms, max {t[^1]:F1} ms, {runs} runs; longest main-thread call meanwhile (hand-over, engine step, teardown) {longestCall[k]:F2} ms"
                    + (standby ? "; each run once the waiting ffmpeg is loaded (the game's ads are a round of play apart)" : string.Empty), "bench/run ad"));
                rows.Add(new BenchRow($"ad: CPU while playing the 640x360 30 fps ad at 60 frames/s ({setting})",
                    $"{100 * p.DuringShare:F1}% of one core, median of {CpuRounds}",
                    $"program {100 * p.Own / p.Wall:F1}% (engine, loopback server, sound feed; of it {100 * p.Jit / p.Wall:F1}% the runtime compiling code at full optimisation), "
                    + $"ffmpeg {100 * (p.Children - p.Before) / p.Wall:F1}% (picture and sound, planar YUV out); {start}; {p.Wall:F1} s wall, {p.Frames} frames; the {CpuRounds} rounds, settings in turn: {string.Join(" / ", cpu)} %; {PlayBuild.Description}", "bench/run ad"));
            }
            return rows;
        }
        finally
        {
            services.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string FetchVast(LocalServicesHost services)
    {
        var url = services.AdTagUrl(AdMediaKind.Video)
            .Replace("{UA}", "bench", StringComparison.Ordinal)
            .Replace("{IP}", "127.0.0.1", StringComparison.Ordinal)
            .Replace("{CB}", "1", StringComparison.Ordinal)
            .Replace("{ADVERTISERID}", "bench", StringComparison.Ordinal);
        using var http = new HttpClient();
        return http.GetStringAsync(url).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Milliseconds from the hand-over until the first frame is in the texture; then the ad is dropped. Also the
    /// longest single call on the main thread meanwhile (the hand-over, each engine step, the teardown).
    /// </summary>
    private static (double FirstFrameMs, double LongestCallMs) FirstFrame(GameRuntime runtime, QX_AdPlay player, string vast)
    {
        var watch = Stopwatch.StartNew();
        var call = Stopwatch.StartNew();
        player.PlayAdFromVASTTagXML(vast);
        var longest = call.Elapsed.TotalMilliseconds;
        var version = player.aV_RT.Version;
        while (!(player.adVideoSource.IsPrepared && player.aV_RT.Version != version))
        {
            if (watch.Elapsed.TotalSeconds > 20)
            {
                throw new TimeoutException("no first frame: " + player.adVideoSource.Error);
            }
            call.Restart();
            runtime.Step();
            longest = Math.Max(longest, call.Elapsed.TotalMilliseconds);
            Thread.Sleep(1);
        }
        var ms = watch.Elapsed.TotalMilliseconds;
        call.Restart();
        player.StopAllRoutines();
        player.ResetAd();
        runtime.Time.Scale = 1f;
        runtime.Step();
        longest = Math.Max(longest, call.Elapsed.TotalMilliseconds);
        return (ms, longest);
    }

    /// <summary>
    /// Plays the ad to its end at 60 frames a second; CPU seconds of this process (and of its thread that compiles
    /// hot code again at full optimisation) and of its finished children.
    /// </summary>
    private static Play PlayWhole(GameRuntime runtime, QX_AdPlay player, string vast, FfmpegVideoDecoder decoder)
    {
        // What the waiting ffmpeg has spent so far (its start) is spent before the ad; it is in the children's count
        // once the process is reaped.
        var before = ProcessSeconds(decoder.StandbyProcessId);
        var completed = false;
        void Done() => completed = true;
        QX_AdPlay.OnAdComplete += Done;
        var (own0, children0) = CpuSeconds();
        var jit0 = CompilerSeconds();
        var watch = Stopwatch.StartNew();
        var frames = 0;
        var version = player.aV_RT.Version;
        player.PlayAdFromVASTTagXML(vast);
        var next = watch.Elapsed.TotalSeconds;
        while (!completed && watch.Elapsed.TotalSeconds < 30)
        {
            runtime.Step();
            if (player.aV_RT.Version != version)
            {
                version = player.aV_RT.Version;
                frames++;
            }
            next += 1.0 / 60;
            var wait = next - watch.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        // The ffmpeg processes are counted once they are reaped (the standbys waiting for the next ad go on).
        var reaped = Stopwatch.StartNew();
        while (FfmpegVideoDecoder.DecodingProcessCount > 0 && reaped.Elapsed.TotalSeconds < 5)
        {
            Thread.Sleep(10);
        }
        Thread.Sleep(100);
        var wall = watch.Elapsed.TotalSeconds;
        var (own1, children1) = CpuSeconds();
        var jit1 = CompilerSeconds();
        QX_AdPlay.OnAdComplete -= Done;
        return new Play(own1 - own0, Since(jit0, jit1), children1 - children0, before, wall, frames);
    }

    /// <summary>CPU seconds of one play: the program's, of it its compiler's, its reaped decoder's whole life, of that the part before the ad.</summary>
    private readonly record struct Play(double Own, double Jit, double Children, double Before, double Wall, int Frames)
    {
        public double DuringShare => (Own + Children - Before) / Wall;
    }

    /// <summary>Waits until every decoder that keeps a waiting ffmpeg has it loaded, so no run is timed against another's start.</summary>
    private static void StandbysReady(FfmpegVideoDecoder[] decoders)
    {
        var watch = Stopwatch.StartNew();
        for (var k = 0; k < decoders.Length; k++)
        {
            while (Settings[k].Standby && !decoders[k].StandbyWaiting)
            {
                if (watch.Elapsed.TotalSeconds > 20)
                {
                    throw new TimeoutException("the waiting ffmpeg did not get ready");
                }
                Thread.Sleep(5);
            }
        }
    }

    /// <summary>utime+stime of a running process, 0 when there is none.</summary>
    private static double ProcessSeconds(int pid)
    {
        if (pid == 0)
        {
            return 0;
        }
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat.Substring(stat.LastIndexOf(')') + 2).Split(' ');
            return (double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>
    /// utime+stime of each of the runtime's tiered-compilation threads, by thread id (their name is cut to 15
    /// characters in /proc); the runtime ends and starts such threads as it likes.
    /// </summary>
    private static Dictionary<int, double> CompilerSeconds()
    {
        var threads = new Dictionary<int, double>();
        foreach (var dir in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var close = stat.LastIndexOf(')');
                if (!stat.AsSpan(0, close).EndsWith(".NET Tiered Com", StringComparison.Ordinal))
                {
                    continue;
                }
                var fields = stat.Substring(close + 2).Split(' ');
                threads[int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture)] =
                    (double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
            }
            catch (IOException)
            {
                // The thread ended while it was read.
            }
        }
        return threads;
    }

    /// <summary>What the compiling threads alive at the end spent since <paramref name="before"/> (one that ended is not counted).</summary>
    private static double Since(Dictionary<int, double> before, Dictionary<int, double> after)
    {
        double total = 0;
        foreach (var (thread, seconds) in after)
        {
            total += seconds - before.GetValueOrDefault(thread);
        }
        return total;
    }

    /// <summary>utime+stime of this process and cutime+cstime of its reaped children, from /proc/self/stat.</summary>
    private static (double Own, double Children) CpuSeconds()
    {
        var stat = File.ReadAllText("/proc/self/stat");
        var fields = stat.Substring(stat.LastIndexOf(')') + 2).Split(' ');
        // After the name: state is field 3 of the man page, utime 14, stime 15, cutime 16, cstime 17.
        double Field(int manIndex) => double.Parse(fields[manIndex - 3], CultureInfo.InvariantCulture);
        const double ticks = 100.0;
        return ((Field(14) + Field(15)) / ticks, (Field(16) + Field(17)) / ticks);
    }
}
