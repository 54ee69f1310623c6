using System.Globalization;
using Gloopa.Desktop.Config;
using Gloopa.Desktop.Hosting;
using Gloopa.Desktop.Window;

namespace Gloopa.Bench;

/// <summary>
/// The windowed frame against a bare Raylib-cs loop, in one process: the real desktop program (window, embedded
/// services, sound, the game scene) plays N frames with the autopilot while a probe counts the sprites and texts
/// each frame draws and a recorder keeps its drawing calls; then a bare loop draws the same counts frame by
/// frame, and a second bare loop replays the recorded calls exactly. All three are timed by the program's
/// frame statistics, whose work time ends after the batch is flushed and before the buffer swap and the
/// frame-rate wait. Needs a display:
/// <c>bench/run</c> starts a virtual one when there is none. Run with <c>bench/run windowframe [frames]</c>.
/// </summary>
public static class WindowBaselineBench
{
    private const string Command = "bench/run windowframe";

    public static IReadOnlyList<BenchRow> Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > FrameStats.Settle ? n : 1800;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("no display: run through bench/run, which starts Xvfb");
            return new[] { new BenchRow("window frame against a bare Raylib-cs loop", "skipped", "no display (DISPLAY is not set)", Command) };
        }
        using var recorder = new DrawRecorder(frames);
        var probe = new DrawCountProbe(frames) { Recorder = recorder };
        DrawCalls.Recorder = recorder;
        var data = Path.Combine(Path.GetTempPath(), "gloopa-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = CommandLine.Parse(new[] { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--autoplay", "--data-dir", data }, out var error)
                ?? throw new InvalidOperationException(error);
            var plan = StartupPlan.Make(options, Environment.GetEnvironmentVariable);
            var exit = new DesktopHost(options, plan) { Probe = probe }.Run();
            if (exit != 0 || probe.Summary is null)
            {
                throw new InvalidOperationException($"the program ended with {exit} after {probe.Frames} frames");
            }
        }
        finally
        {
            DrawCalls.Recorder = null;
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        var game = FrameFigures.Parse(probe.Summary);
        // The autopilot plays in the program's step, but it stands in for a player, whose finger costs the program
        // nothing: its own work is taken out of each frame the program is held against the baselines with.
        var work = probe.WorkLessPlayer!;
        var player = probe.Player!;
        var bare = FrameFigures.Parse(BareRaylibLoop.Run(probe, recorder));
        var replay = FrameFigures.Parse(ReplayLoop.Run(recorder, probe.Window));
        var sprites = probe.Mean(probe.Sprites);
        var texts = probe.Mean(probe.Texts);
        var characters = probe.Mean(probe.Characters);
        Console.WriteLine($"windows: {probe.Window.Width}x{probe.Window.Height}, the program's size");
        Console.WriteLine($"drawn per frame: {sprites:F1} sprites (max {probe.Max(probe.Sprites)}), {texts:F1} texts (max {probe.Max(probe.Texts)}), {characters:F1} characters");
        Console.WriteLine($"program: {probe.Summary}");
        Console.WriteLine($"program less the autopilot's own work: work mean {work.Mean:F3} ms, p50 {work.P50:F3} ms, p95 {work.P95:F3} ms; the autopilot mean {player.Mean * 1000:F1} us, p50 {player.P50 * 1000:F1} us");
        Console.WriteLine($"bare loop: work mean {bare.WorkMean:F2} ms, p50 {bare.WorkP50:F2} ms, p95 {bare.WorkP95:F2} ms, frame mean {bare.FrameMean:F2} ms, {bare.BytesPerFrame:F0} B/frame");
        Console.WriteLine($"replay: work mean {replay.WorkMean:F2} ms, p50 {replay.WorkP50:F2} ms, p95 {replay.WorkP95:F2} ms, {recorder.Records.Length} calls, {recorder.Textures.Count} textures, {recorder.SwitchesPerFrame:F1} texture changes a frame");
        Console.WriteLine($"ratio: mean {work.Mean / bare.WorkMean:F2}x, p50 {work.P50 / bare.WorkP50:F2}x the bare loop; mean {work.Mean / replay.WorkMean:F2}x, p50 {work.P50 / replay.WorkP50:F2}x the replay (autopilot's work left out)");
        Console.WriteLine($"ratio with the autopilot's work: mean {game.WorkMean / bare.WorkMean:F2}x, p50 {game.WorkP50 / bare.WorkP50:F2}x the bare loop; mean {game.WorkMean / replay.WorkMean:F2}x, p50 {game.WorkP50 / replay.WorkP50:F2}x the replay");
        var load = $"{sprites:F0} sprites and {texts:F0} texts ({characters:F0} characters) a frame on average";
        return new[]
        {
            new BenchRow($"window: work per frame of the real program (input, step, sound, draw), autopilot, {game.Frames} frames",
                $"{work.Mean:F2} ms mean, p50 {work.P50:F2} ms, p95 {work.P95:F2} ms",
                $"**{work.Mean / bare.WorkMean:F2}x** the bare Raylib-cs loop below (p50 {work.P50 / bare.WorkP50:F2}x); **{work.Mean / replay.WorkMean:F2}x** the replay of its own drawing calls (p50 {work.P50 / replay.WorkP50:F2}x); counted: everything from the end of one frame's swap and wait to the flush of its batch, less the autopilot's own work inside the step (the stand-in for a player's finger: its routine's measured span, mean {player.Mean * 1000:F0} us a frame; with it the work is {game.WorkMean:F2} ms mean, p50 {game.WorkP50:F2} ms: {game.WorkMean / bare.WorkMean:F2}x / {game.WorkMean / replay.WorkMean:F2}x); {load}; main thread {game.BytesPerFrame:F0} B/frame after frame {FrameStats.Settle}; every loop flushes its batch inside the work",
                Command),
            new BenchRow("window: work per frame of a bare Raylib-cs loop drawing the same sprites and texts",
                $"{bare.WorkMean:F2} ms mean, p50 {bare.WorkP50:F2} ms, p95 {bare.WorkP95:F2} ms",
                $"a window of the program's size ({probe.Window.Width}x{probe.Window.Height}), one 64x64 texture, one font atlas, the counts of the program's run frame by frame, each sprite the size of the program's textured draw of the same rank; {bare.BytesPerFrame:F0} B/frame", Command),
            new BenchRow("window: work per frame of a bare Raylib-cs loop replaying the program's own drawing calls",
                $"{replay.WorkMean:F2} ms mean, p50 {replay.WorkP50:F2} ms, p95 {replay.WorkP95:F2} ms",
                $"a window of the program's size, the calls recorded in the program's run above ({recorder.Records.Length / (double)Math.Max(1, recorder.FrameEnds.Count):F0} a frame: sprites, rectangles, texts, outlines, clips; {recorder.SwitchesPerFrame:F1} texture changes a frame), its {recorder.Textures.Count} textures copied, its fonts' glyph tables copied and drawn from the copied textures; {replay.BytesPerFrame:F0} B/frame", Command),
            new BenchRow("window: frame time of the real program at the 60 fps target",
                $"{game.FrameMean:F2} ms mean, p95 {game.FrameP95:F2} ms",
                $"max {game.FrameMax:F2} ms; the bare loop {bare.FrameMean:F2} ms mean, max {bare.FrameMax:F2} ms; Xvfb + Mesa software GL", Command),
        };
    }
}
