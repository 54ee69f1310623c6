namespace Gloopa.Engine.Video;

/// <summary>How a video frame's bytes are laid out.</summary>
public enum VideoFrameFormat
{
    /// <summary>RGBA, 8 bits a channel, rows from the top: width x height x 4 bytes.</summary>
    Rgba = 0,

    /// <summary>
    /// Planar YUV 4:2:0 (I420, limited range, BT.601), rows from the top, no padding: the luma plane of width x
    /// height bytes, then the U and the V plane of ((width + 1) / 2) x ((height + 1) / 2) bytes each. The host
    /// converts it to colour when it draws.
    /// </summary>
    I420 = 1,
}

/// <summary>Sizes of frames in each layout.</summary>
public static class VideoFrameSize
{
    public static int Bytes(VideoFrameFormat format, int width, int height) => format switch
    {
        VideoFrameFormat.I420 => (width * height) + (2 * ChromaWidth(width) * ChromaHeight(height)),
        _ => width * height * 4,
    };

    public static int ChromaWidth(int width) => (width + 1) / 2;

    public static int ChromaHeight(int height) => (height + 1) / 2;
}
