using Gloopa.Engine.Audio;

namespace Gloopa.Game.Scene.Art;

/// <summary>
/// The game's music and effects, synthesised: a calm menu loop (soft pad, slow bell arpeggio), a livelier
/// game loop (bass, sixteenth-note arpeggio, kick, clap and hats), and three short effects.
/// </summary>
internal static class SoundArt
{
    /// <summary>Effects are bright and short: full rate.</summary>
    public const int SampleRate = 44100;

    /// <summary>The loops hold nothing above 5 kHz, so half the rate sounds the same and takes half the time to make.</summary>
    public const int MusicSampleRate = 22050;

    // C major, in MIDI notes: C4 = 60.
    private static readonly int[][] MenuChords =
    {
        new[] { 60, 64, 67, 71 }, // Cmaj7
        new[] { 57, 60, 64, 67 }, // Am7
        new[] { 53, 57, 60, 64 }, // Fmaj7
        new[] { 55, 59, 62, 64 }, // G6
    };

    private static readonly int[][] GameChords =
    {
        new[] { 57, 60, 64 }, // Am
        new[] { 53, 57, 60 }, // F
        new[] { 48, 52, 55 }, // C
        new[] { 55, 59, 62 }, // G
    };

    /// <summary>84 beats a minute, four chords of four beats: about 11.4 seconds.</summary>
    public static AudioClip MakeMenuMusic()
    {
        const float beat = 60f / 84f;
        var track = new Track(MusicSampleRate, beat * 16, wrap: true);
        var pad = new Envelope(0.5f, 1.2f, 0.7f, 0.9f);
        var bell = new Envelope(0.005f, 0.55f, 0f, 0.4f);
        for (var bar = 0; bar < 4; bar++)
        {
            var chord = MenuChords[bar];
            var start = bar * 4 * beat;
            foreach (var note in chord)
            {
                track.Note(start, 4 * beat - 0.1f, Track.Hz(note), Waveform.Triangle, pad, 0.055f);
            }
            track.Note(start, 2 * beat, Track.Hz(chord[0] - 24), Waveform.Sine, new Envelope(0.02f, 0.8f, 0.5f, 0.3f), 0.22f);
            track.Note(start + 2 * beat, 2 * beat, Track.Hz(chord[0] - 12), Waveform.Sine, new Envelope(0.02f, 0.8f, 0.4f, 0.3f), 0.14f);
            // Up the chord and back, an eighth note each.
            int[] order = { 0, 1, 2, 3, 2, 3, 1, 2 };
            for (var i = 0; i < 8; i++)
            {
                track.Note(start + i * beat / 2f, beat / 2f, Track.Hz(chord[order[i]] + 12), Waveform.Bell, bell, i == 0 ? 0.13f : 0.09f);
            }
        }
        return new AudioClip("music-menu", track.Finish(0.6f), 1, MusicSampleRate);
    }

