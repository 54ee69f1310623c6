using System.Diagnostics;
using System.Globalization;
using Gloopa.LocalServices;
using Microsoft.AspNetCore.Http;
using StbImageSharp;

namespace Gloopa.Desktop.Tests;

/// <summary>
/// The real program in a window on a virtual screen playing a video ad from the local services, reached through
/// a loopback server that can change what they answer: the picture keeps its shape inside the surface the ad
/// document declares, and a game killed with SIGKILL mid-ad or while its decoder waits for the next ad (no exit
/// hook runs) or stopped by SIGTERM (the orderly stop, exit 0) leaves no decoder behind.
/// </summary>
public class FfmpegWindowTests
{
    [WindowVirtualScreenFact]
    public async Task A_picture_declared_taller_than_it_is_is_drawn_at_its_own_shape_with_bars()
    {
        using var folder = new HostTestFolder();
        // The ad document declares the 16:9 clip as 9:16, so the surface fills the whole portrait window.
        await using var services = await ServicesBehindFront(folder, new(), text => text.Replace("width=\"640\" height=\"360\"", "width=\"360\" height=\"640\"", StringComparison.Ordinal));
        var front = services.Front;
        var shot = Path.Combine(folder.Path, "ad.png");

        using var game = StartGame(front, Path.Combine(folder.Path, "game"), "--frames", "170", "--screenshot", shot);
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(ProgramPatience.Whole), "the program did not end");

