/*
 * Checks the channel count and sample rate at construction, so that the frame count and length,
 * which the audio system compares with play positions to detect a clip's end, never divide by
 * zero.
 */
namespace Gloopa.Engine.Audio;

/// <summary>Sound held in memory as interleaved 32-bit float PCM samples in [-1, 1].</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        if (channels is < 1 or > 8)
        {
            throw new ArgumentOutOfRangeException(nameof(channels));
        }
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        }
        Name = name;
        // Keeps the caller's array without copying it, so later writes to it change the clip.
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>
    /// A trailing partial frame is not counted: 7 samples in 2 channels give 3 frames.
    /// </summary>
    public float[] Samples { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Samples per channel.</summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    public override string ToString() => Name;
}
