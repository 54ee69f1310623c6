namespace Gloopa.Engine.Tests;

/// <summary>
/// A disk that refuses every write, as a full one does: the log file and the settings' temporary file are
/// device nodes of the kind of /dev/full, where each write fails with "No space left on device" (two nodes,
/// so the settings' own lock on theirs does not meet the log's). Nothing of it may leave the
/// engine as an exception; the refusals are counted for the line the program ends with.
/// </summary>
public sealed class DiskRefusalTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("gloopa-full-");

    public void Dispose() => _folder.Delete(recursive: true);

    [PrivilegedFact]
    public void A_full_disk_costs_log_lines_and_saves_but_never_throws()
    {
        FullDevice(Path.Combine(_folder.FullName, "gloopa.log"));
        var runtime = new GameRuntime(new RuntimeOptions { Clock = new Timing.ManualClock(), DataFolder = _folder.FullName, LogToConsole = false });
        // Made after the store has cleared away what an earlier save may have left.
        FullDevice(Path.Combine(_folder.FullName, "settings.json.tmp"));

        for (var i = 0; i < 100; i++)
        {
            runtime.Log.Info($"line {i} " + new string('x', 100));
        }
        runtime.Settings.SetInt("BEST_SCORE", 28);
        var saved = runtime.Settings.Save();
        var disposing = Record.Exception(runtime.Dispose);

        Assert.Null(disposing);
        Assert.False(saved);
        Assert.Equal(1, runtime.Settings.FailedSaves);
        Assert.Contains("No space left on device", runtime.Settings.SaveError);
        Assert.True(runtime.Log.FileLinesLost >= 100, $"{runtime.Log.FileLinesLost} lines counted as lost");
        Assert.Contains("No space left on device", runtime.Log.FileError);
        // The line about the refused save still reached the kept lines.
        Assert.Single(runtime.Log.Find("settings: cannot save"));
    }

    /// <summary>A node of the device behind /dev/full (character device 1, 7).</summary>
    private static void FullDevice(string path)
    {
        using var mknod = System.Diagnostics.Process.Start("mknod", [path, "c", "1", "7"]);
        mknod.WaitForExit();
        Assert.Equal(0, mknod.ExitCode);
    }
}

/// <summary>A test that makes device nodes or mounts: skipped, with the reason, when the tests do not run as root.</summary>
public sealed class PrivilegedFactAttribute : FactAttribute
{
    public PrivilegedFactAttribute()
    {
        if (!Environment.IsPrivilegedProcess)
        {
            Skip = "needs root (CI runs as root) to make a device node";
        }
    }
}
