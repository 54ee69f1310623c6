using System.Diagnostics;

namespace Gloopa.LocalServices.Tests;

/// <summary>
/// A tmpfs of a few hundred kilobytes mounted for one test, to make a real full or read-only disk. Mounting needs
/// root, which CI and the dev machines have; elsewhere <see cref="TryMount"/> gives null.
/// </summary>
internal sealed class SmallTmpfs : IDisposable
{
    private SmallTmpfs(string path)
    {
        Path = path;
    }

    public string Path { get; }

    public static SmallTmpfs? TryMount(int kilobytes)
    {
        if (Environment.UserName != "root")
        {
            return null;
        }

        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gloopa-tmpfs-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(path);
        Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", path);
        return new SmallTmpfs(path);
    }

    public void MakeReadOnly()
    {
        Run("mount", "-o", "remount,ro", Path);
    }

    /// <summary>Writes a file until the disk says it is full.</summary>
    public void Fill()
    {
        using var filler = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                filler.Write(block);
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    public void Empty()
    {
        File.Delete(System.IO.Path.Combine(Path, "filler"));
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        Directory.Delete(Path);
    }

    private static void Run(string file, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(file, arguments) { RedirectStandardError = true })!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', arguments)}: {errors}");
        }
    }
}
