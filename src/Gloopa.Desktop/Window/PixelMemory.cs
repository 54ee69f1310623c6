using System.Runtime.InteropServices;

namespace Gloopa.Desktop.Window;

/// <summary>
/// Zeroed memory of its own, mapped from the kernel and unmapped when disposed (or finalised), for pixels that
/// are needed only until they are on the device. Given back, its pages are gone from the process at once; freed
/// in the garbage-collected heap they would mostly stay, in a region other objects still use, until the process
/// ends (and cost its teardown).
/// </summary>
internal sealed unsafe class PixelMemory : SafeHandle
{
    private const int ProtRead = 0x1;
    private const int ProtWrite = 0x2;
    private const int MapPrivate = 0x02;
    private const int MapAnonymous = 0x20;

    private readonly nuint _length;

    public PixelMemory(int length)
        : base(-1, ownsHandle: true)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        _length = (nuint)length;
        var start = Map(null, _length, ProtRead | ProtWrite, MapPrivate | MapAnonymous, -1, 0);
        if (start == -1)
        {
            throw new OutOfMemoryException($"{length} bytes of pixel memory could not be mapped (errno {Marshal.GetLastPInvokeError()})");
        }
        SetHandle(start);
    }

    public override bool IsInvalid => handle == -1;

    /// <summary>The bytes; empty once given back.</summary>
    public Span<byte> Bytes => IsClosed ? Span<byte>.Empty : new Span<byte>((void*)handle, (int)_length);

    protected override bool ReleaseHandle() => Unmap((void*)handle, _length) == 0;

    [DllImport("libc", EntryPoint = "mmap", SetLastError = true)]
    private static extern nint Map(void* address, nuint length, int protection, int flags, int fd, nint offset);

    [DllImport("libc", EntryPoint = "munmap", SetLastError = true)]
    private static extern int Unmap(void* address, nuint length);
}
