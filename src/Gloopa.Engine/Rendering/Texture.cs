namespace Gloopa.Engine.Rendering;

/// <summary>
/// Pixels held in memory, RGBA, 8 bits a channel, rows from the top. The host uploads a texture to the
/// graphics device when it first draws it and again whenever <see cref="Version"/> changes.
/// </summary>
public class Texture
{
    public Texture(string name, int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a size");
        }
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
        {
            throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        }
    }

    public string Name { get; }

    private int _width;
    private int _height;
    private static int _sizeChanges;

    public int Width
    {
        get => _width;
        protected set
        {
            _width = value;
            Interlocked.Increment(ref _sizeChanges);
        }
    }

    public int Height
    {
        get => _height;
        protected set
        {
            _height = value;
            Interlocked.Increment(ref _sizeChanges);
        }
    }

    /// <summary>Changes whenever any texture changes size: sizes read from textures hold while it stays the same.</summary>
    internal static int SizeChanges => Volatile.Read(ref _sizeChanges);

    public byte[] Pixels { get; protected set; }

    /// <summary>Bumped by whoever changes <see cref="Pixels"/>.</summary>
    public int Version { get; private set; }

    /// <summary>Whether the texture repeats when sampled outside [0, 1] (used by scrolling materials).</summary>
    public bool Repeat { get; set; }

    public void MarkChanged() => Version++;

    /// <summary>
    /// The host's copy of the texture on its graphics device, kept here so drawing finds it without a lookup.
    /// The engine never reads it.
    /// </summary>
    public object? DeviceCopy { get; set; }
}
