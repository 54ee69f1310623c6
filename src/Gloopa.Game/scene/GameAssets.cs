using Gloopa.Engine.Audio;
using Gloopa.Engine.Rendering;

namespace Gloopa.Game.Scene;

/// <summary>
/// The pictures and sounds of the game, made by code at start-up (there are no asset files). Made once per
/// process and shared by every scene load.
/// </summary>
public sealed class GameAssets
{
    private static GameAssets? _shared;

    /// <summary>The process-wide set, made on first use.</summary>
    public static GameAssets Shared => _shared ??= Create();

    public required Texture Player { get; init; }
    public required Texture Bar { get; init; }
    public required Texture Square { get; init; }
    public required Texture Wall { get; init; }
    public required Texture Star { get; init; }
    public required Texture PuzzlePiece { get; init; }
    public required Texture Particle { get; init; }
    public required Texture Background { get; init; }

    public required AudioClip MusicMenu { get; init; }
    public required AudioClip MusicGame { get; init; }
    public required AudioClip Jump { get; init; }
    public required AudioClip GameOver { get; init; }
    public required AudioClip Point { get; init; }

    /// <summary>Plain placeholders: solid shapes and short tones. Replaced by the drawn and synthesised set.</summary>
    public static GameAssets Create() => new()
    {
        Player = Solid("player", 64, 64, Color.White),
        Bar = Solid("bar", 64, 16, Color.White),
        Square = Solid("square", 32, 32, Color.White),
        Wall = Solid("wall", 32, 128, Color.White),
        Star = Solid("star", 8, 8, Color.White),
        PuzzlePiece = Solid("puzzle", 64, 64, new Color(1, 1, 1, 0.2f)),
        Particle = Solid("particle", 8, 8, Color.White),
        Background = Solid("background", 4, 4, new Color(0.1f, 0.1f, 0.2f)),
        MusicMenu = Tone("music-menu", 220, 4f, 0.15f),
        MusicGame = Tone("music-game", 330, 4f, 0.15f),
        Jump = Tone("jump", 880, 0.08f, 0.4f),
        GameOver = Tone("game-over", 110, 0.6f, 0.5f),
        Point = Tone("point", 1320, 0.06f, 0.3f),
    };

    private static Texture Solid(string name, int w, int h, Color c)
    {
        var t = new Texture(name, w, h);
        for (var i = 0; i < w * h; i++)
        {
            t.Pixels[i * 4] = (byte)(c.R * 255);
            t.Pixels[i * 4 + 1] = (byte)(c.G * 255);
            t.Pixels[i * 4 + 2] = (byte)(c.B * 255);
            t.Pixels[i * 4 + 3] = (byte)(c.A * 255);
        }
        return t;
    }

    private static AudioClip Tone(string name, float hz, float seconds, float volume)
    {
        const int rate = 44100;
        var n = (int)(rate * seconds);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            s[i] = volume * MathF.Sin(2 * MathF.PI * hz * i / rate);
        }
        return new AudioClip(name, s, 1, rate);
    }
}
