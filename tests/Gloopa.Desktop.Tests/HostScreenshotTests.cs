namespace Gloopa.Desktop.Tests;

/// <summary>--screenshot to a place that cannot take it: no folder is made, one line says why, the exit code is not 0.</summary>
public class HostScreenshotTests
{
    [Fact]
    public void AMissingFolderIsRefusedBeforeTheRunAndNotMade()
    {
        var missing = Path.Combine(Path.GetTempPath(), "gloopa-no-such-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(missing, "dir", "last.png");
        using var folder = new HostTestFolder();

        using var game = HostGameProcess.WithoutWindow("--frames", "5", "--no-services", "--data-dir", folder.Path, "--screenshot", shot);
        var (exit, output) = game.WaitForExit(ProgramPatience.Whole);

        Assert.Equal(2, exit);
        Assert.Equal($"gloopa: --screenshot {shot}: the folder {Path.GetDirectoryName(shot)} does not exist", output.TrimEnd('\n'));
        Assert.False(Directory.Exists(missing));
    }

    [WindowVirtualScreenFact]
    public void AFolderThatRefusesThePictureFailsTheRunWithOneLine()
    {
        // /proc exists, and not even root can make a file in it.
        var shot = "/proc/gloopa-screenshot-" + Guid.NewGuid().ToString("N") + ".png";
        using var folder = new HostTestFolder();

        using var game = HostGameProcess.InWindow("--frames", "5", "--no-services", "--data-dir", folder.Path, "--screenshot", shot);
        var (exit, output) = game.WaitForExit(ProgramPatience.Whole);

        Assert.True(exit == 1, $"exit {exit}:\n{output}");
        Assert.Single(output.Split('\n'), l => l.StartsWith($"[error] screenshot: {shot} not saved (", StringComparison.Ordinal));
        Assert.False(File.Exists(shot));
    }
}
