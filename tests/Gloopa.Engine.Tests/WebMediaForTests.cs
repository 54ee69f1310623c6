/*
 * Generates MP3 test input by running ffmpeg as a child process and handing back the bytes of the
 * file it wrote. A cached probe tells whether ffmpeg can be started at all, and the theory
 * attribute turns that answer into a skip, so a machine without it reports skipped tests instead
 * of failures.
 */
using System.Diagnostics;

namespace Gloopa.Engine.Tests;

/// <summary>Makes MP3 files with ffmpeg's own tone source into a temporary folder.</summary>
internal static class WebMediaForTests
{
    /// <summary>
    /// The Lazy runs the probe on first use and keeps its answer, so later reads start no further
    /// process.
    /// </summary>
    private static readonly Lazy<bool> _available = new(() =>
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("ffmpeg") { ArgumentList = { "-version" }, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
            p!.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the executable cannot be found or started.
            return false;
        }
    });

    public static bool FfmpegAvailable => _available.Value;

    public static byte[] Mp3(double seconds, int channels, int sampleRate)
    {
        var folder = Directory.CreateTempSubdirectory("gloopa-mp3-");
        try
        {
            var path = Path.Combine(folder.FullName, "tone.mp3");
            var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // The invariant culture keeps the decimal point: 1.5 must become "duration=1.5", since
            // a comma would break the filter argument.
            foreach (var a in new[] { "-v", "error", "-nostdin", "-f", "lavfi", "-i", $"sine=frequency=440:duration={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}", "-ac", channels.ToString(), "-ar", sampleRate.ToString(), "-c:a", "libmp3lame", "-b:a", "128k", path })
            {
                info.ArgumentList.Add(a);
            }
            using var p = Process.Start(info)!;
            // Read to the end before waiting, because a child blocked on a full pipe would never
            // exit.
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, "ffmpeg failed: " + err);
            return File.ReadAllBytes(path);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}

/// <summary>A theory that is skipped, saying why, on a machine without ffmpeg.</summary>
internal sealed class NeedsFfmpegTheoryAttribute : TheoryAttribute
{
    public NeedsFfmpegTheoryAttribute()
    {
        if (!WebMediaForTests.FfmpegAvailable)
        {
            Skip = "ffmpeg is not installed (apt-get install -y ffmpeg); the MP3 test media are made with it";
        }
    }
}
