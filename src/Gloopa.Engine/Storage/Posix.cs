using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Gloopa.Engine.Storage;

/// <summary>
/// The few libc calls the player's files need and .NET does not offer: opening without blocking on a FIFO,
/// asking an open file what kind it is, and the kernel's advisory lock. Linux only; the values of the flags
/// are those of the Linux ABI on x86-64 and arm64.
/// </summary>
internal static class Posix
{
    private const int ReadOnly = 0;
    private const int ReadWrite = 2;
    private const int Create = 0x40;
    private const int NoControllingTerminal = 0x100;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int EmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const int WouldBlock = 11;
    private const int Interrupted = 4;

    /// <summary>Size of the kernel's struct statx, whose layout is the same on every architecture.</summary>
    private const int StatxBytes = 256;

    /// <summary>Offset of stx_mode (a 16-bit field) in struct statx.</summary>
    private const int StatxModeOffset = 28;

    private const int TypeMask = 0xF000;

    public static bool IsAvailable => OperatingSystem.IsLinux();

    /// <summary>Opens for reading without waiting for a FIFO's writer; the handle owns the descriptor.</summary>
    public static SafeFileHandle OpenForReading(string path, out int errno) =>
        Open(path, ReadOnly | NonBlocking | NoControllingTerminal | CloseOnExec, 0, out errno);

    /// <summary>Opens (creating it with mode 0644 when missing) for reading and writing.</summary>
    public static SafeFileHandle OpenOrCreate(string path, out int errno) =>
        Open(path, ReadWrite | Create | NoControllingTerminal | CloseOnExec, 0x1A4, out errno);

    /// <summary>The kind of the open file, or null when the kernel would not say.</summary>
    public static FileKind? KindOf(SafeFileHandle handle)
    {
        var buffer = new byte[StatxBytes];
        if (statx((int)handle.DangerousGetHandle(), string.Empty, EmptyPath, StatxType, buffer) != 0)
        {
            return null;
        }
        return (BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(StatxModeOffset)) & TypeMask) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0x1000 => FileKind.Fifo,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
    }

    /// <summary>Whether <paramref name="path"/> names a FIFO, told without waiting for its writer; false on other systems.</summary>
    public static bool IsFifo(string path)
    {
        if (!IsAvailable)
        {
            return false;
        }
        using var handle = OpenForReading(Path.GetFullPath(path), out _);
        return !handle.IsInvalid && KindOf(handle) == FileKind.Fifo;
    }

    /// <summary>
    /// Takes the kernel's exclusive advisory lock on the open file without waiting. False (errno 11) when another
    /// open file holds it. The kernel drops the lock when the last descriptor of the file closes, also when the
    /// process is killed.
    /// </summary>
    public static bool TryLockExclusive(SafeFileHandle handle, out int errno)
    {
        while (true)
        {
            if (flock((int)handle.DangerousGetHandle(), LockExclusive | LockNonBlocking) == 0)
            {
                errno = 0;
                return true;
            }
            errno = Marshal.GetLastPInvokeError();
            if (errno != Interrupted)
            {
                return false;
            }
        }
    }

    public static bool IsHeldElsewhere(int errno) => errno == WouldBlock;

    /// <summary>The system's text for an errno value.</summary>
    public static string Describe(int errno) => Marshal.GetPInvokeErrorMessage(errno);

    private static SafeFileHandle Open(string path, int flags, int mode, out int errno)
    {
        int fd;
        do
        {
            fd = open(path, flags, mode);
            errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        }
        while (fd < 0 && errno == Interrupted);
        return new SafeFileHandle(fd, ownsHandle: fd >= 0);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}

internal enum FileKind
{
    Regular,
    Directory,
    Fifo,
    CharacterDevice,
    BlockDevice,
    Socket,
    Other,
}
