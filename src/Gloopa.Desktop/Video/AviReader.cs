using System.Buffers.Binary;
using System.Text;

namespace Gloopa.Desktop.Video;

/// <summary>What the decoder's AVI header says about its streams.</summary>
internal sealed record AviHeader(int Width, int Height, double FrameRate, int VideoStream, int AudioStream);

/// <summary>
/// Reads the AVI that ffmpeg writes on its standard output: the picture as raw planar frames and the sound as
/// PCM, interleaved in one stream, so one process reads the media address once for both. Only what ffmpeg
/// writes is understood: RIFF and LIST headers are stepped into, the stream headers are read, data chunks are
/// handed out by stream number and everything else (index, padding, information) is skipped.
/// </summary>
internal sealed class AviReader
{
    private readonly Stream _input;
    private readonly byte[] _head = new byte[12];
    private int _pending;
    private bool _padded;

    public AviReader(Stream input)
    {
        _input = input;
    }

    /// <summary>Set once a chunk was cut short: the output ended inside it.</summary>
    public bool Truncated { get; private set; }

    /// <summary>Reads the headers up to the first data chunk; null when the output ends or is not such an AVI.</summary>
    public AviHeader? ReadHeader()
    {
        if (!Fill(12) || Tag(0) != "RIFF" || Tag(8) != "AVI ")
        {
            return null;
        }
        int width = 0, height = 0, stream = -1, video = -1, audio = -1;
        double rate = 0;
        string? kind = null;
        while (Fill(8))
        {
            var id = Tag(0);
            var size = BinaryPrimitives.ReadInt32LittleEndian(_head.AsSpan(4));
            if (id is "RIFF" or "LIST")
            {
                if (!Fill(4))
                {
                    return null;
                }
                var type = Tag(0);
                if (type == "movi")
                {
                    return video < 0 || width <= 0 || height <= 0 || rate <= 0 ? null : new AviHeader(width, height, rate, video, audio);
                }
                if (type == "strl")
                {
                    stream++;
                }
                continue;
            }
            if (size < 0)
            {
                return null;
            }
            var body = new byte[Math.Min(size, 256)];
            if (!Fill(body, body.Length) || !Skip(size - body.Length + (size & 1)))
            {
                return null;
            }
            if (id == "strh" && body.Length >= 28)
            {
                kind = Encoding.ASCII.GetString(body, 0, 4);
                var scale = BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(20));
                var perSecond = BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(24));
                if (kind == "vids" && video < 0 && scale > 0)
                {
                    video = stream;
                    rate = perSecond / (double)scale;
                }
                else if (kind == "auds" && audio < 0)
                {
                    audio = stream;
                }
            }
            else if (id == "strf" && kind == "vids" && stream == video && body.Length >= 12)
            {
                width = BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(4));
                height = Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(8)));
            }
        }
        return null;
    }

    /// <summary>
    /// Steps to the next data chunk and gives its stream number and size; false at the end of the output. The
    /// caller then reads the chunk with <see cref="ReadBody"/> or leaves it to be skipped by the next call.
    /// </summary>
    public bool NextChunk(out int stream, out int size)
    {
        stream = -1;
        size = 0;
        if (!Skip(_pending + (_padded ? 1 : 0)))
        {
            return false;
        }
        _pending = 0;
        _padded = false;
        while (Fill(8))
        {
            var id = Tag(0);
            var length = BinaryPrimitives.ReadInt32LittleEndian(_head.AsSpan(4));
            if (id is "RIFF" or "LIST")
            {
                // Stepped into: a second RIFF part or the list of frames.
                if (!Fill(4))
                {
                    return false;
                }
                continue;
            }
            if (length < 0)
            {
                Truncated = true;
                return false;
            }
            if (char.IsAsciiDigit(id[0]) && char.IsAsciiDigit(id[1]) && id[2] is 'd' or 'w')
            {
                stream = (id[0] - '0') * 10 + (id[1] - '0');
                size = length;
                _pending = length;
                _padded = (length & 1) != 0;
                return true;
            }
            if (!Skip(length + (length & 1)))
            {
                return false;
            }
        }
        return false;
    }

    /// <summary>Reads the whole body of the current chunk into <paramref name="into"/>; false when the output ended inside it.</summary>
    public bool ReadBody(Span<byte> into)
    {
        var want = Math.Min(into.Length, _pending);
        var got = ReadFully(into.Slice(0, want));
        _pending -= got;
        if (got < want)
        {
            Truncated = true;
            return false;
        }
        return true;
    }

    private string Tag(int at) => Encoding.ASCII.GetString(_head, at, 4);

    private bool Fill(int count) => Fill(_head, count);

    private bool Fill(byte[] into, int count)
    {
        if (count == 0)
        {
            return true;
        }
        var got = ReadFully(into.AsSpan(0, count));
        if (got == 0)
        {
            return false;
        }
        if (got < count)
        {
            Truncated = true;
            return false;
        }
        return true;
    }

    private bool Skip(int count)
    {
        Span<byte> scratch = stackalloc byte[4096];
        while (count > 0)
        {
            var got = ReadFully(scratch.Slice(0, Math.Min(count, scratch.Length)));
            if (got == 0)
            {
                Truncated = true;
                return false;
            }
            count -= got;
        }
        return true;
    }

    private int ReadFully(Span<byte> into)
    {
        try
        {
            return _input.ReadAtLeast(into, into.Length, throwOnEndOfStream: false);
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
