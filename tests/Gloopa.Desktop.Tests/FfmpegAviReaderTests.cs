/*
 * Feeds AviReader small AVI files built in memory and checks the header, the chunks and how an end
 * differs from a cut. Avi lays out the file from the Chunk, List and Concat helpers and can drop
 * bytes from its end. The reader is used in a fixed order: ReadHeader first, then NextChunk for a
 * stream number and size, then ReadBody for that chunk's bytes.
 */
using System.Text;
using Gloopa.Desktop.Video;

namespace Gloopa.Desktop.Tests;

/// <summary>The reader of ffmpeg's AVI output on small hand-made files: headers, chunks by stream, a cut.</summary>
public class FfmpegAviReaderTests
{
    [Fact]
    public void Headers_and_chunks_are_read_and_empty_or_unknown_ones_skipped()
    {
        var avi = Avi(out var frame, cutLastBy: 0);
        var reader = new AviReader(new MemoryStream(avi));

        var header = reader.ReadHeader();

        // Width 4 and height 2 come from the picture format, 30 from rate 30 over scale 1, and 0
        // and 1 are the picture and sound stream numbers.
        Assert.Equal(new AviHeader(4, 2, 30, 0, 1), header);
        Assert.True(reader.NextChunk(out var stream, out var size));
        Assert.Equal((1, 8), (stream, size));
        // The 8 sound bytes were never read, so this call also has to step over them.
        Assert.True(reader.NextChunk(out stream, out size));
        // An empty picture chunk is still handed out, with size 0.
        Assert.Equal((0, 0), (stream, size));
        Assert.True(reader.NextChunk(out stream, out size));
        Assert.Equal((0, frame.Length), (stream, size));
        var body = new byte[size];
        Assert.True(reader.ReadBody(body));
        Assert.Equal(frame, body);
        Assert.False(reader.NextChunk(out _, out _));
        Assert.False(reader.Truncated);
    }

    [Fact]
    public void A_chunk_cut_short_is_told_apart_from_an_end()
    {
        var reader = new AviReader(new MemoryStream(Avi(out _, cutLastBy: 3)));
        Assert.NotNull(reader.ReadHeader());
        Assert.True(reader.NextChunk(out _, out _));
        Assert.True(reader.NextChunk(out _, out _));
        // The cut takes 3 of the last frame's 12 bytes, so its chunk header is intact and the loss
        // shows only when the body is read.
        Assert.True(reader.NextChunk(out _, out var size));

        Assert.False(reader.ReadBody(new byte[size]));
        Assert.True(reader.Truncated);
    }

    [Fact]
    public void Something_other_than_an_avi_has_no_header()
    {
        Assert.Null(new AviReader(new MemoryStream(Encoding.ASCII.GetBytes("#EXTM3U\nhttp://127.0.0.1/a.ts\n"))).ReadHeader());
    }

    /// <summary>An AVI as ffmpeg writes it: a 4x2 picture stream at 30/s, a sound stream, a JUNK chunk, then sound, an empty frame and a frame.</summary>
    private static byte[] Avi(out byte[] frame, int cutLastBy)
    {
        // Planar 4:2:0 needs 8 brightness bytes for 4x2 and two colour planes of 2x1, so 12 in
        // all.
        frame = new byte[(4 * 2) + (2 * 2 * 1)];
        for (var i = 0; i < frame.Length; i++)
        {
            // The values 1 to 12 all differ, so a shifted or partial read cannot pass as equal.
            frame[i] = (byte)(i + 1);
        }
        var videoHeader = new byte[56];
        Encoding.ASCII.GetBytes("vidsI420").CopyTo(videoHeader, 0);
        // The stream header holds its scale at byte 20 and its rate at byte 24; their quotient is
        // the frame rate.
        BitConverter.GetBytes(1).CopyTo(videoHeader, 20);
        BitConverter.GetBytes(30).CopyTo(videoHeader, 24);
        var videoFormat = new byte[40];
        BitConverter.GetBytes(40).CopyTo(videoFormat, 0);
        BitConverter.GetBytes(4).CopyTo(videoFormat, 4);
        BitConverter.GetBytes(2).CopyTo(videoFormat, 8);
        var audioHeader = new byte[56];
        Encoding.ASCII.GetBytes("auds").CopyTo(audioHeader, 0);
        var movi = Concat(Chunk("01wb", new byte[8]), Chunk("00dc", []), Chunk("00dc", frame));
        // The RIFF size stays 0, so the reader has to find its way without it.
        var all = Concat(
            Encoding.ASCII.GetBytes("RIFF"), BitConverter.GetBytes(0), Encoding.ASCII.GetBytes("AVI "),
            List("hdrl", Concat(Chunk("avih", new byte[56]), List("strl", Concat(Chunk("strh", videoHeader), Chunk("strf", videoFormat))),
                List("strl", Concat(Chunk("strh", audioHeader), Chunk("strf", new byte[16]))), Chunk("JUNK", []))),
            Chunk("JUNK", new byte[5]),
            List("movi", movi));
        return all.AsSpan(0, all.Length - cutLastBy).ToArray();
    }

    /// <summary>
    /// Bodies of odd length get a pad byte that the size field leaves out: the 5 byte JUNK takes 8
    /// + 5 + 1 = 14 bytes but states 5.
    /// </summary>
    private static byte[] Chunk(string id, byte[] body) =>
        Concat(Encoding.ASCII.GetBytes(id), BitConverter.GetBytes(body.Length), body, (body.Length & 1) != 0 ? [0] : []);

    /// <summary>
    /// The stated size includes the four letters of the type, hence the 4 added.
    /// </summary>
    private static byte[] List(string type, byte[] body) =>
        Concat(Encoding.ASCII.GetBytes("LIST"), BitConverter.GetBytes(body.Length + 4), Encoding.ASCII.GetBytes(type), body);

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}
