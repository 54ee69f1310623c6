using EngineTexture = Gloopa.Engine.Rendering.Texture;

namespace Gloopa.Desktop.Window;

/// <summary>
/// A glyph as a picture for the game's atlas, its RGBA kept in its font's <see cref="PixelMemory"/> rather than in
/// an array of its own: the glyphs (~4 MB for both sizes) are read once, when the atlas is packed, and given back
/// with that memory when the font is drawn from the atlas, so they never take room in the collected heap that
/// would stay the process's until it ends. Its <see cref="EngineTexture.Pixels"/> are empty: only the atlas's
/// packing reads a cell, through <see cref="Rgba"/>.
/// </summary>
internal sealed class GlyphCell : EngineTexture
{
    private static readonly byte[] Placeholder = new byte[4];

    private readonly PixelMemory _memory;
    private readonly int _offset;

    public GlyphCell(string name, int width, int height, PixelMemory memory, int offset)
        : base(name, 1, 1, Placeholder)
    {
        Width = width;
        Height = height;
        Pixels = Array.Empty<byte>();
        _memory = memory;
        _offset = offset;
    }

    /// <summary>RGBA, rows from the top; empty once the font gave its memory back.</summary>
    public ReadOnlySpan<byte> Rgba => _memory.IsClosed ? ReadOnlySpan<byte>.Empty : _memory.Bytes.Slice(_offset, Width * Height * 4);
}
