/*
 * Checks that Pause stops game time, real time, frame hooks, posted work, sound and video, and
 * that Resume restores the state from before. The runtime gets a manual clock, a headless audio
 * output and a fake decoder, so seconds pass only when Steps advances the clock and no test has to
 * wait. Tests let something run, note its values, pause for many frames, compare, then resume and
 * check that it goes on from the same place. Touch input is the exception: it must still work
 * during a pause.
 */
using System.Collections;
using System.Numerics;
using Gloopa.Engine.Audio;
using Gloopa.Engine.Core;
using Gloopa.Engine.Routines;
using Gloopa.Engine.Timing;
using Gloopa.Engine.Video;
using static Gloopa.Engine.Tests.UiTestScene;

namespace Gloopa.Engine.Tests;

/// <summary>A paused game stands still in every clock it has, its sound and video hold, and it comes back as it was.</summary>
public sealed class PauseTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;
    private readonly ManualClock _clock = new();
    private readonly HeadlessAudioOutput _audio = new();
    private readonly VideoFakeDecoder _decoder = new();
    private readonly GameRuntime _runtime;

    public PauseTests()
    {
        // Registers the media the fake decoder serves for this address, so the video test needs no
        // network or file.
        _decoder.Media["http://ads/a.mp4"] = new VideoFakeDecoder.FakeMedia(8, 8, 10.0, 10);
        _runtime = new GameRuntime(new RuntimeOptions { Clock = _clock, AudioOutput = _audio, VideoDecoder = _decoder, LogToConsole = false });
    }

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// The clock has to move before Step, because the runtime works out the length of the frame
    /// from it.
    /// </summary>
    private void Steps(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _clock.Advance(Frame);
            _runtime.Step();
        }
    }

    /// <summary>
    /// Scale 0 is the telling case: the game had already stopped its own time, so Resume must bring
    /// back 0 and not assume 1.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Nothing_moves_while_paused_and_the_scale_in_force_comes_back(float scale)
    {
        var counter = new SceneObject("counter").AddComponent<Counter>();
        _runtime.Time.Scale = scale;
        Steps(3);
        var game = _runtime.Time.SinceStart;
        var real = _runtime.Time.RealSinceStart;
        var frames = counter.Frames;
        var realWaits = counter.RealSecondsPassed;

        _runtime.Pause();
        // 600 frames are ten seconds on the clock, enough for ten of the counter's one-second
        // waits if the pause did not hold them.
        Steps(600);

        Assert.True(_runtime.IsPaused);
        Assert.Equal(0f, _runtime.Time.Scale);
        Assert.Equal(game, _runtime.Time.SinceStart);
        Assert.Equal(real, _runtime.Time.RealSinceStart, 9);
        Assert.Equal(frames, counter.Frames);
        Assert.Equal(realWaits, counter.RealSecondsPassed);

        _runtime.Resume();
        Assert.Equal(scale, _runtime.Time.Scale);
        Steps(1);
        // This holds at scale 0 as well: frame hooks go on at that scale, and only a pause stops
        // them.
        Assert.Equal(frames + 1, counter.Frames);
        // Ten paused seconds did not count for a real-time wait.
        Assert.Equal(realWaits, counter.RealSecondsPassed);
        // Real time grows by the one frame since Resume, so the ten paused seconds are not caught
        // up in a single jump.
        Assert.Equal(real + Frame, _runtime.Time.RealSinceStart, 6);
    }

    [Fact]
    public void Completions_wait_for_the_end_of_the_pause()
    {
        var ran = 0;
        _runtime.Pause();
        // The work stays queued through the five paused frames and runs once in the first frame
        // after Resume; it is neither run early nor lost.
        _runtime.MainThread.Post(() => ran++);
        Steps(5);
        Assert.Equal(0, ran);
        _runtime.Resume();
        Steps(1);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Sounds_and_videos_hold_and_go_on_and_a_source_the_game_paused_stays_paused()
    {
        var clip = new AudioClip("music", new float[44100 * 4], 1, 44100);
        var music = new SceneObject("music").AddComponent<AudioSource>();
        music.Clip = clip;
        music.Play();
        var held = new SceneObject("held").AddComponent<AudioSource>();
        held.Clip = clip;
        held.Play();
        // Paused by the game before the runtime pauses. During the pause both voices look the
        // same, so the runtime must remember which of them it stopped itself.
        held.Pause();
        var video = new SceneObject("ad").AddComponent<VideoPlayer>();
        video.Url = "http://ads/a.mp4";
        video.TargetTexture = new RenderTexture("ad", 4, 4);
        video.Play();
        Steps(10);
        // Single also checks that the video was opened once. The same stream must still be in use
        // after the pause, which the last assert confirms.
        var stream = _decoder.Opened.Single();
        var videoTime = video.Time;
        var musicTime = music.Time;
        Assert.True(videoTime > 0);

        _runtime.Pause();
        Steps(120);
        Assert.All(_audio.LiveVoices, v => Assert.True(v.IsPaused));
        Assert.Equal(videoTime, video.Time);
        Assert.Equal(musicTime, music.Time);
        Assert.True(music.IsPlaying, "the game still sees its music as playing");

        _runtime.Resume();
        Steps(10);
        // The voices are listed in the order their sources were played: the music first, then the
        // held one.
        Assert.False(_audio.LiveVoices[0].IsPaused);
        Assert.True(_audio.LiveVoices[1].IsPaused, "a source paused by the game is not resumed by the end of a pause");
        Assert.True(video.Time > videoTime);
        Assert.True(music.Time > musicTime);
        Assert.False(stream.Disposed);
    }

    [Fact]
    public void The_controls_of_a_panel_still_answer_touches_while_paused()
    {
        var clicks = new List<string>();
        var canvas = Canvas("pause", sortingOrder: 10);
        Button("resume", canvas, 100, 100, 100, 100, clicks);
        _runtime.Pause();
        Steps(2);
        // The point (150, 150) lies on the button. Press and lift go into separate frames, and the
        // click is complete after the lift.
        _runtime.Input.FingerDown(0, new Vector2(150, 150));
        Steps(1);
        _runtime.Input.FingerUp(0, new Vector2(150, 150));
        Steps(1);
        Assert.Equal(["resume"], clicks);
    }

    private sealed class Counter : Component
    {
        public int Frames;
        public int RealSecondsPassed;

        /// <summary>
        /// The routine starts with the first frame and repeats a one-second real-time wait, so
        /// RealSecondsPassed tells how many whole real seconds the game has seen.
        /// </summary>
        protected internal override void OnFirstFrame() => StartRoutine(EverySecond());

        protected internal override void OnFrame() => Frames++;

        private IEnumerator EverySecond()
        {
            while (true)
            {
                yield return new WaitRealSeconds(1f);
                RealSecondsPassed++;
            }
        }
    }
}
