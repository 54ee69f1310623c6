/*
 * Creates a sound manager object with two child audio sources, hands it the sources and the clips
 * held in the context's assets, and stores it on the context.
 */
using Gloopa.Engine.Audio;
using Gloopa.Engine.Core;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Scene;

/// <summary>The sound manager with its music source (looping) and effects source, and the game's clips.</summary>
internal static class SoundBuilder
{
    /// <summary>
    /// The context's Assets must be set beforehand, because the clips are read from it here;
    /// context.Sound is assigned last, once the manager is fully wired.
    /// </summary>
    public static void Build(SceneBuilderContext context)
    {
        var obj = new SceneObject("SoundManager");
        // Separate sources let music loop at its own volume while effects keep theirs.
        var music = new SceneObject("Music", obj.Transform).AddComponent(new AudioSource { Loop = true, Volume = SceneValues.MusicVolume });
        var fx = new SceneObject("FX", obj.Transform).AddComponent(new AudioSource { Volume = SceneValues.EffectsVolume });
        var sound = obj.AddComponent<SoundManager>();
        sound.music = music;
        sound.fx = fx;
        sound.musicMenu = context.Assets.MusicMenu;
        sound.musicGame = context.Assets.MusicGame;
        sound.musicGameOver = context.Assets.GameOver;
        sound.jumpFX = context.Assets.Jump;
        context.Sound = sound;
    }
}
