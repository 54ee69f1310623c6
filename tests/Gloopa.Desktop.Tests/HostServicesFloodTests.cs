using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Gloopa.Desktop.Tests;

/// <summary>
/// The real program in a window while two other processes flood its embedded services with 20,000 connections and
/// 200 MB bodies: the connections over the cap are refused at once, the bodies are refused unread, and the game
/// plays on, saves its settings during the flood and ends in order.
/// </summary>
public sealed partial class HostServicesFloodTests
{
    private const int FloodSeconds = 15;

    [WindowVirtualScreenFact]
    public void AFloodOfConnectionsAndHugeBodiesCostsTheGameNeitherItsSavesNorItsPlay()
    {
        using var folder = new HostTestFolder();
        // Three volume steps while the flood runs, each saved to the settings file; 1200 frames are 20 seconds.
        using var game = HostGameProcess.InWindow("--autoplay", "--frames", "1200", "--data-dir", folder.Path,
            "--script", "volume@300:-1,volume@600:-1,volume@900:-1");
        Assert.True(game.WaitForLine("services: local services on ", ProgramPatience.Whole), game.Output);
        var port = ServicesPort().Match(game.Output).Groups[1].Value;
        var pid = game.GamePid;

        var flooders = new[] { Flood(port), Flood(port) };
        var peakDescriptors = 0;
        while (!flooders.All(f => f.HasExited))
        {
            peakDescriptors = Math.Max(peakDescriptors, OpenDescriptors(pid));
            Thread.Sleep(100);
        }

        var floods = flooders.Select(f => f.StandardOutput.ReadToEnd()).ToList();
        var (exit, output) = game.WaitForExit(ProgramPatience.Whole);

        Assert.True(exit == 0, $"exit {exit}:\n{output}");
        Assert.Contains("frames: 1200,", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Too many open files", output, StringComparison.Ordinal);
        Assert.DoesNotContain("OutOfMemory", output, StringComparison.Ordinal);
        Assert.DoesNotContain("cannot save", output, StringComparison.Ordinal);
        Assert.Contains("\"ANDROID_MUSIC_VOLUME\": 12", File.ReadAllText(Path.Combine(folder.Path, "settings.json")), StringComparison.Ordinal);

        // The flood ran: every flooder opened its 10,000 connections and more, and was answered 503 and 413.
        foreach (var flood in floods)
        {
            var counts = FloodCounts().Match(flood);
            Assert.True(counts.Success, flood);
            Assert.True(long.Parse(counts.Groups["opened"].Value, CultureInfo.InvariantCulture) >= 10_000, flood);
            Assert.True(long.Parse(counts.Groups["refused"].Value, CultureInfo.InvariantCulture) > 0, flood);
            Assert.True(long.Parse(counts.Groups["answered"].Value, CultureInfo.InvariantCulture) > 0, flood);
        }

        // The cap of 64 connections keeps the game's descriptors far from its limit (20,000 on CI); without it they
        // climbed with the flood until saves failed with "Too many open files".
        Assert.True(peakDescriptors < 2000, $"the game held {peakDescriptors} descriptors during the flood");
    }

    private static Process Flood(string port)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "ServicesFlood.dll"), port, "10000", "200",
            FloodSeconds.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start)!;
    }

    private static int OpenDescriptors(int pid)
    {
        try
        {
            return Directory.GetFiles($"/proc/{pid}/fd").Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    [GeneratedRegex(@"services: local services on http://127\.0\.0\.1:(\d+)")]
    private static partial Regex ServicesPort();

    [GeneratedRegex(@"connections: opened (?<opened>\d+), .* answered 503 (?<refused>\d+),[\s\S]*bodies: \d+ posted \(\d+ MB sent\), (?<answered>\d+) answered")]
    private static partial Regex FloodCounts();
}
