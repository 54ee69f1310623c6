using Microsoft.Win32.SafeHandles;

namespace Gloopa.Engine.Storage;

/// <summary>
/// One game process per data folder: the kernel's exclusive advisory lock (flock) on <see cref="FileName"/> in
/// the folder, held for the life of the process. The kernel drops it when the process ends in any way, a
/// SIGKILL included, so a lock is never left behind; the file itself stays and is never written.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "gloopa.lock";

    private readonly SafeFileHandle _handle;

    private DataFolderLock(SafeFileHandle handle)
    {
        _handle = handle;
    }

    /// <summary>
    /// Takes the folder's lock without waiting. Null with <paramref name="heldElsewhere"/> set when another
    /// process holds it; null with <paramref name="problem"/> when the lock file cannot be opened (a read-only
    /// folder, say), in which case the caller goes on unlocked.
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out bool heldElsewhere, out string? problem)
    {
        heldElsewhere = false;
        problem = null;
        if (!Posix.IsAvailable)
        {
            problem = "folder locks are only taken on Linux";
            return null;
        }
        var path = Path.Combine(folder, FileName);
        var handle = Posix.OpenOrCreate(path, out var errno);
        if (handle.IsInvalid)
        {
            // A read-only folder that holds the file from an earlier start can still be locked: flock needs no write access.
            handle = Posix.OpenForReading(path, out _);
        }
        if (handle.IsInvalid)
        {
            problem = Posix.Describe(errno);
            return null;
        }
        if (Posix.TryLockExclusive(handle, out errno))
        {
            return new DataFolderLock(handle);
        }
        handle.Dispose();
        heldElsewhere = Posix.IsHeldElsewhere(errno);
        problem = heldElsewhere ? null : Posix.Describe(errno);
        return null;
    }

    /// <summary>Closing the file releases the lock.</summary>
    public void Dispose() => _handle.Dispose();
}
