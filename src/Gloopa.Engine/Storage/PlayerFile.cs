namespace Gloopa.Engine.Storage;

/// <summary>
/// Reads a file the player (or anyone with the folder) may have put anything in: only a regular file is read,
/// and never more than a bound. A FIFO is refused without waiting for its writer, a device (which reports a
/// length of 0 and may never end) and a folder are refused by their kind, and a file past the bound is refused
/// after reading one byte more than the bound, whatever length it reports.
/// </summary>
public static class PlayerFile
{
    /// <summary>The whole file, or null with <paramref name="problem"/> saying why not and <paramref name="status"/> what kind of why.</summary>
    public static byte[]? TryRead(string path, int maxBytes, out PlayerFileStatus status, out string? problem)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        status = PlayerFileStatus.Unreadable;
        problem = null;
        try
        {
            using var handle = Open(path, out status, out problem);
            if (handle is null)
            {
                return null;
            }
            status = PlayerFileStatus.TooLarge;
            var buffer = new byte[Math.Min(maxBytes + 1L, 64 * 1024)];
            var length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > maxBytes)
                    {
                        problem = $"it holds more than the {maxBytes} allowed bytes";
                        return null;
                    }
                    Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, maxBytes + 1L));
                }
                var n = RandomAccess.Read(handle, buffer.AsSpan(length), length);
                if (n == 0)
                {
                    break;
                }
                length += n;
            }
            if (length > maxBytes)
            {
                problem = $"it holds more than the {maxBytes} allowed bytes";
                return null;
            }
            Array.Resize(ref buffer, length);
            status = PlayerFileStatus.Read;
            return buffer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            status = PlayerFileStatus.Unreadable;
            problem = e.Message;
            return null;
        }
    }

    private static Microsoft.Win32.SafeHandles.SafeFileHandle? Open(string path, out PlayerFileStatus status, out string? problem)
    {
        status = PlayerFileStatus.NotAFile;
        problem = null;
        if (!Posix.IsAvailable)
        {
            if (Directory.Exists(path))
            {
                problem = "it is a folder, not a file";
                return null;
            }
            if (!File.Exists(path))
            {
                status = PlayerFileStatus.Missing;
                problem = "it does not exist";
                return null;
            }
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        var handle = Posix.OpenForReading(Path.GetFullPath(path), out var errno);
        if (handle.IsInvalid)
        {
            status = errno == 2 ? PlayerFileStatus.Missing : PlayerFileStatus.Unreadable;
            problem = errno == 2 ? "it does not exist" : Posix.Describe(errno);
            return null;
        }
        var kind = Posix.KindOf(handle);
        if (kind == FileKind.Regular)
        {
            return handle;
        }
        handle.Dispose();
        problem = kind switch
        {
            FileKind.Directory => "it is a folder, not a file",
            FileKind.Fifo => "it is a FIFO (named pipe), not a file",
            FileKind.CharacterDevice or FileKind.BlockDevice => "it is a device, not a file",
            FileKind.Socket => "it is a socket, not a file",
            null => "its kind cannot be told",
            _ => "it is not a regular file",
        };
        return null;
    }
}

public enum PlayerFileStatus
{
    Read,
    Missing,

    /// <summary>A folder, FIFO, device or socket: never opened for reading.</summary>
    NotAFile,
    TooLarge,
    Unreadable,
}