        Assert.True(File.Exists(shot), "no screenshot:\n" + output.Result + errors.Result);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // The whole width at 16:9, centred (rows 328 to 632 of a 540 x 960 window). Above and below, the surface's
        // black shows; the seconds left (top right) and the progress bar (bottom) stay clear of the areas looked at.
        var (w, h) = (image.Width, image.Height);
        var top = (h - (w * 9 / 16)) / 2;
        Assert.True(Share(image, 0, h / 8, w * 5 / 6, top - 12, IsBlack) > 0.98, "the picture is stretched over the bar above it");
        Assert.True(Share(image, 0, h - top + 12, w, h * 5 / 6, IsBlack) > 0.98, "the picture is stretched over the bar below it");
        Assert.True(Share(image, 0, top + 12, w, h - top - 12, IsBlack) < 0.2, "the picture is not in the middle");
    }

    [WindowVirtualScreenTheory]
    [InlineData("KILL")]
    [InlineData("TERM")]
    public async Task A_game_killed_mid_ad_leaves_no_decoder_running(string signal)
    {
        using var folder = new HostTestFolder();
        // The ad's index and the start of its first frame at once (the ad starts and waits for its picture), then a
        // byte a second: the decoder waits on the network, never idle long enough for its own time-out.
        await using var services = await ServicesBehindFront(folder, new()
        {
            ["/media/gloopa-ad.mp4"] = FfmpegFaultServer.Dripping(FfmpegFaultServer.AdBytes, 0.07, TimeSpan.FromSeconds(1)),
        });
        var front = services.Front;
        var data = Path.Combine(folder.Path, "game");
        using var xvfb = StartGame(front, data);
        var output = xvfb.StandardOutput.ReadToEndAsync();
        var errors = xvfb.StandardError.ReadToEndAsync();
        try
        {
            var (game, decoders) = WaitForDecoders(data, xvfb, front);
            Assert.True(decoders.Count > 0, "no decoder is reading the ad; requests: " + string.Join(" ", front.Requested));

            // SIGKILL runs no exit hook (the decoders' parent-death signal ends them); SIGTERM is the orderly stop.
            using (var kill = Process.Start("kill", ["-s", signal, game.ToString(CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }

            var outlived = SecondsOutlived(game, decoders);
            Assert.False(decoders.Exists(IsAlive), $"a decoder outlived the game stopped by SIG{signal} by {outlived:0.0} s");
            if (signal == "TERM")
            {
                // The virtual screen ends with the game's own exit code.
                Assert.True(xvfb.WaitForExit(ProgramPatience.Whole), "the game did not stop on SIGTERM");
                Assert.True(xvfb.ExitCode == 0, $"SIGTERM mid-ad ended the game with {xvfb.ExitCode}:\n{await output}{await errors}");
                Assert.Contains("\nquit\n", await output, StringComparison.Ordinal);
            }
        }
        finally
        {
            EndRun(xvfb);
        }
    }

    [WindowVirtualScreenTheory]
    [InlineData("KILL")]
    [InlineData("TERM")]
    public async Task A_game_stopped_while_its_decoder_waits_for_the_next_ad_leaves_none_running(string signal)
    {
        using var folder = new HostTestFolder();
        await using var services = await ServicesBehindFront(folder, new());
        var data = Path.Combine(folder.Path, "game");
        // No ad is asked for: the only decoder is the one started ahead, waiting.
        using var xvfb = StartScripted(services.Front, data, script: null);
        var output = xvfb.StandardOutput.ReadToEndAsync();
        var errors = xvfb.StandardError.ReadToEndAsync();
        try
        {
            var watch = Stopwatch.StartNew();
            var (game, waiting) = (0, new List<int>());
            while (waiting.Count == 0 && watch.Elapsed.TotalSeconds < 60 && !xvfb.HasExited)
            {
                Thread.Sleep(50);
                (game, waiting) = Decoders(data);
            }
            Assert.True(waiting.Count == 1, $"{waiting.Count} decoders waiting; requests: " + string.Join(" ", services.Front.Requested));
            Assert.DoesNotContain("/media/gloopa-ad.mp4", services.Front.Requested);

            using (var kill = Process.Start("kill", ["-s", signal, game.ToString(CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }

            var outlived = SecondsOutlived(game, waiting);
            Assert.False(waiting.Exists(IsAlive), $"the waiting decoder outlived the game stopped by SIG{signal} by {outlived:0.0} s");
            if (signal == "TERM")
            {
                Assert.True(xvfb.WaitForExit(ProgramPatience.Whole), "the game did not stop on SIGTERM");
                Assert.True(xvfb.ExitCode == 0, $"SIGTERM ended the game with {xvfb.ExitCode}:\n{await output}{await errors}");
            }
        }
        finally
        {
            EndRun(xvfb);
        }
    }

    /// <summary>The local services behind a front server that answers <paramref name="answers"/> itself and passes the rest on.</summary>
    private static async Task<ServicesAndFront> ServicesBehindFront(
        HostTestFolder folder, Dictionary<string, Func<HttpContext, FfmpegFaultServer, Task>> answers, Func<string, string>? rewrite = null)
    {
        var services = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            DataDirectory = Path.Combine(folder.Path, "services"),
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.None,
        });
        var front = await FfmpegFaultServer.StartAsync(answers, FfmpegFaultServer.Forward(services.BaseUrl, rewrite));
        return new ServicesAndFront(services, front);
    }

    private sealed record ServicesAndFront(LocalServicesHost Services, FfmpegFaultServer Front) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await Front.DisposeAsync();
            await Services.DisposeAsync();
        }
    }

    /// <summary>The program on a virtual screen, its services at <paramref name="front"/>, asking for a regular ad at frame 30.</summary>
    private static Process StartGame(FfmpegFaultServer front, string data, params string[] more) =>
        StartScripted(front, data, "click@30:ButtonWatchAd", more);

    /// <summary>The program on a virtual screen, its services at <paramref name="front"/>, playing <paramref name="script"/> when there is one.</summary>
    private static Process StartScripted(FfmpegFaultServer front, string data, string? script, params string[] more)
    {
        var start = VirtualScreen.StartInfo("1280x1200", "dotnet", Path.Combine(AppContext.BaseDirectory, "Gloopa.Desktop.dll"),
            "--services", front.BaseUrl, "--data-dir", data);
        if (script is not null)
        {
            start.ArgumentList.Add("--script");
            start.ArgumentList.Add(script);
        }
        foreach (var arg in more)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment.Remove("DISPLAY");
        return Process.Start(start)!;
    }

    private static bool IsBlack(byte r, byte g, byte b) => r < 16 && g < 16 && b < 16;

    private static double Share(ImageResult image, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var i = ((y * image.Width) + x) * 3;
                if (test(image.Data[i], image.Data[i + 1], image.Data[i + 2]))
                {
                    n++;
                }
            }
        }
        return n / (double)((x1 - x0) * (y1 - y0));
    }

    /// <summary>
    /// The game's process (the dotnet process using <paramref name="data"/>) and its decoding children, once the
    /// ad's media has been dripping for a second.
    /// </summary>
    private static (int Game, List<int> Decoders) WaitForDecoders(string data, Process xvfb, FfmpegFaultServer front)
    {
        var watch = Stopwatch.StartNew();
        var streaming = TimeSpan.Zero;
        while (watch.Elapsed < ProgramPatience.Whole && !xvfb.HasExited)
        {
            if (streaming == TimeSpan.Zero && front.Requested.Contains("/media/gloopa-ad.mp4"))
            {
                streaming = watch.Elapsed;
            }
            if (streaming != TimeSpan.Zero && watch.Elapsed - streaming > TimeSpan.FromSeconds(1))
            {
                return Decoders(data);
            }
            Thread.Sleep(50);
        }
        return (0, new List<int>());
    }

    /// <summary>The game's process (the dotnet process using <paramref name="data"/>) and its decoding children now.</summary>
    private static (int Game, List<int> Decoders) Decoders(string data)
    {
        var game = 0;
        var decoders = new List<int>();
        foreach (var (pid, parent, name) in FfmpegTestServices.Processes())
        {
            if (name is "ffmpeg" or "ffprobe" && CommandLine(parent).Contains(data, StringComparison.Ordinal))
            {
                game = parent;
                decoders.Add(pid);
            }
        }
        return (game, decoders);
    }

    /// <summary>Stops a run that a failed check left going, with the game and its decoders under it.</summary>
    private static void EndRun(Process xvfb)
    {
        if (!xvfb.HasExited)
        {
            xvfb.Kill(entireProcessTree: true);
        }
        xvfb.WaitForExit(10_000);
    }

    /// <summary>
    /// Waits for the game's process to end, then at most 3 s for <paramref name="decoders"/> to follow it, and
    /// says how long they outlived it. An orderly stop may take seconds on a loaded machine, so the decoders'
    /// bound counts from the game's end, not from the signal.
    /// </summary>
    private static double SecondsOutlived(int game, List<int> decoders)
    {
        var watch = Stopwatch.StartNew();
        while (IsAlive(game) && watch.Elapsed < ProgramPatience.Whole)
        {
            Thread.Sleep(20);
        }
        Assert.False(IsAlive(game), "the game did not end after the signal");
        watch.Restart();
        while (decoders.Exists(IsAlive) && watch.Elapsed.TotalSeconds < 3)
        {
            Thread.Sleep(20);
        }
        return watch.Elapsed.TotalSeconds;
    }

    private static bool IsAlive(int pid)
    {
        foreach (var (p, _, _) in FfmpegTestServices.Processes())
        {
            if (p == pid)
            {
                return true;
            }
        }
        return false;
    }

    private static string CommandLine(int pid)
    {
        try
        {
            return File.ReadAllText($"/proc/{pid}/cmdline");
        }
        catch (IOException)
        {
            return string.Empty;
        }
    }
}
