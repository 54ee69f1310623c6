using Raylib_cs;
using EngineTexture = Gloopa.Engine.Rendering.Texture;

namespace Gloopa.Desktop.Window;

/// <summary>
/// The graphics device's copies of engine textures: uploaded when first drawn, uploaded again when the
/// texture's version moves (a video frame, a resized render texture), and freed when not drawn for a while.
/// Pictures packed in the <see cref="TextureAtlas"/> are drawn from it, while their pixels stay as packed and
/// nothing is sampled outside them; otherwise they get a copy of their own like any texture.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>Frames a texture may go undrawn before its device copy is freed.</summary>
    private const int IdleFrames = 600;

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _idle = new();
    private readonly TextureAtlas? _atlas;
    private long _frame;

    public TextureCache(TextureAtlas? atlas = null)
    {
        _atlas = atlas;
        if (atlas is null)
        {
            return;
        }
        foreach (var (texture, region, version) in atlas.Placed)
        {
            var entry = new Entry { Owner = this, InAtlas = true, Region = region, AtlasVersion = version, AtlasRepeat = texture.Repeat };
            _entries.Add(texture, entry);
            texture.DeviceCopy = entry;
        }
    }

    public int Count => _entries.Count;

    /// <summary>
    /// The device texture to draw <paramref name="texture"/> from and where in it the picture lies: its place in
    /// the atlas, or the whole of its own copy when it is not packed or changed since. A draw that
    /// <paramref name="wraps"/> (samples past the picture's edges) gets the atlas only for a picture packed with
    /// its repeat, and must then draw it in <paramref name="pieces"/> that each stay inside its place.
    /// </summary>
    public bool TryGet(EngineTexture texture, bool wraps, out Texture2D device, out Rectangle region, out bool pieces)
    {
        if (_atlas is not null && texture.DeviceCopy is Entry { InAtlas: true } entry && entry.Owner == this
            && entry.AtlasVersion == texture.Version && entry.AtlasRepeat == texture.Repeat && (!wraps || entry.AtlasRepeat))
        {
            device = _atlas.Device;
            region = entry.Region;
            pieces = wraps;
            return true;
        }
        pieces = false;
        if (!TryGet(texture, out device))
        {
            region = default;
            return false;
        }
        region = new Rectangle(0, 0, device.Width, device.Height);
        return true;
    }

    /// <summary>As above, for a draw that stays inside the picture.</summary>
    public bool TryGet(EngineTexture texture, out Texture2D device, out Rectangle region) =>
        TryGet(texture, wraps: false, out device, out region, out _);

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
            if (entry.Device.Id == 0)
            {
                // Packed in the atlas, and now drawn on its own for the first time (or again after idling).
                entry.Device = Upload(texture);
                entry.Width = texture.Width;
                entry.Height = texture.Height;
                entry.Version = texture.Version;
                entry.Repeat = texture.Repeat;
            }
            else if (entry.Version != texture.Version || entry.Repeat != texture.Repeat)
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
            if (_frame - pair.Value.LastFrame > IdleFrames && pair.Value.Device.Id != 0)
            {
                _idle.Add(pair.Key);
            }
        }
        for (var i = 0; i < _idle.Count; i++)
        {
            var texture = _idle[i];
            var entry = _entries[texture];
            Raylib.UnloadTexture(entry.Device);
            if (entry.InAtlas)
            {
                // Its place in the atlas stays; only its own copy goes.
                entry.Device = default;
                continue;
            }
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
            if (entry.Device.Id != 0)
            {
                Raylib.UnloadTexture(entry.Device);
            }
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
        public bool InAtlas;
        public Rectangle Region;
        public int AtlasVersion;
        public bool AtlasRepeat;
    }
}
