using System.Numerics;
using System.Runtime.InteropServices;
using Gloopa.Desktop.Window;
using Raylib_cs;

namespace Gloopa.Bench;

/// <summary>
/// Records the real program's drawing calls frame by frame for <see cref="ReplayLoop"/>. Inside the frame's work
/// it only writes a struct into a small array of the frame's calls; between the work and the buffer swap
/// (<see cref="EndFrame"/>) it moves them to the run's record and copies the pixels of textures it has not seen
/// and the bytes of the texts drawn, and the glyph tables of the fonts they were drawn with.
/// </summary>
internal sealed unsafe class DrawRecorder : IDrawRecorder, IDisposable
{
    // Made large enough for every text and texture of a run: the recorder runs inside the frame the program
    // counts its main thread's allocations over, so growing them would be counted as the program's.
    private const int ExpectedTexts = 4096;
    private readonly Dictionary<nint, nint> _texts = new(ExpectedTexts);
    private readonly Dictionary<(uint Id, int Width, int Height), int> _slots = new(64);
    private readonly List<nint> _owned = new(ExpectedTexts);
    private readonly Dictionary<nint, int> _fontSlots = new(8);
    private DrawRecord[] _records;
    private DrawRecord[] _frame = new DrawRecord[512];
    private int _frameCount;
    private int _count;
    private int _frameStart;
    private uint _shapes;
    private long _switches;

    public DrawRecorder(int frames)
    {
        _records = new DrawRecord[frames * 160];
        FrameEnds = new List<int>(frames);
    }

    public ReadOnlySpan<DrawRecord> Records => _records.AsSpan(0, _count);

    /// <summary>Where each recorded frame's calls end.</summary>
    public List<int> FrameEnds { get; }

    /// <summary>The pixels of every texture drawn, by slot, with whether its sources reach past its edges (tiled).</summary>
    public List<(Image Pixels, bool Tiled)> Textures { get; } = new(64);

    /// <summary>The fonts texts were drawn with, by slot: copies of their glyph tables, each with the slot of its texture in <see cref="Textures"/>.</summary>
    public List<(Font Font, int TextureSlot)> Fonts { get; } = new(8);

    /// <summary>
    /// Texture changes per recorded frame: a call drawn with another texture than the call before it (a rectangle
    /// draws with the shapes texture, a text with its font's) ends the batch's draw and starts another.
    /// </summary>
    public double SwitchesPerFrame => _switches / (double)Math.Max(1, FrameEnds.Count);

    public void Rectangle(Rectangle r, Vector2 origin, float rotation, Color colour) =>
        Add(new DrawRecord { Kind = DrawKind.Rectangle, Dest = r, Origin = origin, Rotation = rotation, Colour = colour });

