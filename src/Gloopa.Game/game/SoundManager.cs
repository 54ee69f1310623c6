using Gloopa.Engine.Audio;

namespace Quillmarsh.Splotchwick;

/// <summary>Music on one audio source, short effects as overlapping one-shots on a second one.</summary>
public class SoundManager : MonoBehaviorHelper
{
    public AudioSource music = null!;
    public AudioSource fx = null!;
    public AudioClip musicGame = null!;
    public AudioClip musicMenu = null!;
    public AudioClip musicGameOver = null!;
    public AudioClip jumpFX = null!;

    protected override void OnFirstFrame() => PlayMusic(musicMenu);

    /// <summary>Restarts the music source with <paramref name="a"/>, from its start even when it is already playing.</summary>
    public void PlayMusic(AudioClip a)
    {
        if (music is null)
        {
            return;
        }
        if (music.Clip is not null)
        {
            music.Stop();
        }
        music.Clip = a;
        music.Play();
    }

    /// <summary>Plays <paramref name="a"/> once, without assigning it to the source, so effects overlap.</summary>
    public void playFX(AudioClip a)
    {
        if (fx is null)
        {
            return;
        }
        if (fx.Clip is not null)
        {
            fx.Stop();
        }
        fx.PlayOneShot(a, 1f);
    }

    public void PlayMusicGame() => PlayMusic(musicGame);

    public void PlayMusicMenu() => PlayMusic(musicMenu);

    public void PlayMusicGameOver() => playFX(musicGameOver);

    public void PlayJumpFX() => playFX(jumpFX);

    public void MuteAllMusic()
    {
        music.Pause();
        fx.Pause();
    }

    public void UnmuteAllMusic()
    {
        music.Play();
        fx.Play();
    }
}
