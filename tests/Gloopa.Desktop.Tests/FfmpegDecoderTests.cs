using System.Diagnostics;
using Gloopa.Desktop.Video;
using Gloopa.Engine.Video;

namespace Gloopa.Desktop.Tests;

/// <summary>The real ffmpeg decoding media streamed from the local services on loopback.</summary>
public class FfmpegDecoderTests
{
    /// <summary>One 640x360 frame as the decoder hands it out: planar YUV 4:2:0.</summary>
    private static readonly int Frame = VideoFrameSize.Bytes(VideoFrameFormat.I420, 640, 360);

    /// <summary>Advances <paramref name="stream"/> by <paramref name="step"/> seconds per call (waiting on the wall clock for the decoder) until <paramref name="done"/>.</summary>
    private static List<double> PlayUntil(IVideoStream stream, byte[] rgba, double step, Func<bool> done, double wallSeconds = 20, int pauseMs = 1)
    {
        var shown = new List<double>();
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < wallSeconds, "the stream did not get there in time; error: " + stream.Error);
            Assert.Null(stream.Error);
            if (stream.Advance(step, stream.Width > 0 ? rgba : Array.Empty<byte>()))
            {
                shown.Add(stream.Time);
            }
            Thread.Sleep(pauseMs);
        }
        return shown;
    }

    /// <summary>
    /// Advances by 1/60 s about 60 times a second, as the game's frame loop does, never faster than the real
    /// clock, so the sound decoder is never outrun.
    /// </summary>
    private static List<double> PlayInRealTime(IVideoStream stream, byte[] rgba, Func<bool> done)
    {
        var shown = new List<double>();
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 30, "the stream did not end in time; error: " + stream.Error);
            Assert.Null(stream.Error);
            Thread.Sleep(16);
            if (stream.Advance(1.0 / 60, rgba))
            {
                shown.Add(stream.Time);
            }
        }
        return shown;
    }

    private static void WaitFor(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 10, "timed out waiting for " + what);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public async Task An_mp4_is_streamed_at_its_own_frame_rate_with_its_sound_and_its_length_known_early()
    {
        await using var services = await FfmpegTestServices.StartAsync();
        var sink = new FfmpegRecordingSink();
        var decoder = new FfmpegVideoDecoder((_, _) => sink);
        var rgba = new byte[Frame];

        using (var stream = decoder.Open(services.VideoUrl))
        {
            Assert.False(stream.HasStarted);
            var watch = Stopwatch.StartNew();
            while (!stream.HasStarted)
            {
                Assert.True(watch.Elapsed.TotalSeconds < 10, "no first frame: " + stream.Error);
                Thread.Sleep(2);
            }
            Assert.Equal(640, stream.Width);
            Assert.Equal(360, stream.Height);
            Assert.Equal(5.0, stream.Length!.Value, 2);

            // Paused, the first frame is handed out and the clock stands.
            Assert.True(stream.Advance(0.5, rgba));
            Assert.Equal(0, stream.Time);
            Assert.False(stream.Advance(0.5, rgba));
            Assert.Contains(rgba, b => b != 0);

            stream.Play();
            var shown = PlayInRealTime(stream, rgba, () => stream.HasEnded);

            // Called at 60 frames a second, every frame of the 30 fps media is shown, in order, on its own time.
            Assert.Equal(149, shown.Count);
            Assert.All(shown, t => Assert.Equal(0, (t * 30) - Math.Round(t * 30), 6));
            Assert.Equal(149.0 / 30, shown[^1], 6);
            Assert.False(stream.Advance(1.0 / 30, rgba));
            // The sound kept pace: all of it but what came before the sound process had started.
            Assert.InRange(sink.Seconds, 4.6, 5.0 + 0.3);
            Assert.True(sink.NonSilentSamples > 44100);
            Assert.True(sink.Stopped);
        }

        Assert.True(FfmpegTestServices.NoMediaProcessLeft());
    }

    [Fact]
    public async Task Large_steps_skip_frames_that_fell_behind_and_pause_holds_the_picture_and_the_sound()
    {
        await using var services = await FfmpegTestServices.StartAsync();
        var sink = new FfmpegRecordingSink();
        var decoder = new FfmpegVideoDecoder((_, _) => sink);
        var rgba = new byte[Frame];
        using var stream = decoder.Open(services.VideoUrl);
        PlayUntil(stream, rgba, 0, () => stream.HasStarted && stream.Width > 0);
        stream.Play();
        // The clock starts with the sound at the first step after Play that has a frame waiting, and runs from the
        // step after.
        var ffmpeg = (FfmpegVideoStream)stream;
        WaitFor(() => ffmpeg.ReadyFrames >= 1, "a decoded frame");
        stream.Advance(0, rgba);

        // With the decoder kept ahead, each step of a quarter second skips the frames it passed over.
        var shown = new List<double>();
        while (stream.Time < 2.0)
        {
            WaitFor(() => ffmpeg.ReadyFrames >= 8, "decoded frames");
            Assert.True(stream.Advance(0.25, rgba));
            shown.Add(stream.Time);
        }
        Assert.Equal(8, shown.Count);
        // A quarter second is 7.5 frames of 1/30 s: the newest due frame is 7 or 8 frames on.
        Assert.All(shown.Zip(shown.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 7 / 30.0 - 1e-9, 8 / 30.0 + 1e-9));

        // A frame that was already due is handed out once the decoder has it; then the pause holds everything.
        Thread.Sleep(100);
        stream.Advance(0, rgba);
        var pauses = sink.Pauses;
        var resumes = sink.Resumes;
        stream.Pause();
        var heldAt = stream.Time;
        var soundAt = sink.Samples;
        for (var i = 0; i < 20; i++)
        {
            Assert.False(stream.Advance(0.25, rgba));
        }
        Assert.Equal(heldAt, stream.Time);
        Assert.Equal(soundAt, sink.Samples);
        Assert.Equal(pauses + 1, sink.Pauses);

        stream.Play();
        PlayUntil(stream, rgba, 0.25, () => stream.Time > heldAt);
        Assert.InRange(stream.Time, heldAt + 0.01, heldAt + 0.25 + 1.0 / 30);
        Assert.Equal(resumes + 1, sink.Resumes);
    }

    [Fact]
    public async Task Disposing_a_stream_mid_way_leaves_no_process_and_no_reading_thread_behind()
    {
        await using var services = await FfmpegTestServices.StartAsync();
        var decoder = new FfmpegVideoDecoder((_, _) => new FfmpegRecordingSink());
        var rgba = new byte[Frame];
        var readersBefore = ReadingThreads();
        var stream = decoder.Open(services.VideoUrl);
        PlayUntil(stream, rgba, 0, () => stream.HasStarted && stream.Width > 0);
        stream.Play();
        PlayUntil(stream, rgba, 1.0 / 30, () => stream.Time > 0.5);
        Assert.True(FfmpegVideoDecoder.RunningProcessCount > 0);
        var children = FfmpegTestServices.MediaChildren();
        Assert.True(children.Count > 0, "no ffmpeg child seen; all children: " + string.Join(",", FfmpegTestServices.AllChildren()));

        // Half a second in, the decoder is ahead of the picture: its thread waits for a free frame buffer.
        WaitFor(() => stream is FfmpegVideoStream { ReadyFrames: > 2 }, "decoded frames ahead of the picture");

        stream.Dispose();

        Assert.True(FfmpegTestServices.NoMediaProcessLeft());
        Assert.False(stream.Advance(1, rgba));
        WaitFor(() => ReadingThreads() <= readersBefore, "the thread reading the decoder's output to end");
    }

    /// <summary>Threads of this process reading a decoder's output, by the name the stream gives them.</summary>
    private static int ReadingThreads()
    {
        var n = 0;
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                n += File.ReadAllText(Path.Combine(task, "comm")).TrimEnd() == "ffmpeg output" ? 1 : 0;
            }
            catch (IOException)
            {
                // The thread ended while it was read.
            }
        }
        return n;
    }

    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("/etc/hostname")]
    [InlineData("ftp://127.0.0.1/ad.mp4")]
    [InlineData("concat:http://127.0.0.1/a.mp4|http://127.0.0.1/b.mp4")]
    [InlineData("-i")]
    [InlineData("")]
    public void Anything_but_an_http_or_https_address_is_refused_before_a_process_starts(string url)
    {
        var before = FfmpegVideoDecoder.RunningProcessCount;
        var decoder = new FfmpegVideoDecoder();

        using var stream = decoder.Open(url);

        Assert.StartsWith("media address refused", stream.Error);
        Assert.Equal(before, FfmpegVideoDecoder.RunningProcessCount);
        Assert.False(stream.HasStarted);
    }

    [Theory]
    [InlineData("/media/missing.mp4", "could not be opened")]
    [InlineData("/media/gloopa-jingle.mp3", "could not be opened")]
    public async Task A_missing_or_pictureless_media_fails_with_a_reason(string path, string reason)
    {
        await using var services = await FfmpegTestServices.StartAsync();
        var decoder = new FfmpegVideoDecoder();
        using var stream = decoder.Open(services.Host.BaseUrl + path);

        var watch = Stopwatch.StartNew();
        while (stream.Error is null)
        {
            Assert.True(watch.Elapsed.TotalSeconds < 10, "no failure reported");
            Thread.Sleep(5);
        }

        Assert.Contains(reason, stream.Error);
        Assert.False(stream.HasStarted);
        Assert.True(FfmpegTestServices.NoMediaProcessLeft());
    }

    [Fact]
    public async Task A_missing_ffmpeg_is_a_failure_with_a_reason()
    {
        await using var services = await FfmpegTestServices.StartAsync();
        var decoder = new FfmpegVideoDecoder(options: new FfmpegOptions { FfmpegPath = "/nonexistent/ffmpeg" });
        using var stream = decoder.Open(services.VideoUrl);

        var watch = Stopwatch.StartNew();
        while (stream.Error is null)
        {
            Assert.True(watch.Elapsed.TotalSeconds < 10, "no failure reported");
            stream.Advance(0.1, null);
            Thread.Sleep(5);
        }

        Assert.Contains("ffmpeg", stream.Error);
        Assert.False(stream.HasStarted);
        Assert.True(FfmpegTestServices.NoMediaProcessLeft());
    }

    [Fact]
    public void A_blank_before_the_address_is_not_part_of_it()
    {
        Assert.Equal("http://127.0.0.1:8080/ad.mp4", MediaUrl.Check(" http://127.0.0.1:8080/ad.mp4", out _));
        Assert.Null(MediaUrl.Check("http:///ad.mp4", out var reason));
        Assert.NotEmpty(reason);
    }
}
