using Gloopa.Engine.Audio;
using NLayer;

namespace Gloopa.Engine.Web;

/// <summary>Decodes a whole MP3 file in memory into an audio clip of interleaved float samples.</summary>
internal static class Mp3Decoder
{
    /// <summary>Decodes <paramref name="data"/>; on failure returns null and says why in <paramref name="error"/>.</summary>
    public static AudioClip? TryDecode(string name, byte[] data, int length, int maxSeconds, out string? error)
    {
        error = null;
        if (!Mp3FrameCheck.LooksLikeMp3(data.AsSpan(0, length)))
        {
            error = "the answer is not MP3 audio: no chain of MPEG audio frames found";
            return null;
        }
        try
        {
            using var stream = new MemoryStream(data, 0, length, writable: false);
            using var mpeg = new MpegFile(stream);
            var channels = mpeg.Channels;
            var rate = mpeg.SampleRate;
            if (channels is < 1 or > 2 || rate <= 0)
            {
                error = $"the answer is not MP3 audio: {channels} channels at {rate} Hz";
                return null;
            }
            var maxSamples = (long)maxSeconds * rate * channels;
            var samples = new float[Math.Min(maxSamples, 64 * 1024)];
            var count = 0L;
            var chunk = new float[4608];
            while (true)
            {
                var n = mpeg.ReadSamples(chunk, 0, chunk.Length);
                if (n <= 0)
                {
                    break;
                }
                if (count + n > maxSamples)
                {
                    error = $"the MP3 audio is longer than the {maxSeconds} s allowed";
                    return null;
                }
                if (count + n > samples.Length)
                {
                    Array.Resize(ref samples, (int)Math.Min(Math.Max(samples.Length * 2L, count + n), maxSamples));
                }
                Array.Copy(chunk, 0, samples, count, n);
                count += n;
            }
            if (count < channels)
            {
                error = "the answer is not MP3 audio: no audio frames found";
                return null;
            }
            // A cut-off last frame must not leave half a sample frame behind.
            count -= count % channels;
            if (count != samples.Length)
            {
                Array.Resize(ref samples, (int)count);
            }
            return new AudioClip(name, samples, channels, rate);
        }
        catch (Exception e)
        {
            // The decoder reports malformed input in many ways (its own format errors, index and range
            // errors deep in a frame); all of them mean the same thing to the game.
            error = $"the answer is not MP3 audio: {e.Message}";
            return null;
        }
    }
}
