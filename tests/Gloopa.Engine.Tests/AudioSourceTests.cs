/*
 * Exercises AudioSource against a HeadlessAudioOutput, whose LiveVoices show what would be
 * sounding. Apart from the handle test, which drives the output directly, each test creates a
 * TestRuntime first, builds sources on it, steps frames and compares the source's state with the
 * live voices. A plain step lasts 1/60 s, so 60 steps are one second of sound. The allocation
 * tests warm the voices up before they count bytes, so that only steady work is measured.
 */
using Gloopa.Engine.Audio;
using Gloopa.Engine.Core;

namespace Gloopa.Engine.Tests;

public class AudioSourceTests
{
    /// <summary>
    /// The buffer holds two samples for each frame of sound: 0.5 s at the default rate gives 500
    /// frames and 1000 floats. The low rate keeps even the 100 s clips small.
    /// </summary>
    private static AudioClip Clip(string name, double seconds, int rate = 1000) =>
        new(name, new float[(int)Math.Round(seconds * rate) * 2], 2, rate);

    private static AudioSource NewSource(AudioClip clip, bool loop = false)
    {
        // No runtime is passed in, so the object joins the current one; the test must have made
        // its TestRuntime before calling this.
        var source = new SceneObject("sound").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    private static HeadlessAudioOutput Output(TestRuntime t) => (HeadlessAudioOutput)t.Runtime.Audio.Output;

    [Fact]
    public void A_clip_plays_on_real_time_and_ends_on_time_while_the_game_is_frozen()
    {
        using var t = new TestRuntime();
        // A scale of 0 freezes game time, so progress seen below can come only from real time.
        t.Runtime.Time.Scale = 0;
        var source = NewSource(Clip("ad", 2.0));
        source.Play();
        t.Steps(60);
        Assert.True(source.IsPlaying);
        Assert.Equal(1.0, source.Time, 3);

        // 119 frames make 1.983 s and 121 make 2.017 s. Frame 120 falls right on the end, where
        // rounding could decide either way, so the state there is not checked.
        t.Steps(59);
        Assert.True(source.IsPlaying);
        t.Steps(2);
        Assert.False(source.IsPlaying);
        Assert.Equal(2.0, source.Time, 3);
        Assert.Empty(Output(t).LiveVoices);
    }

    [Fact]
    public void Long_frames_move_audio_by_the_full_real_time()
    {
        using var t = new TestRuntime();
        var source = NewSource(Clip("music", 10.0));
        source.Play();
        // Two frames of half a second must add up to 1.0; a cap on the frame length would leave
        // the clip behind.
        t.Step(0.5);
        t.Step(0.5);
        Assert.Equal(1.0, source.Time, 3);
    }

    [Fact]
    public void Pause_keeps_the_position_and_stop_resets_it()
    {
        using var t = new TestRuntime();
        var source = NewSource(Clip("music", 5.0));
        source.Play();
        t.Steps(30);
        source.Pause();
        var held = source.Time;
        t.Steps(30);
        Assert.False(source.IsPlaying);
        // Compared exactly, without a tolerance: 30 paused frames may not move the position at
        // all.
        Assert.Equal(held, source.Time);
        Assert.True(Output(t).LiveVoices[0].IsPaused);

        source.UnPause();
        t.Steps(30);
        Assert.True(source.IsPlaying);
        Assert.Equal(1.0, source.Time, 3);

        // Play on a paused source resumes at 1.0 instead of starting over, unlike Play on a
        // playing one at the end of this test.
        source.Pause();
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(1.0, source.Time, 3);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Time);
        Assert.Empty(Output(t).LiveVoices);

        // A position set while stopped is kept for the next Play, which hands it to the voice as
        // its start; 60 frames later the source stands at 3 + 1 = 4.
        source.Time = 3f;
        source.Play();
        Assert.Equal(3.0, Output(t).LiveVoices[0].StartSeconds, 3);
        t.Steps(60);
        Assert.Equal(4.0, source.Time, 3);

        // Play on a playing clip starts it over.
        source.Play();
        Assert.Equal(0, source.Time);
        // The restart replaces the old voice, so the clip is not heard twice.
        Assert.Single(Output(t).LiveVoices);
    }

