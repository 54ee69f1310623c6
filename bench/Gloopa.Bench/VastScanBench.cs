using System.Diagnostics;
using Gloopa.Engine;
using Gloopa.Engine.Timing;
using Gloopa.Game.Scene;
using Korbex.Vantrel;

namespace Gloopa.Bench;

/// <summary>
/// The VAST media scan on 2 MiB answers (the largest body the tag request takes): one answer of nothing but
/// invalid ".mp4" candidates, one with no media at all, and the whole hand-over of the first (the bridge's test
/// and log line, the scan, the failure). Each is set against a baseline in the same run that walks the same
/// answer once with the bare ordinal search, from candidate to candidate, the least any scan of it must do.
/// Run with <c>bench/run vastscan [runs] [KiB]</c> (2048 KiB unless given).
/// </summary>
public static class VastScanBench
{
    private const double FrameMs = 1000.0 / 60.0;

    public static IReadOnlyList<BenchRow> Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 20;
        var size = (args.Length > 1 && int.TryParse(args[1], out var k) && k > 0 ? k : 2048) * 1024;
        var label = size == 2 * 1024 * 1024 ? "2 MiB" : (size / 1024) + " KiB";
        using var runtime = new GameRuntime(new RuntimeOptions { Clock = new ManualClock(), LogToConsole = false });
        runtime.Scenes.Register("scan", _ => AdObjects.BuildPlayer(runtime));
        runtime.Scenes.LoadNow("scan");
        runtime.Step();
        var player = QX_AdPlay.instance!;

        var repeated = string.Concat(Enumerable.Repeat("x.mp4", size / 5));
        var empty = "<VAST version=\"3.0\">" + new string(' ', size - 27) + "</VAST>";
        // 63 invalid candidates spread evenly through the answer, then the media file: the scan walks all of it.
        var gap = new string('z', size / 64 - 20);
        var spread = string.Concat(Enumerable.Repeat("<a>" + gap + "x.mp4</a>", 63)) + "<![CDATA[http://cdn.example/ad.mp4]]>";
        var rows = new List<BenchRow>
        {
            Row($"ad: VAST scan of a {label} answer of repeated \".mp4\" (invalid candidates only)", runs,
                () => player.ReadAdSource(repeated, ".mp4"), () => WalkCandidates(repeated, ".mp4")),
            Row($"ad: VAST scan of a {label} answer with no media", runs,
                () => player.ReadAdSource(empty, ".mp4"), () => WalkCandidates(empty, ".mp4") + WalkCandidates(empty, ".mp3")),
            Row($"ad: VAST scan of a {label} answer with 63 invalid candidates spread through it, then the media", runs,
                () => player.ReadAdSource(spread, ".mp4"), () => WalkCandidates(spread, ".mp4")),
            Row($"ad: hand-over of a {label} answer of repeated \".mp4\" (log line, scan, failure event)", runs,
                () => HandOver(player, repeated), () => WalkCandidates(repeated, ".mp4")),
        };
        player.ResetAd();
        return rows;
    }

    /// <summary>What the bridge and the player do with the answer in the frame it arrives.</summary>
    private static int HandOver(QX_AdPlay player, string body)
    {
        player.Runtime.Log.Info("tag response: " + QX_AdPlay.Quote(body, 0, body.Length));
        player.PlayAdFromVASTTagXML(body);
        return body.Length;
    }

    /// <summary>The baseline: every occurrence of the extension found once, from a moving index.</summary>
    private static int WalkCandidates(string text, string format)
    {
        var count = 0;
        for (var at = text.IndexOf(format, StringComparison.Ordinal); at >= 0; at = text.IndexOf(format, at + 4, StringComparison.Ordinal))
        {
            count++;
        }
        return count;
    }

    private static BenchRow Row(string what, int runs, Func<object> work, Func<int> baseline)
    {
        var workMs = Median(runs, () => work());
        var baseMs = Median(runs, () => baseline());
        var ratio = workMs / baseMs;
        Console.WriteLine($"{what}: {workMs:F3} ms median, baseline walk {baseMs:F3} ms, ratio {ratio:F3}, {workMs / FrameMs:P1} of a 60 Hz frame");
        return new BenchRow(what, $"{workMs:F3} ms median",
            $"{ratio:F3}x the baseline walk over every candidate ({baseMs:F3} ms, same run); {workMs / FrameMs:P1} of a 16.7 ms frame; {runs} runs",
            "bench/run vastscan");
    }

    private static double Median(int runs, Action body)
    {
        body();
        var times = new List<double>(runs);
        for (var i = 0; i < runs; i++)
        {
            var watch = Stopwatch.StartNew();
            body();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        return times[times.Count / 2];
    }
}
