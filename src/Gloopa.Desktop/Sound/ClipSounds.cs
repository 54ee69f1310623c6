using System.Runtime.InteropServices;
using Gloopa.Engine.Audio;
using Raylib_cs;

namespace Gloopa.Desktop.Sound;

/// <summary>
/// The device sounds of one clip: the sound loaded from its samples and aliases of it (they share the sample
/// data) for voices that overlap, such as two jump sounds in quick succession.
/// </summary>
internal sealed unsafe class ClipSounds : IDisposable
{
    private readonly List<Raylib_cs.Sound> _aliases = new();
    private readonly List<bool> _taken = new();

    public ClipSounds(AudioClip clip)
    {
        Main = LoadFrom(clip, 0);
        _aliases.Add(Main);
        _taken.Add(false);
    }

    public Raylib_cs.Sound Main { get; }

    public int Count => _aliases.Count;

    /// <summary>A sound of this clip that no voice holds, made when all are taken.</summary>
    public int Take()
    {
        for (var i = 0; i < _aliases.Count; i++)
        {
            if (!_taken[i])
            {
                _taken[i] = true;
                return i;
            }
        }
        _aliases.Add(Raylib.LoadSoundAlias(Main));
        _taken.Add(true);
        return _aliases.Count - 1;
    }

    public Raylib_cs.Sound Get(int slot) => _aliases[slot];

    public void Release(int slot) => _taken[slot] = false;

    /// <summary>A sound of the clip from <paramref name="startFrame"/> on, as 16-bit PCM; the caller unloads it.</summary>
    public static Raylib_cs.Sound LoadFrom(AudioClip clip, int startFrame)
    {
        var channels = clip.Channels;
        var frames = Math.Max(1, clip.Frames - startFrame);
        var count = frames * channels;
        var pcm = (short*)NativeMemory.Alloc((nuint)count, sizeof(short));
        try
        {
            var samples = clip.Samples;
            var first = startFrame * channels;
            for (var i = 0; i < count; i++)
            {
                var index = first + i;
                var s = index < samples.Length ? samples[index] : 0f;
                pcm[i] = (short)(Math.Clamp(float.IsNaN(s) ? 0f : s, -1f, 1f) * 32767f);
            }
            var wave = new Wave
            {
                // Raylib-cs names the frame count "SampleCount"; it counts frames (samples per channel).
                SampleCount = (uint)frames,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)channels,
                Data = pcm,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            NativeMemory.Free(pcm);
        }
    }

    public void Dispose()
    {
        for (var i = _aliases.Count - 1; i >= 1; i--)
        {
            Raylib.UnloadSoundAlias(_aliases[i]);
        }
        Raylib.UnloadSound(Main);
        _aliases.Clear();
        _taken.Clear();
    }
}