    [Fact]
    public void A_looping_clip_wraps_and_an_ended_clip_starts_again_from_zero()
    {
        using var t = new TestRuntime();
        var loop = NewSource(Clip("loop", 1.0), loop: true);
        var once = NewSource(Clip("once", 1.0));
        loop.Play();
        once.Play();
        // 90 frames are 1.5 s: the looping clip has wrapped to 0.5, while the other ended at 1.0.
        t.Steps(90);
        Assert.True(loop.IsPlaying);
        Assert.Equal(0.5, loop.Time, 3);
        Assert.False(once.IsPlaying);

        once.Play();
        Assert.True(once.IsPlaying);
        Assert.Equal(0, once.Time);
        // The newest voice is last in the list, so this is the one the second Play started.
        Assert.Equal(0, Output(t).LiveVoices[^1].StartSeconds);
    }

    [Fact]
    public void One_shots_overlap_the_clip_follow_the_volume_and_stop_with_the_source()
    {
        using var t = new TestRuntime();
        var music = Clip("music", 10.0);
        var jump = Clip("jump", 0.5);
        var source = NewSource(music);
        source.Volume = 0.8f;
        source.Play();
        source.PlayOneShot(jump, 0.5f);
        source.PlayOneShot(jump, 0.5f);
        // The list is fetched once and read again after later changes, so the checks below rely on
        // it following the output rather than being a snapshot.
        var voices = Output(t).LiveVoices;
        Assert.Equal(3, voices.Count);
        // A one-shot sounds at source volume times its own: 0.8 * 0.5 = 0.4, and 0.25 once the
        // source goes down to 0.5.
        Assert.Equal(0.4f, voices[1].Volume, 5);

        source.Volume = 0.5f;
        Assert.Equal(0.5f, voices[0].Volume, 5);
        Assert.Equal(0.25f, voices[1].Volume, 5);

        // 40 frames are 0.67 s, past the 0.5 s of both one-shots but well inside the music.
        t.Steps(40);
        Assert.Single(voices);
        Assert.Same(music, voices[0].Clip);
        Assert.True(source.IsPlaying);

        source.PlayOneShot(jump);
        source.Stop();
        Assert.Empty(voices);
    }

    [Fact]
    public void A_one_shot_alone_does_not_count_as_playing()
    {
        using var t = new TestRuntime();
        var source = NewSource(Clip("music", 1.0));
        source.PlayOneShot(Clip("hit", 1.0));
        Assert.False(source.IsPlaying);
        Assert.Single(Output(t).LiveVoices);
    }

    [Fact]
    public void Switching_a_source_off_stops_its_voices_and_play_on_enable_starts_it_again()
    {
        using var t = new TestRuntime();
        var source = NewSource(Clip("ad", 3.0));
        source.PlayOnEnable = true;
        // Play is not called here: going off and on is what makes PlayOnEnable start the clip.
        source.Enabled = false;
        source.Enabled = true;
        source.PlayOneShot(Clip("fx", 1.0));
        t.Steps(30);
        Assert.True(source.IsPlaying);
        Assert.Equal(2, Output(t).LiveVoices.Count);

        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Empty(Output(t).LiveVoices);
        // Play on an inactive object is ignored, so the start after reactivation comes from
        // PlayOnEnable alone, at position 0.
        source.Play();
        Assert.False(source.IsPlaying);

        source.SceneObject.SetActive(true);
        Assert.True(source.IsPlaying);
        Assert.Equal(0, source.Time);

        source.SceneObject.Destroy();
        // The voices are checked only after a further frame, which gives the destruction time to
        // take effect.
        t.Step();
        Assert.Empty(Output(t).LiveVoices);
    }

    [Fact]
    public void Find_all_returns_the_sources_on_active_objects()
    {
        using var t = new TestRuntime();
        var a = NewSource(Clip("a", 1.0));
        var b = NewSource(Clip("b", 1.0));
        b.SceneObject.SetActive(false);
        var found = new List<AudioSource>();
        t.Runtime.Components.FindAll(found, includeInactive: false);
        Assert.Equal(new[] { a }, found);
    }

