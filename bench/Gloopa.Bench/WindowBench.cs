using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Gloopa.Bench;

/// <summary>
/// The real program in a window on a virtual screen (xvfb-run, Mesa's software OpenGL): the time from the
/// process start to the first frame drawn and from the last frame to the end of the process, over several fresh
/// starts, each beside a start of a bare Raylib-cs program (<see cref="BareStart"/>). The program timed is the
/// build ./play runs when bench/run names it (GLOOPA_PLAY_DIR), else the bench's own copy. The frame times of a windowed run are
/// measured in process, beside a bare Raylib-cs loop (<see cref="WindowBaselineBench"/>).
/// </summary>
public static partial class WindowBench
{
    private const string Command = "bench/run window";

    public static IReadOnlyList<BenchRow> Run(string[] args)
    {
        var xvfb = Find("xvfb-run");
        if (xvfb is null)
        {
            Console.WriteLine("xvfb-run is missing (scripts/deps.sh installs it)");
            return new[] { new BenchRow("window", "skipped", "xvfb-run is not installed", Command) };
        }
        var starts = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 5;
        var play = Environment.GetEnvironmentVariable("GLOOPA_PLAY_DIR") is { Length: > 0 } dir ? dir : AppContext.BaseDirectory;
        var game = new List<Start>();
        var bare = new List<Start>();
        for (var i = 0; i < starts; i++)
        {
            // Side by side, one of each in turn, so both see the same load on the machine.
            game.Add(Time(xvfb, Path.Combine(play, "Gloopa.Desktop.dll"), "--frames", "30", "--data-dir", "{data}"));
            bare.Add(Time(xvfb, Path.Combine(AppContext.BaseDirectory, "Gloopa.Bench.dll"), "--bare-start", "30"));
            Console.WriteLine($"start {i + 1}: program first frame {game[^1].FirstFrame:F0} ms, shutdown {game[^1].Shutdown:F0} ms; bare {bare[^1].FirstFrame:F0} ms, {bare[^1].Shutdown:F0} ms; {game[^1].FirstFrame / bare[^1].FirstFrame:F2}x");
        }
        // Each start against the bare start beside it: on a shared machine the load moves both alike, so the
        // median of these ratios moves less than the ratio of the two medians.
        var pairs = game.Zip(bare, (g, b) => g.FirstFrame / b.FirstFrame).Order().ToList();
        var stopPairs = game.Zip(bare, (g, b) => g.Shutdown / b.Shutdown).Order().ToList();
        var gameFirst = Median(game, s => s.FirstFrame);
        var bareFirst = Median(bare, s => s.FirstFrame);
        var gameStop = Median(game, s => s.Shutdown);
        var bareStop = Median(bare, s => s.Shutdown);
        var build = play == AppContext.BaseDirectory ? "the bench's own build (JIT)" : "the build ./play runs (self-contained, one ReadyToRun image with the .NET libraries)";
        return new[]
        {
            new BenchRow("window: process start to first frame drawn", $"{gameFirst:F0} ms median of {starts}",
                $"**{gameFirst / bareFirst:F2}x** a bare Raylib-cs program opening the same window with one texture and a font ({bareFirst:F0} ms), started in turn with it; {build}; start by start against the bare start beside it {pairs[pairs.Count / 2]:F2}x median ({pairs[0]:F2}-{pairs[^1]:F2}x); min {game.Min(s => s.FirstFrame):F0} ms, max {game.Max(s => s.FirstFrame):F0} ms; fresh data folder, embedded services, Xvfb + Mesa software GL", Command),
            new BenchRow("window: shutdown after the last frame", $"{gameStop:F0} ms median of {starts}",
                $"{gameStop / bareStop:F2}x the bare program ({bareStop:F0} ms), start by start {stopPairs[stopPairs.Count / 2]:F2}x median; from the line written after the last frame to the end of the process under xvfb-run (both pay for xvfb-run stopping the virtual screen)", Command),
        };
    }

    private readonly record struct Start(double FirstFrame, double Shutdown);

    private static double Median(List<Start> starts, Func<Start, double> figure)
    {
        var values = starts.Select(figure).OrderBy(v => v).ToList();
        return values[values.Count / 2];
    }

    private static Start Time(string xvfb, string program, params string[] arguments)
    {
        var data = Path.Combine(Path.GetTempPath(), "gloopa-bench-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1200x24", "dotnet", program })
        {
            start.ArgumentList.Add(a);
        }
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a == "{data}" ? data : a);
        }
        start.Environment.Remove("DISPLAY");
        var log = new System.Text.StringBuilder();
        long lastFrameLine = 0;
        try
        {
            using var process = new Process { StartInfo = start };
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null)
                {
                    return;
                }
                lock (log)
                {
                    if (e.Data.StartsWith("frames: ", StringComparison.Ordinal))
                    {
                        lastFrameLine = Stopwatch.GetTimestamp();
                    }
                    log.AppendLine(e.Data);
                }
            };
            process.ErrorDataReceived += (_, e) =>
            {
                lock (log)
                {
                    log.AppendLine(e.Data);
                }
            };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("the program did not end");
            }
            var ended = Stopwatch.GetTimestamp();
            process.WaitForExit();
            string text;
            lock (log)
            {
                text = log.ToString();
            }
            var ms = FirstFrame().Match(text);
            if (!ms.Success || lastFrameLine == 0)
            {
                throw new InvalidOperationException("no first-frame or last-frame line in the output:\n" + text);
            }
            return new Start(double.Parse(ms.Groups[1].Value, CultureInfo.InvariantCulture), Stopwatch.GetElapsedTime(lastFrameLine, ended).TotalMilliseconds);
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
    }

    private static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(dir, name)))
            {
                return Path.Combine(dir, name);
            }
        }
        return null;
    }

    [GeneratedRegex(@"first frame drawn after (\d+) ms")]
    private static partial Regex FirstFrame();
}
