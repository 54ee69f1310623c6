using System.Collections.Concurrent;
using System.Diagnostics;
using Gloopa.Desktop.Video;
using Gloopa.Engine.Video;

namespace Gloopa.Desktop.Tests;

/// <summary>
/// The ffmpeg started ahead of an ad, against the real ffmpeg and the local services (or a misbehaving server) on
/// loopback: the ad it takes plays as a freshly started decoder's would, one that died or got stuck is replaced
/// with a line in the log and the ad still plays, hostile addresses reach no file and no header, and none is left
/// running once it is no longer wanted.
/// </summary>
public class FfmpegStandbyTests
{
    private static readonly int Frame = VideoFrameSize.Bytes(VideoFrameFormat.I420, 640, 360);

    private static void WaitFor(Func<bool> done, string what, double seconds = 15)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "timed out waiting for " + what);
            Thread.Sleep(5);
        }
    }

    /// <summary>Plays <paramref name="stream"/> to its end at 1/30 s a step, as fast as the decoder allows.</summary>
    private static int PlayToEnd(IVideoStream stream)
    {
        var frame = new byte[Frame];
        var shown = 0;
        var watch = Stopwatch.StartNew();
        WaitFor(() => stream.HasStarted || stream.Error is not null, "a first frame");
        stream.Play();
        while (!stream.HasEnded)
        {
            Assert.True(watch.Elapsed.TotalSeconds < 30, "the stream did not end; error: " + stream.Error);
            Assert.Null(stream.Error);
            if (stream.Advance(1.0 / 30, frame))
            {
                shown++;
            }
            Thread.Sleep(1);
        }
        return shown;
    }

    [Fact]
    public async Task An_ad_taken_by_a_decoder_that_waited_past_its_own_time_out_plays_whole_with_its_size_rate_and_length()
    {
        await using var services = await FfmpegTestServices.StartAsync();
        var lines = new ConcurrentQueue<string>();
        // ffmpeg's read time-out of a second: the standby waits three times that before the ad comes. The same
        // time-out bounds each read of the ad from the services in this process, which a busy machine can hold
        // up for half a second, so it is not cut any shorter.
        var decoder = new FfmpegVideoDecoder((_, _) => new FfmpegRecordingSink(), new FfmpegOptions { IoTimeoutSeconds = 1 });
        try
        {
            decoder.KeepStandby(TimeSpan.Zero, lines.Enqueue);
            WaitFor(() => decoder.StandbyWaiting, "the standby to wait");
            var waiting = decoder.StandbyProcessId;
            Thread.Sleep(3000);
            Assert.Equal(new[] { waiting }, FfmpegTestServices.MediaChildren());

            var stream = decoder.Open(services.VideoUrl);
            WaitFor(() => stream.HasStarted, "a first frame");
            Assert.Equal(640, stream.Width);
            Assert.Equal(360, stream.Height);
            Assert.NotNull(stream.Length);
            Assert.InRange(stream.Length!.Value, 4.9, 5.1);
            // No second decoder was started for it.
            Assert.Equal(new[] { waiting }, FfmpegTestServices.MediaChildren());
            var shown = PlayToEnd(stream);
            Assert.InRange(shown, 140, 151);
            stream.Dispose();

            // A new one is started a while after the ad, another process.
            WaitFor(() => decoder.StandbyWaiting, "the next standby");
            Assert.NotEqual(waiting, decoder.StandbyProcessId);
            Assert.Empty(lines);
        }
        finally
        {
            decoder.Dispose();
        }
        Assert.True(FfmpegTestServices.NoMediaProcessLeft(), "a standby outlived its decoder");
    }

    [Fact]
    public async Task A_failure_reported_through_the_waiting_decoder_names_the_media_not_the_standby()
    {
        await using var services = await FfmpegTestServices.StartAsync();
        var decoder = new FfmpegVideoDecoder();
        try
        {
            decoder.KeepStandby(TimeSpan.Zero);
            WaitFor(() => decoder.StandbyWaiting, "the standby to wait");
            using var stream = decoder.Open(services.Host.BaseUrl + "/media/missing.mp4");
            WaitFor(() => stream.Error is not null, "the failure");

            Assert.Contains("could not be opened", stream.Error);
            Assert.Contains(services.Host.BaseUrl + "/media/missing.mp4", stream.Error);
            Assert.DoesNotMatch("[0-9a-f]{32}", stream.Error!);
        }
        finally
        {
            decoder.Dispose();
        }
        Assert.True(FfmpegTestServices.NoMediaProcessLeft());
    }

    [Fact]
    public async Task A_waiting_decoder_killed_by_a_signal_is_replaced_for_the_ad_with_a_line_in_the_log()
    {
        await using var services = await FfmpegTestServices.StartAsync();
        var lines = new ConcurrentQueue<string>();
        var decoder = new FfmpegVideoDecoder((_, _) => new FfmpegRecordingSink());
        try
        {
            decoder.KeepStandby(TimeSpan.Zero, lines.Enqueue);
            WaitFor(() => decoder.StandbyWaiting, "the standby to wait");
            var waiting = decoder.StandbyProcessId;
            Process.GetProcessById(waiting).Kill();
            WaitFor(() => !FfmpegTestServices.MediaChildren().Contains(waiting), "the kill");

            using var stream = decoder.Open(services.VideoUrl);
            PlayToEnd(stream);

            Assert.Contains(lines, l => l.StartsWith("video: the waiting decoder", StringComparison.Ordinal) && l.EndsWith("starting a decoder for this ad", StringComparison.Ordinal));
        }
        finally
        {
            decoder.Dispose();
        }
        Assert.True(FfmpegTestServices.NoMediaProcessLeft());
    }

    [Fact]
    public async Task A_waiting_decoder_that_never_gets_ready_is_killed_and_the_ad_plays_from_a_fresh_one()
    {
        await using var services = await FfmpegTestServices.StartAsync();
        var folder = Path.Combine(Path.GetTempPath(), "gloopa-standby-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The first start hangs (as a decoder stuck loading would); the ones after it are the real ffmpeg.
        var program = Path.Combine(folder, "ffmpeg");
        File.WriteAllText(program, $"#!/bin/sh\nif mkdir '{folder}/started' 2>/dev/null; then exec sleep 600; fi\nexec ffmpeg \"$@\"\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var lines = new ConcurrentQueue<string>();
        var decoder = new FfmpegVideoDecoder((_, _) => new FfmpegRecordingSink(), new FfmpegOptions { FfmpegPath = program });
        try
        {
            decoder.KeepStandby(TimeSpan.Zero, lines.Enqueue);
            WaitFor(() => decoder.StandbyProcessId != 0, "the standby's process");
            var stuck = decoder.StandbyProcessId;

            using var stream = decoder.Open(services.VideoUrl);
            PlayToEnd(stream);

            Assert.Contains(lines, l => l.StartsWith("video: the waiting decoder", StringComparison.Ordinal) && l.EndsWith("starting a decoder for this ad", StringComparison.Ordinal));
            WaitFor(() => !FfmpegTestServices.Processes().Exists(p => p.Pid == stuck), "the stuck standby to be killed");
        }
        finally
        {
            decoder.Dispose();
            Directory.Delete(folder, recursive: true);
        }
        Assert.True(FfmpegTestServices.NoMediaProcessLeft());
    }

    [Theory]
    [InlineData("/media/gloopa-ad.mp4?a='b'&c=\"d\"", "/media/gloopa-ad.mp4", true)]
    [InlineData("/media/gloopa-ad.mp4\r\nLocation: file:///etc/hostname", "/media/gloopa-ad.mp4\r\nLocation: file:///etc/hostname", false)]
    [InlineData("/media/gloopa-ad.mp4\nfile '/etc/hostname'", "/media/gloopa-ad.mp4\nfile '/etc/hostname'", false)]
    [InlineData("/media/gloopa-ad.mp4 Location: /secret.mp4", "/media/gloopa-ad.mp4 Location: /secret.mp4", false)]
    public async Task A_hostile_address_given_to_the_waiting_decoder_is_asked_for_as_one_address_and_nothing_else(string path, string asked, bool plays)
    {
        await using var server = await FfmpegFaultServer.StartAsync(new Dictionary<string, Func<Microsoft.AspNetCore.Http.HttpContext, FfmpegFaultServer, Task>>
        {
            ["/media/gloopa-ad.mp4"] = FfmpegFaultServer.Whole(FfmpegFaultServer.AdBytes),
        });
        var decoder = new FfmpegVideoDecoder((_, _) => new FfmpegRecordingSink());
        try
        {
            decoder.KeepStandby(TimeSpan.Zero);
            WaitFor(() => decoder.StandbyWaiting, "the standby to wait");
            using var stream = decoder.Open(server.BaseUrl + path);
            WaitFor(() => stream.HasStarted || stream.Error is not null, "the first frame or a failure");

            Assert.Equal(plays, stream.Error is null);
            Assert.Equal(new[] { asked }, server.Requested.ToArray());
        }
        finally
        {
            decoder.Dispose();
        }
        Assert.True(FfmpegTestServices.NoMediaProcessLeft());
    }

    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("/etc/hostname")]
    public void An_address_refused_leaves_the_waiting_decoder_for_the_next_ad(string url)
    {
        var decoder = new FfmpegVideoDecoder();
        try
        {
            decoder.KeepStandby(TimeSpan.Zero);
            WaitFor(() => decoder.StandbyWaiting, "the standby to wait");
            var waiting = decoder.StandbyProcessId;

            using var stream = decoder.Open(url);

            Assert.StartsWith("media address refused", stream.Error);
            Assert.Equal(waiting, decoder.StandbyProcessId);
        }
        finally
        {
            decoder.Dispose();
        }
        Assert.True(FfmpegTestServices.NoMediaProcessLeft());
    }

    [Theory]
    [InlineData("http://127.0.0.1/ad.mp4", true)]
    [InlineData("http://127.0.0.1/a%0D%0Ab'c", true)]
    [InlineData("http://127.0.0.1/a\r\nLocation: file:///etc/passwd", false)]
    [InlineData("http://127.0.0.1/a b", false)]
    [InlineData("http://127.0.0.1/\u00e9", false)]
    [InlineData("", false)]
    public void Only_a_plain_address_goes_into_the_redirect(string url, bool plain)
    {
        Assert.Equal(plain, DecoderStandby.IsPlainAddress(url));
    }
}
