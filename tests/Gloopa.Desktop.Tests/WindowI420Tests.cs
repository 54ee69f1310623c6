/*
 * Runs two independent checks of video drawing. One has ffmpeg make a single planar frame of a
 * flat colour, converts it with I420.ToRgba and compares each pixel with the colour asked for. The
 * other compares VideoSurface.Fit with rectangles worked out beforehand. The first needs an ffmpeg
 * program that can be started by name.
 */
using System.Diagnostics;
using Gloopa.Desktop.Window;
using Gloopa.Engine.Video;
using Raylib_cs;

namespace Gloopa.Desktop.Tests;

/// <summary>
/// The colour sums the video shader and its CPU fallback share, checked against ffmpeg's own YUV of known colours,
/// and the fitting of a picture inside its surface.
/// </summary>
public class WindowI420Tests
{
    [Theory]
    [InlineData(0x33, 0x66, 0xCC)]
    [InlineData(0xFF, 0x00, 0x00)]
    [InlineData(0x00, 0xFF, 0x00)]
    [InlineData(0x00, 0x00, 0xFF)]
    [InlineData(0x80, 0x80, 0x80)]
    [InlineData(0xFF, 0xFF, 0xFF)]
    [InlineData(0x00, 0x00, 0x00)]
    public void A_colour_made_planar_by_ffmpeg_comes_back_as_itself(int r, int g, int b)
    {
        const int width = 16;
        const int height = 8;
        var frame = FfmpegFrame($"color=c=0x{r:X2}{g:X2}{b:X2}:size={width}x{height}", width, height);
        var rgba = new byte[width * height * 4];

        I420.ToRgba(frame, width, height, rgba);

        for (var i = 0; i < rgba.Length; i += 4)
        {
            // Going through 8-bit YUV rounds the values, so each channel may be off by 4; alpha
            // must be exact.
            Assert.InRange(rgba[i], r - 4, r + 4);
            Assert.InRange(rgba[i + 1], g - 4, g + 4);
            Assert.InRange(rgba[i + 2], b - 4, b + 4);
            Assert.Equal(255, rgba[i + 3]);
        }
    }

    /// <summary>
    /// For 1280x720 in 540x405 the width limits the scale to 540/1280, so the height is 303.75
    /// (304) and the top margin 50.625 (51). A picture of size 0x0 gets the whole surface.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 640, 360, 0, 328, 540, 304)]
    [InlineData(540, 405, 1280, 720, 0, 51, 540, 304)]
    [InlineData(540, 304, 360, 640, 184, 0, 171, 304)]
    [InlineData(400, 300, 400, 300, 0, 0, 400, 300)]
    [InlineData(400, 300, 0, 0, 0, 0, 400, 300)]
    public void A_picture_fills_its_surface_at_its_own_aspect_centred(int sw, int sh, int pw, int ph, int x, int y, int w, int h)
    {
        var fitted = VideoSurface.Fit(new Rectangle(0, 0, sw, sh), pw, ph);

        // MathF.Round takes halves to the even number, so the 184.5 margin of the 360x640 case is
        // expected as 184.
        Assert.Equal((x, y, w, h), ((int)MathF.Round(fitted.X), (int)MathF.Round(fitted.Y), (int)MathF.Round(fitted.Width), (int)MathF.Round(fitted.Height)));
    }

    private static byte[] FfmpegFrame(string source, int width, int height)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-f", "lavfi", "-i", source, "-frames:v", "1", "-pix_fmt", "yuv420p", "-f", "rawvideo", "pipe:1" })
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        using var output = new MemoryStream();
        // Errors are read while the picture is copied; otherwise a full error pipe could block
        // ffmpeg and hang the test.
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.BaseStream.CopyTo(output);
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, errors.Result);
        // 16x8 in I420 is 128 luma bytes and two chroma planes of 32, 192 in all.
        Assert.Equal(VideoFrameSize.Bytes(VideoFrameFormat.I420, width, height), (int)output.Length);
        return output.ToArray();
    }
}