    /// <summary>124 beats a minute, four chords of four beats: about 7.7 seconds.</summary>
    public static AudioClip MakeGameMusic()
    {
        const float beat = 60f / 124f;
        var track = new Track(MusicSampleRate, beat * 16, wrap: true);
        var bass = new Envelope(0.005f, 0.18f, 0.35f, 0.05f);
        var arp = new Envelope(0.003f, 0.09f, 0.1f, 0.04f);
        var kick = new Envelope(0.002f, 0.12f, 0f, 0.02f);
        var hat = new Envelope(0.001f, 0.025f, 0f, 0.01f);
        var clap = new Envelope(0.002f, 0.07f, 0f, 0.03f);
        for (var bar = 0; bar < 4; bar++)
        {
            var chord = GameChords[bar];
            var start = bar * 4 * beat;
            int[] pattern = { 0, 1, 2, 1, 0, 2, 1, 2 };
            for (var i = 0; i < 8; i++)
            {
                var at = start + i * beat / 2f;
                var root = chord[0] - 24 + (i % 4 == 3 ? 12 : 0);
                track.Note(at, beat / 2f - 0.04f, Track.Hz(root), Waveform.SoftSaw, bass, 0.2f);
            }
            for (var i = 0; i < 16; i++)
            {
                var at = start + i * beat / 4f;
                var note = chord[pattern[i % 8]] + 12 + (i >= 8 && i % 4 == 0 ? 12 : 0);
                track.Note(at, beat / 4f, Track.Hz(note), Waveform.SoftSquare, arp, i % 4 == 0 ? 0.07f : 0.045f);
            }
            for (var b = 0; b < 4; b++)
            {
                var at = start + b * beat;
                track.Note(at, 0.12f, 130f, Waveform.Sine, kick, 0.55f, toHz: 42f);
                track.Note(at + beat / 2f, 0.03f, 1f, Waveform.Noise, hat, 0.06f);
                if (b % 2 == 1)
                {
                    track.Note(at, 0.09f, 1f, Waveform.Noise, clap, 0.12f);
                }
            }
            // A short lead answer in the last bar of the phrase.
            if (bar == 3)
            {
                int[] lead = { 74, 76, 79, 76 };
                for (var i = 0; i < lead.Length; i++)
                {
                    track.Note(start + 2 * beat + i * beat / 2f, beat / 2f, Track.Hz(lead[i]), Waveform.Bell, new Envelope(0.01f, 0.3f, 0.2f, 0.15f), 0.1f);
                }
            }
        }
        return new AudioClip("music-game", track.Finish(0.65f), 1, MusicSampleRate);
    }

    /// <summary>A quick rising "boing".</summary>
    public static AudioClip MakeJump()
    {
        var track = new Track(SampleRate, 0.18f, wrap: false);
        var env = new Envelope(0.004f, 0.07f, 0.2f, 0.04f);
        track.Note(0f, 0.12f, 380f, Waveform.Sine, env, 0.6f, toHz: 820f);
        track.Note(0f, 0.12f, 760f, Waveform.Triangle, env, 0.15f, toHz: 1640f);
        return new AudioClip("jump", track.Finish(0.7f), 1, SampleRate);
    }

    /// <summary>Two bright bell notes a fifth apart.</summary>
    public static AudioClip MakePoint()
    {
        var track = new Track(SampleRate, 0.45f, wrap: false);
        var env = new Envelope(0.003f, 0.16f, 0f, 0.1f);
        track.Note(0f, 0.1f, Track.Hz(88), Waveform.Bell, env, 0.5f);
        track.Note(0.07f, 0.25f, Track.Hz(95), Waveform.Bell, env, 0.55f);
        return new AudioClip("point", track.Finish(0.6f), 1, SampleRate);
    }

    /// <summary>A thump, then three notes falling and a low wobbling one.</summary>
    public static AudioClip MakeGameOver()
    {
        var track = new Track(SampleRate, 1.3f, wrap: false);
        track.Note(0f, 0.15f, 160f, Waveform.Sine, new Envelope(0.002f, 0.12f, 0f, 0.05f), 0.7f, toHz: 40f);
        track.Note(0f, 0.08f, 1f, Waveform.Noise, new Envelope(0.001f, 0.05f, 0f, 0.03f), 0.25f);
        int[] falling = { 67, 64, 60 };
        var note = new Envelope(0.01f, 0.2f, 0.5f, 0.06f);
        for (var i = 0; i < falling.Length; i++)
        {
            track.Note(0.08f + i * 0.2f, 0.17f, Track.Hz(falling[i]), Waveform.SoftSquare, note, 0.3f);
        }
        track.Note(0.7f, 0.4f, Track.Hz(48), Waveform.SoftSquare, new Envelope(0.01f, 0.4f, 0.5f, 0.15f), 0.3f, toHz: Track.Hz(47), vibrato: 0.02f);
        return new AudioClip("game-over", track.Finish(0.7f), 1, SampleRate);
    }
}