    public void Texture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint) =>
        Add(new DrawRecord { Kind = DrawKind.Texture, Device = texture, Source = source, Dest = dest, Origin = origin, Rotation = rotation, Colour = tint });

    public void Text(Font font, sbyte* text, Vector2 position, float size, float spacing, Color colour) =>
        Add(new DrawRecord { Kind = DrawKind.Text, Bound = font.Texture.Id, Device = font.Texture, Font = font, Text = (nint)text, Origin = position, Size = size, Spacing = spacing, Colour = colour });

    public void Shapes(Texture2D texture, Rectangle source) =>
        Add(new DrawRecord { Kind = DrawKind.Shapes, Device = texture, Source = source });

    public void Clip(int x, int y, int width, int height) =>
        Add(new DrawRecord { Kind = DrawKind.Clip, Dest = new Rectangle(x, y, width, height) });

    public void EndClip() => Add(new DrawRecord { Kind = DrawKind.EndClip });

    public void RoundedLines(Rectangle r, float roundness, int segments, float thickness, Color colour) =>
        Add(new DrawRecord { Kind = DrawKind.RoundedLines, Dest = r, Rotation = roundness, Segments = segments, Size = thickness, Colour = colour });

    private void Add(in DrawRecord record)
    {
        if (_frameCount == _frame.Length)
        {
            // Only when a frame drew far more than planned; the growth is counted in that frame's bytes.
            Array.Resize(ref _frame, _frame.Length * 2);
        }
        _frame[_frameCount++] = record;
    }

    /// <summary>Called between a frame's work and its buffer swap, while its textures and texts are alive.</summary>
    public void EndFrame()
    {
        // Inside the work the calls go to one frame's buffer, which stays in the cache; the run's record, many
        // megabytes written once, is filled from it here, outside the work.
        if (_count + _frameCount > _records.Length)
        {
            Array.Resize(ref _records, Math.Max(_records.Length * 2, _count + _frameCount));
        }
        Array.Copy(_frame, 0, _records, _count, _frameCount);
        _count += _frameCount;
        _frameCount = 0;
        if (_shapes == 0)
        {
            _shapes = Rlgl.GetTextureIdDefault();
        }
        var bound = 0u;
        for (var i = _frameStart; i < _count; i++)
        {
            ref var r = ref _records[i];
            var drawnWith = r.Kind switch
            {
                DrawKind.Rectangle or DrawKind.RoundedLines => _shapes,
                DrawKind.Texture => r.Device.Id,
                DrawKind.Text => r.Bound,
                _ => bound,
            };
            if (bound != 0 && drawnWith != bound)
            {
                _switches++;
            }
            bound = drawnWith;
            if (r.Kind == DrawKind.Shapes)
            {
                _shapes = r.Device.Id;
            }
            if (r.Kind is DrawKind.Texture or DrawKind.Shapes or DrawKind.Text)
            {
                var slot = TextureSlot(r.Device);
                r.Slot = slot;
                if (r.Kind == DrawKind.Text)
                {
                    r.FontSlot = FontSlot(r.Font, slot);
                }
                if (r.Kind == DrawKind.Texture && !Textures[slot].Tiled && ReachesPast(r.Source, r.Device))
                {
                    Textures[slot] = (Textures[slot].Pixels, true);
                }
            }
            if (r.Kind == DrawKind.Text)
            {
                // The program's texts keep their buffers while they stay the same, so a buffer seen before with the
                // same bytes is the same text, and the frame allocates nothing for it.
                var drawn = MemoryMarshal.CreateReadOnlySpanFromNullTerminated((byte*)r.Text);
                if (!_texts.TryGetValue(r.Text, out var owned) || !drawn.SequenceEqual(MemoryMarshal.CreateReadOnlySpanFromNullTerminated((byte*)owned)))
                {
                    owned = (nint)NativeMemory.Alloc((nuint)drawn.Length + 1);
                    drawn.CopyTo(new Span<byte>((byte*)owned, drawn.Length));
                    ((byte*)owned)[drawn.Length] = 0;
                    _owned.Add(owned);
                    _texts[r.Text] = owned;
                }
                r.Text = owned;
            }
        }
        _frameStart = _count;
        FrameEnds.Add(_count);
    }

    private int TextureSlot(Texture2D device)
    {
        var key = (device.Id, device.Width, device.Height);
        if (!_slots.TryGetValue(key, out var slot))
        {
            slot = Textures.Count;
            _slots.Add(key, slot);
            Textures.Add((Raylib.LoadImageFromTexture(device), false));
        }
        return slot;
    }

    /// <summary>The slot of a font, its glyph table copied when first seen (the program frees its own when it ends).</summary>
    private int FontSlot(Font font, int textureSlot)
    {
        if (_fontSlots.TryGetValue((nint)font.Recs, out var slot))
        {
            return slot;
        }
        var recs = (Rectangle*)NativeMemory.Alloc((nuint)(font.GlyphCount * sizeof(Rectangle)));
        var glyphs = (GlyphInfo*)NativeMemory.Alloc((nuint)(font.GlyphCount * sizeof(GlyphInfo)));
        for (var i = 0; i < font.GlyphCount; i++)
        {
            recs[i] = font.Recs[i];
            // Drawing reads a glyph's code, offsets and advance; its picture stays with the program.
            glyphs[i] = font.Glyphs[i] with { Image = default };
        }
        _owned.Add((nint)recs);
        _owned.Add((nint)glyphs);
        slot = Fonts.Count;
        _fontSlots.Add((nint)font.Recs, slot);
        Fonts.Add((font with { Recs = recs, Glyphs = glyphs, Texture = default }, textureSlot));
        return slot;
    }

    private static bool ReachesPast(Rectangle source, Texture2D device)
    {
        var x0 = MathF.Min(source.X, source.X + source.Width);
        var x1 = MathF.Max(source.X, source.X + source.Width);
        var y0 = MathF.Min(source.Y, source.Y + source.Height);
        var y1 = MathF.Max(source.Y, source.Y + source.Height);
        return x0 < -0.5f || y0 < -0.5f || x1 > device.Width + 0.5f || y1 > device.Height + 0.5f;
    }

    public void Dispose()
    {
        foreach (var p in _owned)
        {
            NativeMemory.Free((void*)p);
        }
        _owned.Clear();
        _texts.Clear();
        foreach (var (pixels, _) in Textures)
        {
            Raylib.UnloadImage(pixels);
        }
        Textures.Clear();
    }
}

internal enum DrawKind : byte
{
    Rectangle,
    Texture,
    Text,
    Clip,
    EndClip,
    Shapes,
    RoundedLines,
}

internal struct DrawRecord
{
    public DrawKind Kind;
    public Texture2D Device;
    public uint Bound;
    public int Slot;
    public Rectangle Source;
    public Rectangle Dest;
    public Vector2 Origin;
    public float Rotation;
    public Color Colour;
    public nint Text;
    public Font Font;
    public int FontSlot;
    public int Segments;
    public float Size;
    public float Spacing;
}
