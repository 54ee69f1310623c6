/*
 * Checks the media files served under /media/ from two sides. The HTTP tests each start their own
 * RunningServices and compare status, headers and body with the copy in MediaFolder, so the
 * expected bytes come from disk and not from constants. The other two read the files directly and
 * check their container format without starting a server.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Gloopa.LocalServices.Tests;

public sealed class MediaTests
{
    private static readonly string MediaFolder = Path.Combine(AppContext.BaseDirectory, "media");

    [Theory]
    [InlineData("gloopa-ad.mp4", 0L, 99L)]
    [InlineData("gloopa-ad.mp4", 50_000L, 50_999L)]
    [InlineData("gloopa-jingle.mp3", 10L, 20L)]
    public async Task RangeRequestAnswersPartialContentWithExactlyThoseBytes(string name, long from, long to)
    {
        await using var services = await RunningServices.StartAsync();
        var file = await File.ReadAllBytesAsync(Path.Combine(MediaFolder, name));
        using var request = new HttpRequestMessage(HttpMethod.Get, "/media/" + name);
        request.Headers.Range = new RangeHeaderValue(from, to);

        using var response = await services.Client.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(new ContentRangeHeaderValue(from, to, file.Length), response.Content.Headers.ContentRange);
        // Both ends of a byte range are inclusive, hence the + 1: 0 to 99 is 100 bytes, and 10 to
        // 20 is 11.
        Assert.Equal(file.AsSpan((int)from, (int)(to - from + 1)).ToArray(), body);
    }

    [Fact]
    public async Task WholeFileIsServedAndAdvertisesRanges()
    {
        await using var services = await RunningServices.StartAsync();

        using var response = await services.Client.GetAsync("/media/gloopa-ad.mp4");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("bytes", response.Headers.AcceptRanges);
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(MediaFolder, "gloopa-ad.mp4")),
            await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>The index must come before the media data, so the video streams even without Range requests.</summary>
    [Fact]
    public void AdVideoIsAFastStartMp4WithH264AndAac()
    {
        var bytes = File.ReadAllBytes(Path.Combine(MediaFolder, "gloopa-ad.mp4"));
        var boxes = new List<string>();
        long at = 0;
        // Walks the top-level boxes: four bytes of big-endian size, which counts the 8-byte header
        // too, then a four-letter type. A size of 00 00 00 20 puts the next box 32 bytes on.
        while (at + 8 <= bytes.Length)
        {
            var size = (long)((uint)bytes[at] << 24 | (uint)bytes[at + 1] << 16 | (uint)bytes[at + 2] << 8 | bytes[at + 3]);
            boxes.Add(Encoding.ASCII.GetString(bytes, (int)at + 4, 4));
            // Must come before the step forward, since a size of 0 would leave the position
            // unchanged and the loop would never end.
            Assert.True(size >= 8, "box size");
            at += size;
        }

        Assert.Equal("ftyp", boxes[0]);
        // IndexOf gives -1 for a missing box, which would pass the comparison alone, so moov is
        // first required to exist. A missing mdat fails the comparison.
        Assert.True(boxes.IndexOf("moov") >= 0 && boxes.IndexOf("moov") < boxes.IndexOf("mdat"), string.Join(",", boxes));
        var text = Encoding.ASCII.GetString(bytes);
        Assert.Contains("avc1", text, StringComparison.Ordinal);
        Assert.Contains("mp4a", text, StringComparison.Ordinal);
    }

    [Fact]
    public void AdJingleStartsLikeAnMp3()
    {
        var bytes = File.ReadAllBytes(Path.Combine(MediaFolder, "gloopa-jingle.mp3"));

        var tagged = bytes[0] == 'I' && bytes[1] == 'D' && bytes[2] == '3';
        // An MPEG audio frame opens with eleven set bits: 0xFF, then the top three bits of the
        // next byte.
        var frameSync = bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0;
        Assert.True(tagged || frameSync);
    }

    [Theory]
    [InlineData("/media/other.mp4")]
    [InlineData("/media/..%2Fgloopa-services.db")]
    [InlineData("/media/%2E%2E%2F%2E%2E%2Fetc%2Fhostname")]
    public async Task AnythingButTheKnownFilesIsNotFound(string path)
    {
        await using var services = await RunningServices.StartAsync();

        using var response = await services.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
