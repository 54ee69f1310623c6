using System.Runtime.InteropServices;
using System.Text;

namespace Gloopa.Desktop.Window;

/// <summary>
/// Zero-terminated UTF-8 copies of the texts drawn, kept in native memory so an unchanged text costs a
/// dictionary lookup a frame instead of an encoding and an allocation.
/// </summary>
internal sealed unsafe class TextCache : IDisposable
{
    /// <summary>More different texts than this (a long session of changing scores) and the cache starts over.</summary>
    private const int MaxEntries = 1024;

    // Both made at their full size, so a new text (a score reached for the first time) never grows them mid-run.
    private readonly Dictionary<string, nint> _buffers = new(MaxEntries, StringComparer.Ordinal);

    // The same string object drawn again (a text that did not change) is found by its identity, without
    // hashing its characters; only a new string object is looked up by its text.
    private readonly Dictionary<string, nint> _byIdentity = new(MaxEntries, ReferenceEqualityComparer.Instance);

    public int Count => _buffers.Count;

    public sbyte* Get(string text)
    {
        if (_byIdentity.TryGetValue(text, out var found))
        {
            return (sbyte*)found;
        }
        if (_buffers.TryGetValue(text, out found))
        {
            if (_byIdentity.Count >= MaxEntries)
            {
                _byIdentity.Clear();
            }
            _byIdentity.Add(text, found);
            return (sbyte*)found;
        }
        if (_buffers.Count >= MaxEntries)
        {
            Clear();
        }
        var bytes = Encoding.UTF8.GetByteCount(text);
        var buffer = (byte*)NativeMemory.Alloc((nuint)bytes + 1);
        fixed (char* chars = text)
        {
            Encoding.UTF8.GetBytes(chars, text.Length, buffer, bytes);
        }
        buffer[bytes] = 0;
        _buffers.Add(text, (nint)buffer);
        if (_byIdentity.Count >= MaxEntries)
        {
            _byIdentity.Clear();
        }
        _byIdentity.Add(text, (nint)buffer);
        return (sbyte*)buffer;
    }

    private void Clear()
    {
        // Over the pairs: the first walk of Values would make its collection object mid-run.
        foreach (var pair in _buffers)
        {
            NativeMemory.Free((void*)pair.Value);
        }
        _buffers.Clear();
        _byIdentity.Clear();
    }

    public void Dispose() => Clear();
}
