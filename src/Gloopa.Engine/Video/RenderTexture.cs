using Gloopa.Engine.Rendering;

namespace Gloopa.Engine.Video;

/// <summary>A texture that a video player draws into. Released, it holds no pixels until it is given a size again.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(string name, int width, int height)
        : base(name, width, height)
    {
    }

    public bool IsReleased { get; private set; }

    public new int Width
    {
        get => base.Width;
        set => Resize(value, base.Height);
    }

    public new int Height
    {
        get => base.Height;
        set => Resize(base.Width, value);
    }

    /// <summary>Frees the pixels; the next resize or frame allocates them again.</summary>
    public void Release()
    {
        IsReleased = true;
        Pixels = Array.Empty<byte>();
        MarkChanged();
    }

    /// <summary>Puts a frame of the same length in place of the pixels (a decoder handing its buffer over); the old buffer is the caller's.</summary>
    public void ExchangePixels(byte[] pixels)
    {
        if (pixels.Length != Pixels.Length)
        {
            throw new ArgumentException("a frame of another size cannot take the pixels' place", nameof(pixels));
        }
        Pixels = pixels;
        MarkChanged();
    }

    /// <summary>Largest side accepted; sizes come from ad documents and media, and must not exhaust memory.</summary>
    public const int MaxSide = 8192;

    /// <summary>Layout of <see cref="Texture.Pixels"/>: RGBA, or the planes of a video frame that the host converts when drawing.</summary>
    public VideoFrameFormat Format { get; private set; }

    /// <summary>Gives the texture a size (cleared RGBA pixels); a released texture gets its pixels back even at the same size.</summary>
    public void Resize(int width, int height) => Resize(width, height, VideoFrameFormat.Rgba);

    /// <summary>Gives the texture a size and a pixel layout (cleared); a released texture gets its pixels back even at the same size.</summary>
    public void Resize(int width, int height, VideoFrameFormat format)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a render texture must be 1 to {MaxSide} pixels a side, not {width}x{height}");
        }
        if (!IsReleased && width == base.Width && height == base.Height && format == Format)
        {
            return;
        }
        base.Width = width;
        base.Height = height;
        Format = format;
        Pixels = new byte[VideoFrameSize.Bytes(format, width, height)];
        IsReleased = false;
        MarkChanged();
    }
}
