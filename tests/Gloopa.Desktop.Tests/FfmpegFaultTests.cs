using System.Diagnostics;
using Gloopa.Desktop.Video;
using Microsoft.AspNetCore.Http;

namespace Gloopa.Desktop.Tests;

/// <summary>
/// The real ffmpeg decoder against a media server on loopback that misbehaves: media cut short, a decoder
/// killed, a playlist or file list where an MP4 should be, a server that stalls.
/// </summary>
public class FfmpegFaultTests
{
    /// <summary>3 s of picture in a 6 s file (the sound goes on), made once with ffmpeg's own sources.</summary>
    private static readonly Lazy<byte[]> ShortPicture = new(() => MakeMedia(
        "-f", "lavfi", "-i", "testsrc=size=320x180:rate=30:duration=3", "-f", "lavfi", "-i", "sine=frequency=440:duration=6",
        "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-movflags", "+faststart"));

    public enum Fault
    {
        BodyCutAt30Percent,
        PictureShorterThanTheFile,
        DecoderKilled,
    }

    [Theory]
    [InlineData(Fault.BodyCutAt30Percent)]
    [InlineData(Fault.PictureShorterThanTheFile)]
    [InlineData(Fault.DecoderKilled)]
    public async Task Media_that_does_not_play_to_its_end_is_an_error_never_an_end(Fault fault)
    {
        await using var server = await FfmpegFaultServer.StartAsync(new Dictionary<string, Func<HttpContext, FfmpegFaultServer, Task>>
        {
            ["/cut.mp4"] = FfmpegFaultServer.CutOff(FfmpegFaultServer.AdBytes, 0.3),
            ["/short.mp4"] = FfmpegFaultServer.Whole(ShortPicture.Value),
            ["/slow.mp4"] = FfmpegFaultServer.Dripping(FfmpegFaultServer.AdBytes, 0.5, TimeSpan.FromMilliseconds(200)),
        });
        var path = fault switch
        {
            Fault.BodyCutAt30Percent => "/cut.mp4",
            Fault.PictureShorterThanTheFile => "/short.mp4",
            _ => "/slow.mp4",
        };
        var url = server.BaseUrl + path;
        using var stream = new FfmpegVideoDecoder((_, _) => new FfmpegRecordingSink()).Open(url);
        stream.Play();
        var killed = false;

        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed.TotalSeconds;
        while (stream.Error is null && !stream.HasEnded)
        {
            Assert.True(watch.Elapsed.TotalSeconds < 30, "neither an error nor an end");
            Thread.Sleep(10);
            var now = watch.Elapsed.TotalSeconds;
            stream.Advance(now - last, null);
            last = now;
            if (fault == Fault.DecoderKilled && !killed && stream.Time > 0.5)
            {
                var decoders = DecodersOf(url);
                Assert.NotEmpty(decoders);
                decoders.ForEach(pid => Process.GetProcessById(pid).Kill());
                killed = true;
            }
        }

        Assert.False(stream.HasEnded, $"reported as played to its end at {stream.Time:0.00} s of {stream.Length} s");
        Assert.NotNull(stream.Error);
        if (fault == Fault.DecoderKilled)
        {
            Assert.Contains("137", stream.Error);
        }
    }

    [Theory]
    [InlineData("#EXTM3U\n#EXT-X-TARGETDURATION:5\n#EXTINF:5.0,\n{0}/secret.mp4\n#EXT-X-ENDLIST\n", "application/vnd.apple.mpegurl")]
    [InlineData("#EXTM3U\n#EXT-X-TARGETDURATION:5\n#EXTINF:5.0,\n{0}/secret.mp4\n#EXT-X-ENDLIST\n", "video/mp4")]
    [InlineData("ffconcat version 1.0\nfile '{0}/secret.mp4'\n", "video/mp4")]
    public async Task A_playlist_or_file_list_behind_an_mp4_address_fails_without_fetching_what_it_lists(string body, string contentType)
    {
        await using var server = await FfmpegFaultServer.StartAsync(new Dictionary<string, Func<HttpContext, FfmpegFaultServer, Task>>
        {
            ["/ad.mp4"] = FfmpegFaultServer.Text(s => body.Replace("{0}", s.BaseUrl, StringComparison.Ordinal), contentType),
            ["/secret.mp4"] = FfmpegFaultServer.Whole(FfmpegFaultServer.AdBytes),
        });
        using var stream = new FfmpegVideoDecoder().Open(server.BaseUrl + "/ad.mp4");
        stream.Play();

        var watch = Stopwatch.StartNew();
        while (stream.Error is null && !stream.HasEnded)
        {
            Assert.True(watch.Elapsed.TotalSeconds < 20, "no failure reported");
            Thread.Sleep(10);
            stream.Advance(0.01, null);
        }
        Assert.True(FfmpegTestServices.NoMediaProcessLeft());

        Assert.NotNull(stream.Error);
        Assert.DoesNotContain("/secret.mp4", server.Requested);
        Assert.Contains("/ad.mp4", server.Requested);
    }

