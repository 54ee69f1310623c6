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

    /// <summary>Largest side accepted; sizes come from ad documents and media, and must not exhaust memory.</summary>
    public const int MaxSide = 8192;

    /// <summary>Gives the texture a size (cleared pixels); a released texture gets its pixels back even at the same size.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a render texture must be 1 to {MaxSide} pixels a side, not {width}x{height}");
        }
        if (!IsReleased && width == base.Width && height == base.Height)
        {
            return;
        }
        base.Width = width;
        base.Height = height;
        Pixels = new byte[width * height * 4];
        IsReleased = false;
        MarkChanged();
    }
}
