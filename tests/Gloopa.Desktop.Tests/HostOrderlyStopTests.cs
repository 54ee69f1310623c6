using Gloopa.Desktop.Window;
using Gloopa.Engine.Diagnostics;
using Gloopa.Engine.Storage;

namespace Gloopa.Desktop.Tests;

/// <summary>
/// The end of a run of the real program, now that the services stop from its last step on and the sound device
/// opens after its first frame: still the frame statistics, then the quit line, the window's place saved, the
/// services' database closed in order, and exit code 0; and the sound device was opened.
/// </summary>
public class HostOrderlyStopTests
{
    private static readonly TimeSpan Patience = ProgramPatience.Whole;

    [WindowVirtualScreenFact]
    public void ARunEndsWithItsLinesItsSettingsSavedAndTheServicesDatabaseClosed()
    {
        using var folder = new HostTestFolder();
        using var game = HostGameProcess.InWindow("--frames", "40", "--data-dir", folder.Path, "--verbose");

        var (exit, output) = game.WaitForExit(Patience);

        Assert.True(exit == 0, $"the program ended with {exit}:\n{output}");
        var lines = output.Split('\n');
        var first = Array.FindIndex(lines, l => l.StartsWith("first frame drawn after", StringComparison.Ordinal));
        var opened = Array.IndexOf(lines, "audio: sound device open");
        var stats = Array.FindIndex(lines, l => l.StartsWith("frames: 40", StringComparison.Ordinal));
        var quit = Array.IndexOf(lines, "quit");
        Assert.True(first >= 0 && opened > first, "the sound device was not opened after the first frame:\n" + output);
        Assert.True(stats >= 0 && quit > stats, "no frame statistics followed by the quit line:\n" + output);
        Assert.Contains("services: local services on http://127.0.0.1:", output, StringComparison.Ordinal);
        Assert.Contains("top 20: []", output, StringComparison.Ordinal);

        using (var log = new EngineLog(null, console: false))
        {
            var settings = new SettingsStore(Path.Combine(folder.Path, "settings.json"), log);
            Assert.True(settings.HasKey(WindowPlacement.WidthKey), "the window's placement was not saved");
        }
        // The database runs in write-ahead mode: a closed one leaves no -wal file, one cut off by the end of the process does.
        var database = Path.Combine(folder.Path, "local-services", "gloopa-services.db");
        Assert.True(File.Exists(database), "no services database");
        Assert.False(File.Exists(database + "-wal"), "the services' database was not closed before the process ended");
    }

    [WindowVirtualScreenFact]
    public void ARunShorterThanTheServicesStartStillSaysHowTheyStartedAndLosesNoLogLine()
    {
        using var folder = new HostTestFolder();
        using var game = HostGameProcess.InWindow("--frames", "1", "--data-dir", folder.Path);

        var (exit, output) = game.WaitForExit(Patience);

        Assert.True(exit == 0, $"the program ended with {exit}:\n{output}");
        Assert.Contains("services: local services on http://127.0.0.1:", output, StringComparison.Ordinal);
        Assert.DoesNotContain("not written to", output, StringComparison.Ordinal);
        Assert.Contains("services: local services on", File.ReadAllText(Path.Combine(folder.Path, "gloopa.log")), StringComparison.Ordinal);
    }

    [WindowVirtualScreenFact]
    public void AStartWhoseLogFileCannotBeOpenedSaysSoInItsFirstLine()
    {
        using var folder = new HostTestFolder();
        Directory.CreateDirectory(Path.Combine(folder.Path, "gloopa.log"));
        using var game = HostGameProcess.InWindow("--frames", "3", "--no-services", "--data-dir", folder.Path);

        var (exit, output) = game.WaitForExit(Patience);

        Assert.True(exit == 0, $"the program ended with {exit}:\n{output}");
        var started = output.Split('\n').Single(l => l.Contains(": started, data folder ", StringComparison.Ordinal));
        Assert.Contains($"log file (none: {Path.Combine(folder.Path, "gloopa.log")} cannot be opened: ", started, StringComparison.Ordinal);
    }
}
