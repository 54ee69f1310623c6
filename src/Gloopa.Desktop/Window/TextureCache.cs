using Raylib_cs;
using EngineTexture = Gloopa.Engine.Rendering.Texture;

namespace Gloopa.Desktop.Window;

/// <summary>
/// The graphics device's copies of engine textures: uploaded when first drawn, uploaded again when the
/// texture's version moves (a video frame, a resized render texture), and freed when not drawn for a while.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>Frames a texture may go undrawn before its device copy is freed.</summary>
    private const int IdleFrames = 600;

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _idle = new();
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>The device texture for <paramref name="texture"/>, or false when it holds no pixels (a released render texture).</summary>
    public bool TryGet(EngineTexture texture, out Texture2D device)
    {
        device = default;
        if (texture.Pixels.Length < texture.Width * texture.Height * 4 || texture.Width <= 0 || texture.Height <= 0)
        {
            return false;
        }
        // The texture carries its entry, so a frame's draws cost no lookup; another cache's entry is looked up.
        var entry = texture.DeviceCopy as Entry;
        if ((entry is not null && entry.Owner == this) || _entries.TryGetValue(texture, out entry))
        {
            if (entry.Version != texture.Version || entry.Repeat != texture.Repeat)
            {
                if (entry.Width == texture.Width && entry.Height == texture.Height)
                {
                    fixed (byte* p = texture.Pixels)
                    {
                        Raylib.UpdateTexture(entry.Device, p);
                    }
                    SetSampling(entry.Device, texture.Repeat);
                }
                else
                {
                    Raylib.UnloadTexture(entry.Device);
                    entry.Device = Upload(texture);
                    entry.Width = texture.Width;
                    entry.Height = texture.Height;
                }
                entry.Version = texture.Version;
                entry.Repeat = texture.Repeat;
            }
            entry.LastFrame = _frame;
            device = entry.Device;
            return true;
        }
        entry = new Entry
        {
            Owner = this,
            Device = Upload(texture),
            Version = texture.Version,
            Width = texture.Width,
            Height = texture.Height,
            Repeat = texture.Repeat,
            LastFrame = _frame,
        };
        _entries.Add(texture, entry);
        texture.DeviceCopy = entry;
        device = entry.Device;
        return true;
    }

    /// <summary>Called once a frame; now and then frees textures nobody drew lately.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0)
        {
            return;
        }
        foreach (var pair in _entries)
        {
            if (_frame - pair.Value.LastFrame > IdleFrames)
            {
                _idle.Add(pair.Key);
            }
        }
        for (var i = 0; i < _idle.Count; i++)
        {
            var texture = _idle[i];
            var entry = _entries[texture];
            Raylib.UnloadTexture(entry.Device);
            // The texture must not find the freed copy through its own reference either.
            entry.Owner = null;
            if (ReferenceEquals(texture.DeviceCopy, entry))
            {
                texture.DeviceCopy = null;
            }
            _entries.Remove(texture);
        }
        _idle.Clear();
    }

    private static Texture2D Upload(EngineTexture texture)
    {
        Texture2D device;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            device = Raylib.LoadTextureFromImage(image);
        }
        SetSampling(device, texture.Repeat);
        return device;
    }

    private static void SetSampling(Texture2D device, bool repeat)
    {
        Raylib.SetTextureFilter(device, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(device, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    public void Dispose()
    {
        foreach (var (texture, entry) in _entries)
        {
            Raylib.UnloadTexture(entry.Device);
            entry.Owner = null;
            if (ReferenceEquals(texture.DeviceCopy, entry))
            {
                texture.DeviceCopy = null;
            }
        }
        _entries.Clear();
    }

    private sealed class Entry
    {
        public TextureCache? Owner;
        public Texture2D Device;
        public int Version;
        public int Width;
        public int Height;
        public bool Repeat;
        public long LastFrame;
    }
}
