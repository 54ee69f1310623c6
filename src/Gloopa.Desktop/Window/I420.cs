/*
 * Converts a frame pixel by pixel, reading a full-size luma plane, then the smaller U and V
 * planes, all packed without row padding.
 */
using Gloopa.Engine.Video;

namespace Gloopa.Desktop.Window;

/// <summary>Planar YUV 4:2:0 (BT.601, limited range) to RGBA on the CPU, the same sums as the video shader.</summary>
internal static class I420
{
    /// <summary>
    /// Needs width * height * 4 bytes in rgba; a shorter span throws partway, leaving earlier
    /// pixels written.
    /// </summary>
    public static void ToRgba(ReadOnlySpan<byte> frame, int width, int height, Span<byte> rgba)
    {
        var cw = VideoFrameSize.ChromaWidth(width);
        var luma = width * height;
        var chroma = cw * VideoFrameSize.ChromaHeight(height);
        var u = frame.Slice(luma, chroma);
        var v = frame.Slice(luma + chroma, chroma);
        for (var row = 0; row < height; row++)
        {
            // Two rows share one chroma row: rows 4 and 5 both start at 2 * cw.
            var crow = (row / 2) * cw;
            for (var col = 0; col < width; col++)
            {
                var y = (frame[(row * width) + col] - 16) * 1.1644f;
                var cu = u[crow + (col / 2)] - 128f;
                var cv = v[crow + (col / 2)] - 128f;
                var o = ((row * width) + col) * 4;
                rgba[o] = Clamp(y + (1.5960f * cv));
                rgba[o + 1] = Clamp(y - (0.3918f * cu) - (0.8130f * cv));
                rgba[o + 2] = Clamp(y + (2.0172f * cu));
                rgba[o + 3] = 255;
            }
        }
    }

    /// <summary>
    /// Sums can leave the byte range: luma 235 with V 240 gives red 434, stored as 255.
    /// </summary>
    private static byte Clamp(float value) => (byte)Math.Clamp((int)MathF.Round(value), 0, 255);
}
