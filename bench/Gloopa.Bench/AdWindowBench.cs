using System.Globalization;
using Gloopa.Desktop.Config;
using Gloopa.Desktop.Hosting;

namespace Gloopa.Bench;

/// <summary>
/// The real program in its window: a run is started and left alone until the player hits an obstacle, the revive
/// offer is accepted and the ad (the embedded services' 5 s 640x360 video) plays, and the player goes on: the longest frame while the ad starts, plays and ends against the longest of
/// the rest of the same run, and the video frames uploaded to the graphics device during the ad. Needs a
/// display (<c>bench/run</c> starts a virtual one). Run with <c>bench/run adwindow [frames]</c>; the default of 3000 frames
/// leaves the untouched player time to meet an obstacle: in 1500 the random ladder sometimes passed it by.
/// </summary>
public static class AdWindowBench
{
    private const string Command = "bench/run adwindow";

    /// <summary>A frame longer than this is a hitch at 60 frames a second.</summary>
    private const double HitchMs = 20;

    public static IReadOnlyList<BenchRow> Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > FrameStats.Settle ? n : 3000;
        if (PlayBuild.Folder is { } play)
        {
            return PlayBuild.Run(play, "adwindow", args);
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("no display: run through bench/run, which starts Xvfb");
            return new[] { new BenchRow("window: longest frame around a video ad", "skipped", "no display (DISPLAY is not set)", Command) };
        }
        var probe = new AdFrameProbe(frames);
        var data = Path.Combine(Path.GetTempPath(), "gloopa-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = CommandLine.Parse(new[] { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--script", "click@10:ButtonStart", "--data-dir", data }, out var error)
                ?? throw new InvalidOperationException(error);
            var plan = StartupPlan.Make(options, Environment.GetEnvironmentVariable);
            var exit = new DesktopHost(options, plan) { Probe = probe }.Run();
            if (exit != 0)
            {
                throw new InvalidOperationException($"the program ended with {exit} after {probe.Frames} frames");
            }
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        var ad = probe.Longest(inAd: true, HitchMs);
        var rest = probe.Longest(inAd: false, HitchMs);
        var (adBytes, medianBytes) = probe.AdBytes();
        Console.WriteLine($"program: {probe.Summary}");
        Console.WriteLine($"{probe.Ads} video ads; the last one's frames {probe.AdFrames.First} to {probe.AdFrames.Last} of the loop; their frames: {ad.Count}, longest {ad.Max:F1} ms, {ad.Over} over {HitchMs} ms, {probe.Uploads} video frames uploaded (last ad), main thread allocated {adBytes / 1024.0:F0} KB in them, {medianBytes} B in the median one, longest work {ad.MaxWork:F1} ms; other frames: {rest.Count}, longest {rest.Max:F1} ms, {rest.Over} over {HitchMs} ms, longest work {rest.MaxWork:F1} ms");
        if (probe.Ads == 0)
        {
            return new[] { new BenchRow("window: longest frame around a video ad", "no ad", $"no revive ad was taken in {frames} frames", Command) };
        }
        return new[]
        {
            new BenchRow($"window: longest frame while a revive video ad starts, plays and ends ({probe.Ads} ad in {probe.Frames} frames)",
                $"{ad.Max:F1} ms max over {ad.Count} frames, {ad.Over} over {HitchMs:F0} ms",
                $"longest work of those frames (the program's part: input, step, sound, drawing calls, before the swap and the wait) {ad.MaxWork:F1} ms; the rest of the same run: {rest.Max:F1} ms max over {rest.Count} frames ({rest.Over} over {HitchMs:F0} ms), longest work {rest.MaxWork:F1} ms; {probe.Uploads} video frames uploaded to the device during the (last) 5 s 30 fps ad; main thread allocated {adBytes / 1024.0:F0} KB in the ad's frames (render texture, sound buffer), {medianBytes} B in the median one; frame = end of work to end of work, swap and 60 fps wait included; {PlayBuild.Description}; Xvfb + Mesa software GL",
                Command),
        };
    }
}