    [Fact]
    public async Task After_a_stall_the_sound_is_back_with_the_picture_within_40_ms()
    {
        // The first 30 % of the file is about 1.3 s of it: the picture plays that, then waits until the server is
        // let go, 1.2 s after the picture froze.
        var release = new TaskCompletionSource();
        await using var server = await FfmpegFaultServer.StartAsync(new Dictionary<string, Func<HttpContext, FfmpegFaultServer, Task>>
        {
            ["/ad.mp4"] = FfmpegFaultServer.Stalling(FfmpegFaultServer.AdBytes, 0.3, release.Task),
        });
        var sink = new FfmpegRealTimeSink();
        using var stream = new FfmpegVideoDecoder((_, _) => sink).Open(server.BaseUrl + "/ad.mp4");
        stream.Play();

        // Stepped by the real time between frames, as the game's loop steps the video.
        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed.TotalSeconds;
        var stalledFor = 0.0;
        var shownBefore = -1.0;
        var heldSince = 0.0;
        var offsets = new List<(double Time, double Ahead)>();
        while (!stream.HasEnded)
        {
            Assert.True(watch.Elapsed.TotalSeconds < 30, "the stream did not end; error: " + stream.Error);
            Assert.Null(stream.Error);
            Thread.Sleep(15);
            var now = watch.Elapsed.TotalSeconds;
            stream.Advance(now - last, null);
            last = now;
            if (stream.Time != shownBefore)
            {
                stalledFor = Math.Max(stalledFor, now - heldSince);
                shownBefore = stream.Time;
                heldSince = now;
            }
            else if (stream.Time > 0 && now - heldSince > 1.2)
            {
                release.TrySetResult();
            }
            if (stalledFor >= 1.0 && stream.Time > 0)
            {
                offsets.Add((stream.Time, sink.HeardSeconds - stream.Time));
            }
        }

        Assert.True(stalledFor >= 1.0, $"the picture never stalled (longest hold {stalledFor:0.00} s)");
        Assert.True(offsets.Count > 20, "too little played after the stall");
        Console.WriteLine($"stall {stalledFor:0.00} s; sound ahead of the picture after it: {offsets.Min(o => o.Ahead):0.000} to {offsets.Max(o => o.Ahead):0.000} s");
        // The frame shown is the newest due one, so the sound may be up to one frame past its time.
        Assert.All(offsets, o => Assert.InRange(o.Ahead, -0.04, 0.04 + (1.0 / 30)));
    }

    /// <summary>ffmpeg processes of this test process that read <paramref name="url"/>.</summary>
    private static List<int> DecodersOf(string url) => FfmpegTestServices.MediaChildren().FindAll(pid =>
    {
        try
        {
            return File.ReadAllText($"/proc/{pid}/cmdline").Contains(url, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    });

    private static byte[] MakeMedia(params string[] arguments)
    {
        var file = Path.Combine(Path.GetTempPath(), "gloopa-media-" + Guid.NewGuid().ToString("N") + ".mp4");
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y" })
        {
            start.ArgumentList.Add(a);
        }
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(file);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "ffmpeg could not make the test media: " + error);
        try
        {
            return File.ReadAllBytes(file);
        }
        finally
        {
            File.Delete(file);
        }
    }
}

/// <summary>
/// A sound sink that plays like a device: what was written is heard at the pace of the wall clock, except while
/// paused; when it runs dry it plays silence, and what comes later is heard later.
/// </summary>
internal sealed class FfmpegRealTimeSink : IPcmStreamSink
{
    private readonly object _gate = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _written;
    private double _heard;
    private double _last;
    private bool _started;
    private bool _paused;

    /// <summary>Seconds of the written sound heard so far.</summary>
    public double HeardSeconds
    {
        get
        {
            lock (_gate)
            {
                Catch();
                return _heard;
            }
        }
    }

    public bool Write(ReadOnlySpan<short> samples)
    {
        lock (_gate)
        {
            Catch();
            _started = true;
            _written += samples.Length / 2.0 / 44100.0;
            return true;
        }
    }

    public void Pause()
    {
        lock (_gate)
        {
            Catch();
            _paused = true;
        }
    }

    public void Resume()
    {
        lock (_gate)
        {
            Catch();
            _paused = false;
        }
    }

    public void Stop() => Pause();

    private void Catch()
    {
        var now = _clock.Elapsed.TotalSeconds;
        if (_started && !_paused)
        {
            _heard = Math.Min(_written, _heard + (now - _last));
        }
        _last = now;
    }
}
