namespace Gloopa.Engine.Web;

/// <summary>
/// Tells MP3 data from other bytes before they reach the decoder, which readily decodes noise out of any
/// bytes that happen to hold a frame sync. Real data (after an optional ID3v2 tag) has a chain of MPEG
/// audio frames whose headers agree and each starts where the one before ends; random bytes almost never do.
/// </summary>
internal static class Mp3FrameCheck
{
    /// <summary>How far past the tag the first frame may start (some encoders leave junk before it).</summary>
    public const int SearchWindow = 64 * 1024;

    /// <summary>How many chained frames make the data MP3, unless the data ends sooner on a frame boundary.</summary>
    public const int ChainLength = 4;

    private static readonly int[][] BitratesKbps =
    {
        new[] { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448 }, // MPEG-1 layer I
        new[] { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384 },    // MPEG-1 layer II
        new[] { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 },     // MPEG-1 layer III
        new[] { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256 },    // MPEG-2/2.5 layer I
        new[] { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 },         // MPEG-2/2.5 layers II, III
    };

    private static readonly int[][] SampleRates =
    {
        new[] { 11025, 12000, 8000 },  // MPEG-2.5
        Array.Empty<int>(),            // reserved
        new[] { 22050, 24000, 16000 }, // MPEG-2
        new[] { 44100, 48000, 32000 }, // MPEG-1
    };

    public static bool LooksLikeMp3(ReadOnlySpan<byte> data)
    {
        var start = Id3v2Length(data);
        var end = (int)Math.Min((long)start + SearchWindow, data.Length);
        for (var i = start; i < end; i++)
        {
            if (data[i] == 0xFF && HasChainAt(data, i))
            {
                return true;
            }
        }
        return false;
    }

    private static bool HasChainAt(ReadOnlySpan<byte> data, int offset)
    {
        var first = -1;
        var frames = 0;
        while (frames < ChainLength)
        {
            if (offset == data.Length && frames > 0)
            {
                return true;
            }
            if (offset + 4 > data.Length)
            {
                return false;
            }
            var length = FrameLength(data.Slice(offset, 4), out var shape);
            if (length <= 0 || (first >= 0 && shape != first))
            {
                return false;
            }
            first = shape;
            offset += length;
            frames++;
        }
        return true;
    }

    /// <summary>Length in bytes of the frame whose header is <paramref name="h"/>, or 0 when it is no valid header.</summary>
    internal static int FrameLength(ReadOnlySpan<byte> h, out int shape)
    {
        shape = 0;
        if (h[0] != 0xFF || (h[1] & 0xE0) != 0xE0)
        {
            return 0;
        }
        var version = (h[1] >> 3) & 3;
        var layer = (h[1] >> 1) & 3;
        var bitrateIndex = h[2] >> 4;
        var rateIndex = (h[2] >> 2) & 3;
        var padding = (h[2] >> 1) & 1;
        // Reserved values, and the free bitrate whose frames have no length to check.
        if (version == 1 || layer == 0 || bitrateIndex is 0 or 15 || rateIndex == 3 || (h[3] & 3) == 2)
        {
            return 0;
        }
        var mpeg1 = version == 3;
        var table = layer switch
        {
            3 => mpeg1 ? 0 : 3,
            2 => mpeg1 ? 1 : 4,
            _ => mpeg1 ? 2 : 4,
        };
        var bitrate = BitratesKbps[table][bitrateIndex] * 1000;
        var rate = SampleRates[version][rateIndex];
        // Frames of one stream share version, layer and sample rate; bitrate and padding may change.
        shape = (version << 4) | (layer << 2) | rateIndex;
        return layer switch
        {
            3 => (12 * bitrate / rate + padding) * 4,
            1 when !mpeg1 => 72 * bitrate / rate + padding,
            _ => 144 * bitrate / rate + padding,
        };
    }

    private static int Id3v2Length(ReadOnlySpan<byte> data)
    {
        if (data.Length < 10 || data[0] != (byte)'I' || data[1] != (byte)'D' || data[2] != (byte)'3')
        {
            return 0;
        }
        // The tag size is "synchsafe": seven bits per byte.
        var size = ((data[6] & 0x7F) << 21) | ((data[7] & 0x7F) << 14) | ((data[8] & 0x7F) << 7) | (data[9] & 0x7F);
        var footer = (data[5] & 0x10) != 0 ? 10 : 0;
        return (int)Math.Min(10L + size + footer, data.Length);
    }
}
