using System.IO.Pipes;
using System.Runtime.InteropServices;

namespace Gloopa.Desktop.Video;

/// <summary>
/// Widens the pipe a decoder writes its frames into. A pipe holds 64 KB by default, so each 640x360 picture
/// (~340 KB) went through it in pieces, the writer and the reader waking each other for every one; a pipe that
/// holds a few pictures takes a picture in one write and gives it in one read.
/// </summary>
internal static partial class PipeCapacity
{
    /// <summary>What Linux lets any user ask for (/proc/sys/fs/pipe-max-size); a larger request is refused.</summary>
    public const int Bytes = 1 << 20;

    private const int SetPipeSize = 1031;

    /// <summary>Asks for <see cref="Bytes"/>; a pipe that cannot be widened keeps working as it is.</summary>
    public static void Widen(Stream stream)
    {
        if (!OperatingSystem.IsLinux() || stream is not PipeStream pipe)
        {
            return;
        }
        var handle = pipe.SafePipeHandle;
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            Fcntl((int)handle.DangerousGetHandle(), SetPipeSize, Bytes);
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "fcntl")]
    private static partial int Fcntl(int fd, int command, int argument);
}
