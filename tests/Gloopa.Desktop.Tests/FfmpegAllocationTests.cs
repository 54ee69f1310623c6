using System.Diagnostics;
using Gloopa.Desktop.Sound;
using Gloopa.Desktop.Video;
using Gloopa.Engine;
using Gloopa.Engine.Core;
using Gloopa.Engine.Timing;
using Gloopa.Engine.Video;

namespace Gloopa.Desktop.Tests;

/// <summary>The frames of a playing video, decoded by the real ffmpeg from the local services, cost the main thread no garbage.</summary>
public class FfmpegAllocationTests
{
    [Fact]
    public async Task A_playing_video_allocates_nothing_on_the_main_thread_once_its_first_frames_are_shown()
    {
        await using var services = await FfmpegTestServices.StartAsync();
        // The game's own stream voice takes the sound, without a device: what the main thread hands it is what counts.
        var voice = new PcmStreamVoice(44100, 2, device: false);
        var clock = new ManualClock();
        using var runtime = new GameRuntime(new RuntimeOptions
        {
            Clock = clock,
            LogToConsole = false,
            VideoDecoder = new FfmpegVideoDecoder((_, _) => voice),
        });
        var texture = new RenderTexture("ad", 16, 16);
        var player = new SceneObject("video").AddComponent(new VideoPlayer { Url = services.VideoUrl, TargetTexture = texture });
        player.Play();

        // Warm: the first pictures are in (buffers made, code compiled), a second into the media.
        Frames(runtime, clock, texture, player, 30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var shown = Frames(runtime, clock, texture, player, 60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(60, shown);
        Assert.True(player.IsPlaying, "the video stopped: " + player.Error);
        Assert.True(voice.Queued > 0, "no sound was handed over");
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Steps the engine by 1/60 s, at most 60 times a second, until <paramref name="pictures"/> new pictures were put
    /// in the texture. On the real clock, steps slowed by a busy machine would skip pictures until the media ended
    /// short of the count; a step of 1/60 s never outruns the decoder, so every picture is shown.
    /// </summary>
    private static int Frames(GameRuntime runtime, ManualClock clock, RenderTexture texture, VideoPlayer player, int pictures)
    {
        // A time stamp, not a Stopwatch: the loop itself must allocate nothing either.
        var start = Stopwatch.GetTimestamp();
        var version = texture.Version;
        var shown = 0;
        while (shown < pictures)
        {
            Assert.True(Stopwatch.GetElapsedTime(start).TotalSeconds < 60, "the video did not play: " + player.Error);
            Thread.Sleep(16);
            clock.Advance(1.0 / 60);
            runtime.Step();
            if (texture.Version != version)
            {
                version = texture.Version;
                shown++;
            }
        }
        return shown;
    }
}
