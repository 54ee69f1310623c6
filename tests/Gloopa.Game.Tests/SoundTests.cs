/*
 * Checks how the scene's music and effects behave on a headless audio output. Each test builds its
 * own runtime, loads the scene and steps one frame before it touches the sound, then looks at the
 * audio source, the live voices or both. The voices are counted because a restart that left the
 * old voice running would look right from the source alone.
 */
using Gloopa.Engine.Audio;

namespace Gloopa.Game.Tests;

public class SoundTests
{
    /// <summary>
    /// Matches the clip by reference and skips voices that are stopped but still listed. The cast
    /// makes a headless output a precondition.
    /// </summary>
    private static int LiveVoicesOf(GameTestRuntime t, AudioClip clip)
    {
        var output = (HeadlessAudioOutput)t.Runtime.Audio.Output;
        var n = 0;
        foreach (var v in output.LiveVoices)
        {
            if (ReferenceEquals(v.Clip, clip) && !v.IsStopped)
            {
                n++;
            }
        }
        return n;
    }

    [Fact]
    public void The_menu_music_plays_from_the_first_frame_and_a_run_switches_to_the_game_music()
    {
        using var t = new GameTestRuntime();
        var s = TestScene.Load(t);
        t.Step();
        Assert.Same(s.Sound.musicMenu, s.Sound.music.Clip);
        Assert.True(s.Sound.music.IsPlaying);

        s.Game.buttonStart.Click();

        // No frame is stepped after the click, so the switch has to happen within the click
        // itself.
        Assert.Same(s.Sound.musicGame, s.Sound.music.Clip);
        Assert.True(s.Sound.music.IsPlaying);
        Assert.Equal(0, LiveVoicesOf(t, s.Sound.musicMenu));
        Assert.Equal(1, LiveVoicesOf(t, s.Sound.musicGame));
    }

    [Fact]
    public void Playing_the_music_that_already_plays_starts_it_again_from_the_beginning()
    {
        using var t = new GameTestRuntime();
        var s = TestScene.Load(t);
        t.Step();
        s.Sound.PlayMusicGame();
        t.Steps(3);
        // The music must have moved off zero first, or the later check for 0 would pass without a
        // restart.
        Assert.True(s.Sound.music.Time > 0);

        s.Sound.PlayMusic(s.Sound.musicGame);

        Assert.Equal(0f, s.Sound.music.Time);
        Assert.True(s.Sound.music.IsPlaying);
        Assert.Equal(1, LiveVoicesOf(t, s.Sound.musicGame));
    }

    [Fact]
    public void A_second_start_while_the_game_music_plays_starts_it_again_from_the_beginning()
    {
        using var t = new GameTestRuntime();
        var s = TestScene.Load(t);
        t.Step();
        s.Game.buttonStart.Click();
        t.Steps(125); // past the start button's two-second rest
        Assert.Same(s.Sound.musicGame, s.Sound.music.Clip);
        Assert.True(s.Sound.music.Time > 0f);

        s.Game.buttonStart.Click();

        Assert.Equal(0f, s.Sound.music.Time);
        Assert.True(s.Sound.music.IsPlaying);
        Assert.Equal(1, LiveVoicesOf(t, s.Sound.musicGame));
    }

    [Fact]
    public void Effects_overlap_and_leave_the_effects_source_without_a_clip()
    {
        using var t = new GameTestRuntime();
        var s = TestScene.Load(t);
        t.Step();

        s.Sound.PlayJumpFX();
        s.Sound.playFX(s.Sound.jumpFX);
        s.Sound.PlayMusicGameOver();

        // Two voices of one clip show that the second call did not cut off the first.
        Assert.Equal(2, LiveVoicesOf(t, s.Sound.jumpFX));
        Assert.Equal(1, LiveVoicesOf(t, s.Sound.musicGameOver));
        Assert.Null(s.Sound.fx.Clip);
    }

    [Fact]
    public void Mute_pauses_the_music_and_unmute_starts_it_again()
    {
        using var t = new GameTestRuntime();
        var s = TestScene.Load(t);
        t.Step();
        s.Sound.MuteAllMusic();
        Assert.False(s.Sound.music.IsPlaying);
        s.Sound.UnmuteAllMusic();
        Assert.True(s.Sound.music.IsPlaying);
        Assert.Same(s.Sound.musicMenu, s.Sound.music.Clip);
    }
}
