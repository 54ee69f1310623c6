using Gloopa.Engine.Audio;
using Gloopa.Engine.Rendering;
using Gloopa.Game.Scene.Art;

namespace Gloopa.Game.Scene;

/// <summary>
/// The pictures and sounds of the game, made by code at start-up (there are no asset files). Made once per
/// process and shared by every scene load.
/// </summary>
public sealed class GameAssets
{
    // Threads that ask at once (a host paints the set on a worker while its main thread may ask too) wait for the one set.
    private static readonly Lazy<GameAssets> _shared = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The process-wide set, made on first use; made once even when several threads ask for it first at once.</summary>
    public static GameAssets Shared => _shared.Value;

    public required Texture Player { get; init; }
    public required Texture Bar { get; init; }
    public required Texture Square { get; init; }
    public required Texture Wall { get; init; }
    public required Texture Star { get; init; }
    public required Texture PuzzlePiece { get; init; }
    public required Texture Particle { get; init; }
    public required Texture Background { get; init; }

    /// <summary>Every picture above, for a host that uploads them together.</summary>
    public IReadOnlyList<Texture> Pictures => new[] { Player, Bar, Square, Wall, Star, PuzzlePiece, Particle, Background };

    public required AudioClip MusicMenu { get; init; }
    public required AudioClip MusicGame { get; init; }
    public required AudioClip Jump { get; init; }
    public required AudioClip GameOver { get; init; }
    public required AudioClip Point { get; init; }

    /// <summary>Paints the pictures and synthesises the sounds (art/); the whole set takes well under 200 ms.</summary>
    public static GameAssets Create() => new()
    {
        Player = PlayerArt.Make(),
        Bar = ObstacleArt.MakeBar(),
        Square = ObstacleArt.MakeSquare(),
        Wall = ObstacleArt.MakeWall(),
        Star = BackdropArt.MakeStar(),
        PuzzlePiece = BackdropArt.MakePuzzlePiece(),
        Particle = BackdropArt.MakeParticle(),
        Background = BackdropArt.MakeBackground(),
        MusicMenu = SoundArt.MakeMenuMusic(),
        MusicGame = SoundArt.MakeGameMusic(),
        Jump = SoundArt.MakeJump(),
        GameOver = SoundArt.MakeGameOver(),
        Point = SoundArt.MakePoint(),
    };
}
