using System.Diagnostics;

namespace Gloopa.Desktop.Tests;

/// <summary>
/// The real program with its data folder on a small tmpfs, first full, then read-only: it plays on, saves
/// fail with their line, and it ends with exit code 0 and one line saying what was not written.
/// </summary>
public sealed class HostFullDiskTests : IDisposable
{
    private readonly HostTestFolder _folder = new();

    public void Dispose()
    {
        Run("umount", "-l", _folder.Path);
        _folder.Dispose();
    }

    [SmallTmpfsFact]
    public void AFullAndThenAReadOnlyFolderCostSavesButNotTheGame()
    {
        Assert.Equal(0, Run("mount", "-t", "tmpfs", "-o", "size=512k", "tmpfs", _folder.Path));
        // A first start writes the settings, the log and the lock file while there is room.
        AssertEnds(Game(), 0, "settings: cannot save", expectNotWritten: false);
        Fill(_folder.Path);

        AssertEnds(Game(), 0, "No space left on device", expectNotWritten: true);

        File.Delete(Path.Combine(_folder.Path, "fill"));
        Assert.Equal(0, Run("mount", "-o", "remount,ro", _folder.Path));
        AssertEnds(Game(), 0, "Read-only file system", expectNotWritten: true);
    }

    /// <summary>A short run whose volume keys make the game save its settings.</summary>
    private (int Exit, string Output) Game()
    {
        using var game = HostGameProcess.InWindow("--frames", "60", "--no-services", "--data-dir", _folder.Path, "--script", "volume@3:-2");
        return game.WaitForExit(ProgramPatience.Whole);
    }

    private static void AssertEnds((int Exit, string Output) run, int exit, string reason, bool expectNotWritten)
    {
        Assert.True(run.Exit == exit, $"exit {run.Exit}:\n{run.Output}");
        Assert.DoesNotContain("Unhandled exception", run.Output, StringComparison.Ordinal);
        var notWritten = run.Output.Split('\n').Where(l => l.StartsWith("gloopa: not written to ", StringComparison.Ordinal)).ToList();
        if (!expectNotWritten)
        {
            Assert.Empty(notWritten);
            Assert.DoesNotContain(reason, run.Output, StringComparison.Ordinal);
            return;
        }
        var line = Assert.Single(notWritten);
        Assert.Contains("settings saves", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.Contains("[error] settings: cannot save", run.Output, StringComparison.Ordinal);
    }

    internal static void Fill(string folder)
    {
        using var fill = new FileStream(Path.Combine(folder, "fill"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                fill.Write(block);
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    internal static int Run(string program, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        process.WaitForExit();
        return process.ExitCode;
    }
}

/// <summary>A test that mounts a small tmpfs and opens a window: skipped, with the reason, where it cannot.</summary>
public sealed class SmallTmpfsFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> Unavailable = new(Probe);

    public SmallTmpfsFactAttribute()
    {
        Skip = WindowVirtualScreenFactAttribute.Xvfb is null ? "Xvfb is not installed" : Unavailable.Value;
    }

    /// <summary>Why no tmpfs can be mounted here, or null when one can.</summary>
    private static string? Probe()
    {
        if (!Environment.IsPrivilegedProcess)
        {
            return "mounting a tmpfs needs root (CI runs as root)";
        }
        using var folder = new HostTestFolder();
        if (HostFullDiskTests.Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", folder.Path) != 0)
        {
            return "this machine does not let a test mount a tmpfs";
        }
        HostFullDiskTests.Run("umount", folder.Path);
        return null;
    }
}
