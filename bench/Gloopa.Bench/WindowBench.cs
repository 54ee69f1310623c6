using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Gloopa.Bench;

/// <summary>
/// The real program in a window on a virtual screen (xvfb-run, Mesa's software OpenGL): the time from the
/// process start to the first frame drawn, over several fresh starts. The frame times of a windowed run are
/// measured in process, beside a bare Raylib-cs loop (<see cref="WindowBaselineBench"/>).
/// </summary>
public static partial class WindowBench
{
    public static IReadOnlyList<BenchRow> Run(string[] args)
    {
        var xvfb = Find("xvfb-run");
        if (xvfb is null)
        {
            Console.WriteLine("xvfb-run is missing (scripts/deps.sh installs it)");
            return new[] { new BenchRow("window", "skipped", "xvfb-run is not installed", "bench/run window") };
        }
        var starts = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 5;
        var firstFrames = new List<double>();
        for (var i = 0; i < starts; i++)
        {
            var log = RunGame(xvfb, frames: 30);
            var ms = FirstFrame().Match(log);
            if (!ms.Success)
            {
                throw new InvalidOperationException("no first-frame line in the program's output:\n" + log);
            }
            firstFrames.Add(double.Parse(ms.Groups[1].Value, CultureInfo.InvariantCulture));
            Console.WriteLine($"start {i + 1}: first frame after {ms.Groups[1].Value} ms");
        }
        firstFrames.Sort();
        var median = firstFrames[firstFrames.Count / 2];

        return new[]
        {
            new BenchRow("window: process start to first frame drawn", $"{median:F0} ms median of {starts}",
                $"min {firstFrames[0]:F0} ms, max {firstFrames[^1]:F0} ms; fresh data folder, embedded services, Xvfb + Mesa software GL", "bench/run window"),
        };
    }

    private static string RunGame(string xvfb, int frames)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Gloopa.Desktop.dll");
        var data = Path.Combine(Path.GetTempPath(), "gloopa-bench-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1200x24", "dotnet", program, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data })
        {
            start.ArgumentList.Add(a);
        }
        start.Environment.Remove("DISPLAY");
        try
        {
            using var process = Process.Start(start)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("the program did not end");
            }
            return stdout.Result + stderr.Result;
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
