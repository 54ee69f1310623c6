/*
 * Checks the video player against synthetic streams, with no real decoding or waiting. The
 * constructor fills the fake decoder's table of addresses and builds a runtime on a manual clock;
 * Steps then moves that clock one sixtieth of a second before each runtime step. The fake stream
 * turns the elapsed time into frame numbers, so a number of steps fixes what the player should
 * show: 60 steps are one second of video. Tests read the result from the player, its texture, the
 * log and the decoder's list of opened streams.
 */
using Gloopa.Engine.Core;
using Gloopa.Engine.Timing;
using Gloopa.Engine.Video;

namespace Gloopa.Engine.Tests;

/// <summary>
/// xUnit creates a new instance for each test case, so clock, decoder and runtime are never shared,
/// and Dispose closes the runtime after each one.
/// </summary>
public class VideoPlayerTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;
    private readonly ManualClock _clock = new();
    private readonly VideoFakeDecoder _decoder = new();
    private readonly GameRuntime _runtime;

    public VideoPlayerTests()
    {
        // At 10 frames a second a picture lasts six steps, and the player's time moves in tenths.
        // EndsAt below the length makes a stream stop early: "cut" misses 14 s, "short-track" 3 s
        // and "near" only 0.8 s.
        _decoder.Media["http://ads/a.mp4"] = new VideoFakeDecoder.FakeMedia(32, 18, 2.0, 10);
        _decoder.Media["http://ads/b.mp4"] = new VideoFakeDecoder.FakeMedia(8, 8, 1.0, 25);
        _decoder.Media["http://ads/broken.mp4"] = new VideoFakeDecoder.FakeMedia(8, 8, 2.0, 25, FailAfter: "decoding stopped: bad packet");
        _decoder.Media["http://ads/cut.mp4"] = new VideoFakeDecoder.FakeMedia(8, 8, 20.0, 25, EndsAt: 6.0);
        _decoder.Media["http://ads/short-track.mp4"] = new VideoFakeDecoder.FakeMedia(8, 8, 6.0, 25, EndsAt: 3.0);
        _decoder.Media["http://ads/nolength.mp4"] = new VideoFakeDecoder.FakeMedia(8, 8, 1.0, 25, NoLength: true);
        _decoder.Media["http://ads/near.mp4"] = new VideoFakeDecoder.FakeMedia(8, 8, 2.0, 25, EndsAt: 1.2);
        _runtime = new GameRuntime(new RuntimeOptions { Clock = _clock, VideoDecoder = _decoder, LogToConsole = false });
    }

    public void Dispose() => _runtime.Dispose();

    private void Steps(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // The clock moves first so that the step sees the new time.
            _clock.Advance(Frame);
            _runtime.Step();
        }
    }

    private (VideoPlayer Player, RenderTexture Texture) NewPlayer(string url)
    {
        // Starts at 4 by 4, a size no stream here has, so a changed size proves that the player
        // resized it.
        var texture = new RenderTexture("ad", 4, 4);
        var player = new SceneObject("video").AddComponent<VideoPlayer>();
        player.Url = url;
        player.TargetTexture = texture;
        return (player, texture);
    }

    [Fact]
    public void Frames_reach_the_texture_at_the_stream_size_and_length_becomes_known()
    {
        // Size and length stay unknown for six steps: one step is too few, eleven are enough.
        _decoder.PrepareSeconds = 0.1;
        var (player, texture) = NewPlayer("http://ads/a.mp4");
        player.Play();
        Steps(1);
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.Length);

        Steps(10);
        Assert.True(player.IsPrepared);
        Assert.True(player.IsPlaying);
        Assert.Equal(2.0, player.Length);
        Assert.Equal((32, 18), (texture.Width, texture.Height));
        Assert.Equal(32 * 18 * 4, texture.Pixels.Length);

        var version = texture.Version;
        Steps(30);
        Assert.True(texture.Version > version);
        // The fake fills frame n with the byte n, and time is n / 10, so the time shown gives the
        // byte that the whole picture must hold, for example 0.5 s and 5.
        var frameShown = (int)Math.Round(player.Time * 10);
        Assert.True(frameShown > 0);
        Assert.All(texture.Pixels, b => Assert.Equal((byte)frameShown, b));
    }

    [Fact]
    public void Pause_holds_the_time_and_play_goes_on_from_there_even_at_time_scale_zero()
    {
        // Scale 0 stops game time; the video must run on real time.
        _runtime.Time.Scale = 0;
        var (player, _) = NewPlayer("http://ads/a.mp4");
        player.Play();
        Steps(40);
        Assert.True(player.IsPlaying);
        var held = player.Time;
        Assert.True(held > 0.4);

        player.Pause();
        Steps(60);
        Assert.False(player.IsPlaying);
        Assert.Equal(held, player.Time);

        player.Play();
        Steps(20);
        Assert.True(player.IsPlaying);
        Assert.True(player.Time > held);
        // One stream in all: Play after Pause goes on with it instead of opening the address
        // again.
        Assert.Single(_decoder.Opened);
    }

    [Fact]
    public void The_end_clears_playing_and_is_reported_once()
    {
        var (player, _) = NewPlayer("http://ads/b.mp4");
        var ends = 0;
        player.LoopPointReached += _ => ends++;
        player.Play();
        Steps(30);
        Assert.True(player.IsPlaying);

        // Ninety steps make 1.5 s for a 1 s video, so about half a second is left in which a
        // second report of the end would show.
        Steps(60);
        Assert.False(player.IsPlaying);
        Assert.True(player.HasEnded);
        Assert.Equal(1.0, player.Time);
        Assert.Equal(1, ends);

        // Playing an ended video starts it again from the beginning.
        player.Play();
        Steps(2);
        Assert.True(player.IsPlaying);
        Assert.False(player.HasEnded);
        Assert.True(player.Time < 0.2);
        // Starting over opens a new stream and closes the ended one.
        Assert.Equal(2, _decoder.Opened.Count);
        Assert.True(_decoder.Opened[0].Disposed);
    }

    [Fact]
    public void A_released_texture_is_filled_again_on_the_next_frame()
    {
        var (player, texture) = NewPlayer("http://ads/a.mp4");
        player.Play();
        Steps(10);
        texture.Release();
        Assert.Empty(texture.Pixels);
        // Ten steps are more than the six a picture lasts, so at least one new frame arrives to
        // fill the texture.
        Steps(10);
        Assert.False(texture.IsReleased);
        Assert.Equal(32 * 18 * 4, texture.Pixels.Length);
    }

    [Fact]
    public void Switching_the_object_off_closes_the_stream_and_a_new_address_opens_a_new_one()
    {
        var (player, texture) = NewPlayer("http://ads/a.mp4");
        player.PlayOnEnable = true;
        // The component was already enabled when PlayOnEnable was set, so the object has to go off
        // and on for it to act.
        player.SceneObject.SetActive(false);
        player.SceneObject.SetActive(true);
        Steps(10);
        Assert.True(player.IsPlaying);

        player.SceneObject.SetActive(false);
        // Closed by SetActive itself, before any further step.
        Assert.True(_decoder.Opened[0].Disposed);
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.Time);

        player.Url = "http://ads/b.mp4";
        player.SceneObject.SetActive(true);
        Steps(10);
        Assert.Equal(2, _decoder.Opened.Count);
        Assert.Equal(1.0, player.Length);
        Assert.Equal((8, 8), (texture.Width, texture.Height));
    }

    [Fact]
    public void Destroying_the_object_closes_the_stream()
    {
        var (player, _) = NewPlayer("http://ads/a.mp4");
        player.Play();
        Steps(5);
        player.SceneObject.Destroy();
        Steps(1);
        Assert.True(_decoder.Opened[0].Disposed);
    }

    [Theory]
    [InlineData("http://ads/missing.mp4", "no such media")]
    [InlineData("http://ads/broken.mp4", "bad packet")]
    [InlineData("", "no video address")]
    public void A_failing_stream_sets_the_error_and_logs_without_stopping_the_frame(string url, string fragment)
    {
        var (player, _) = NewPlayer(url);
        player.Play();
        // 1.5 s of steps, enough for "broken", which fails halfway through its 2 s.
        Steps(90);
        Assert.False(player.IsPlaying);
        Assert.Contains(fragment, player.Error);
        Assert.NotEmpty(_runtime.Log.Find(fragment));
        // A missing address throws before a stream is listed, so the list may be empty here and
        // the check then passes.
        Assert.All(_decoder.Opened, s => Assert.True(s.Disposed));
    }

    [Theory]
    // The decoder reports a clean end, but the stream stopped well before its length (a cut body, a short picture track).
    [InlineData("http://ads/cut.mp4", 420, "ended at 6 s of its 20 s")]
    [InlineData("http://ads/short-track.mp4", 200, "ended at 3 s of its 6 s")]
    [InlineData("http://ads/nolength.mp4", 120, "ended before its length was known")]
    public void A_stream_that_ends_early_is_a_failure_not_an_end(string url, int frames, string fragment)
    {
        var (player, _) = NewPlayer(url);
        var ends = 0;
        var errors = new List<string>();
        player.LoopPointReached += _ => ends++;
        player.ErrorReceived += (_, message) => errors.Add(message);
        player.Play();

        // Each count runs past the early end: 420 steps are 7 s against 6, 200 are 3.3 s against
        // 3, and 120 are 2 s against 1.
        Steps(frames);

        Assert.Equal(0, ends);
        Assert.False(player.HasEnded);
        Assert.False(player.IsPlaying);
        Assert.Contains(fragment, player.Error);
        // The listener gets the same text as Error, exactly once.
        Assert.Equal(new[] { player.Error }, errors);
        Assert.Single(_runtime.Log.Find(fragment));
    }

    [Fact]
    public void A_stream_that_ends_within_a_second_of_its_length_has_played_to_its_end()
    {
        var (player, _) = NewPlayer("http://ads/near.mp4");
        var ends = 0;
        player.LoopPointReached += _ => ends++;
        player.Play();

        // The stream stops at 1.2 s of its 2 s; 0.8 s missing is within the tolerance, so this
        // counts as an end.
        Steps(120);

        Assert.Equal(1, ends);
        Assert.True(player.HasEnded);
        Assert.Null(player.Error);
    }

    [Fact]
    public void A_failure_is_reported_to_the_listeners_once()
    {
        var (player, _) = NewPlayer("http://ads/broken.mp4");
        var errors = new List<string>();
        player.ErrorReceived += (_, message) => errors.Add(message);
        player.Play();

        // The failure comes at about 1 s, which leaves another second of steps in which a repeated
        // report would show.
        Steps(120);

        Assert.Equal(new[] { "decoding stopped: bad packet" }, errors);
    }

    [Fact]
    public void A_player_without_a_texture_still_advances()
    {
        var player = new SceneObject("video").AddComponent<VideoPlayer>();
        player.Url = "http://ads/a.mp4";
        player.Play();
        Steps(30);
        Assert.True(player.IsPlaying);
        Assert.True(player.Time > 0.3);
    }

    [Fact]
    public void Advancing_a_playing_video_allocates_nothing_once_sized()
    {
        var (player, texture) = NewPlayer("http://ads/a.mp4");
        player.Play();
        Steps(2);
        // Opening the stream and sizing the texture allocate, so they and one direct Advance come
        // before the count starts.
        _runtime.Video.Advance(0.001);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            // Called directly rather than through Step, so only the video's own work is counted. A
            // thousand calls add 1 s, about ten new pictures, so copying frames is covered too.
            _runtime.Video.Advance(0.001);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(player.Time > 0.9);
        Assert.Equal(32 * 18 * 4, texture.Pixels.Length);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    [InlineData(99999, 99999)]
    public void A_render_texture_refuses_sizes_it_cannot_hold(int width, int height)
    {
        var texture = new RenderTexture("ad", 4, 4);
        texture.Release();
        // 99999 by 99999 at four bytes a pixel is about 40 billion bytes, beyond what an int can
        // count.
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.Resize(width, height));
        texture.Width = 640;
        texture.Height = 360;
        // A refused size must leave the texture usable: it still takes a good one and holds
        // 921,600 bytes.
        Assert.Equal(640 * 360 * 4, texture.Pixels.Length);
    }

    [Fact]
    public void A_stream_with_an_impossible_size_fails_the_player_instead_of_the_frame()
    {
        _decoder.Media["http://ads/huge.mp4"] = new VideoFakeDecoder.FakeMedia(100000, 100000, 1.0, 10);
        var (player, _) = NewPlayer("http://ads/huge.mp4");
        player.Play();
        // Returning from these steps is part of the check: the size error must end up in the
        // player's Error, not escape from Step.
        Steps(3);
        Assert.False(player.IsPlaying);
        Assert.Contains("8192", player.Error);
    }
}
