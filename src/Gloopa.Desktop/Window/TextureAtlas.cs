using Raylib_cs;
using EngineTexture = Gloopa.Engine.Rendering.Texture;

namespace Gloopa.Desktop.Window;

/// <summary>
/// One device texture holding the game's still pictures and a white block that Raylib's rectangles draw with,
/// so the sprites, particles and shapes of a frame share one texture and the batch does not end its draw at
/// every change of picture.
/// </summary>
internal sealed unsafe class TextureAtlas : IDisposable
{
    private readonly List<(EngineTexture Texture, Rectangle Region, int Version)> _placed = new();
    private readonly Dictionary<EngineTexture, Rectangle> _regions = new(ReferenceEqualityComparer.Instance);

    private TextureAtlas(Texture2D device, Rectangle white)
    {
        Device = device;
        White = white;
    }

    public Texture2D Device { get; private set; }

    /// <summary>The inside of the white block, away from its border, so filtering reads only white.</summary>
    public Rectangle White { get; }

    public IReadOnlyList<(EngineTexture Texture, Rectangle Region, int Version)> Placed => _placed;

    /// <summary>
    /// Uploads pictures packed before (packing needs no window, so it can run on a worker); needs the window's
    /// graphics context. The packing's pixels are let go once the device has them: a packing is uploaded once.
    /// </summary>
    public static TextureAtlas Upload(AtlasPacking packing)
    {
        if (packing.Uploaded)
        {
            throw new InvalidOperationException("the atlas packing was uploaded before and has no pixels any more");
        }
        Texture2D device;
        fixed (byte* p = packing.Pixels)
        {
            var image = new Image { Data = p, Width = packing.Width, Height = packing.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            device = Raylib.LoadTextureFromImage(image);
        }
        packing.LetPixelsGo();
        Raylib.SetTextureFilter(device, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(device, TextureWrap.Clamp);
        var atlas = new TextureAtlas(device, packing.White);
        atlas._placed.AddRange(packing.Placed);
        foreach (var (texture, region, _) in packing.Placed)
        {
            atlas._regions[texture] = region;
        }
        return atlas;
    }

    /// <summary>Where <paramref name="texture"/> was packed, as it was then.</summary>
    public bool TryFind(EngineTexture texture, out Rectangle region) => _regions.TryGetValue(texture, out region);

    public void Dispose()
    {
        if (Device.Id != 0)
        {
            // Shapes go back to Raylib's own white pixel before the texture they read from goes.
            var plain = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetShapesTexture(plain, new Rectangle(0, 0, 1, 1));
            Raylib.UnloadTexture(Device);
            Device = default;
        }
    }
}