    [Fact]
    public void Advancing_playing_sources_allocates_nothing()
    {
        using var t = new TestRuntime();
        var source = NewSource(Clip("music", 100.0), loop: true);
        source.Play();
        // Up to three stretches of 10 s plus the first 0.01 s make 30.01 s, so this one-shot never
        // ends while bytes are counted and the 100 s loop never wraps.
        source.PlayOneShot(Clip("fx", 50.0));
        // Run once outside the measurement, so that first-time work is not charged to the loop.
        t.Runtime.Audio.Advance(0.01);

        var (allocated, stretches) = AllocatedInAQuietStretch(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                t.Runtime.Audio.Advance(0.01);
            }
        });
        Assert.Equal(0, allocated);
        // The position depends on how many stretches were needed: 10.01 after one, 20.01 after
        // two.
        Assert.Equal(0.01 + 10.0 * stretches, source.Time, 2);
    }

    /// <summary>
    /// Bytes the test's thread allocated in <paramref name="stretch"/>, run up to three times until once it
    /// allocates nothing. A stretch may catch the runtime's own one-off work on this thread (its compiler's
    /// tiering: 2.8 and 6.2 KB once each in loaded full runs); an allocation of the code under test shows in every
    /// stretch.
    /// </summary>
    private static (long Allocated, int Stretches) AllocatedInAQuietStretch(Action stretch)
    {
        // Starts at -1 so that the loop runs at least once; if no stretch is quiet, the last count
        // is returned and the caller's assertion fails.
        var allocated = -1L;
        var stretches = 0;
        while (allocated != 0 && stretches < 3)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            stretch();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            stretches++;
        }
        return (allocated, stretches);
    }

    [Fact]
    public void One_shots_that_come_and_end_allocate_nothing_once_their_voices_are_there()
    {
        using var t = new TestRuntime();
        var source = NewSource(Clip("music", 100.0), loop: true);
        var jump = Clip("jump", 0.05);
        source.Play();
        // Two one-shots at once, then 10 frames (0.17 s) to let them end, leave as many voices
        // ready for reuse as the measured loop needs.
        source.PlayOneShot(jump);
        source.PlayOneShot(jump);
        t.Steps(10);

        var (allocated, _) = AllocatedInAQuietStretch(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                source.PlayOneShot(jump);
                source.PlayOneShot(jump);
                // Five frames are 0.083 s, longer than the 0.05 s clip, so each pair has ended
                // before the next begins.
                t.Steps(5);
            }
        });
        Assert.Equal(0, allocated);
        Assert.Single(Output(t).LiveVoices);
    }

    [Fact]
    public void A_source_made_after_another_went_plays_its_first_one_shot_without_allocating()
    {
        using var t = new TestRuntime();
        var jump = Clip("jump", 0.05);
        // The scene of the last run: its source played one-shots, then went with the scene.
        var old = NewSource(Clip("music", 100.0), loop: true);
        old.PlayOneShot(jump);
        old.PlayOneShot(jump);
        t.Steps(10);
        old.SceneObject.Destroy();
        t.Step();
        var source = NewSource(Clip("music", 100.0), loop: true);
        t.Step();

        // Measured once, without repeats: a second stretch would no longer be this source's first
        // one-shot.
        var before = GC.GetAllocatedBytesForCurrentThread();
        source.PlayOneShot(jump);
        source.PlayOneShot(jump);
        t.Step();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // One frame is shorter than the 0.05 s clip, so both are still live; the music was never
        // played and adds no voice.
        Assert.Equal(2, Output(t).LiveVoices.Count);
        t.Steps(10);
        Assert.Empty(Output(t).LiveVoices);
    }

    [Fact]
    public void A_handle_kept_past_its_voice_steers_nothing_once_the_voice_is_reused()
    {
        var output = new HeadlessAudioOutput();
        var first = output.Start(Clip("a", 1.0), 1f, loop: false, startSeconds: 0);
        first.Stop();
        var second = output.Start(Clip("b", 1.0), 0.5f, loop: false, startSeconds: 0);
        // Taken while the second sound holds the voice, so the checks below show whether calls
        // through the old handle reached it.
        var voice = Assert.Single(output.LiveVoices);

        first.SetVolume(0.9f);
        first.Pause();
        first.Stop();

        Assert.False(first.IsCurrent);
        Assert.True(second.IsCurrent);
        Assert.NotEqual(first, second);
        Assert.False(voice.IsStopped);
        Assert.False(voice.IsPaused);
        Assert.Equal(0.5f, voice.Volume);
        second.Stop();
        Assert.True(voice.IsStopped);
        Assert.Empty(output.LiveVoices);
        Assert.True(default(AudioVoiceHandle).IsNone);
        // Stopping a handle that stands for no voice must do nothing and not throw.
        default(AudioVoiceHandle).Stop();
    }
}
