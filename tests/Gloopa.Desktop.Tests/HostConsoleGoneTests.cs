namespace Gloopa.Desktop.Tests;

/// <summary>
/// A console that refuses every write (output to a full device; a terminal that closed answers with I/O errors the
/// same way) costs the real program nothing: it plays, stops in order, saves its settings and exits 0, and the log
/// file has every line.
/// </summary>
public class HostConsoleGoneTests
{
    [WindowVirtualScreenFact]
    public void AConsoleThatRefusesEveryWriteDoesNotEndTheGame()
    {
        using var folder = new HostTestFolder();

        using var game = HostGameProcess.InWindowWritingTo("/dev/full", "--frames", "60", "--no-services", "--data-dir", folder.Path);
        var (exit, output) = game.WaitForExit(ProgramPatience.Whole);

        var log = File.ReadAllText(Path.Combine(folder.Path, "gloopa.log"));
        Assert.True(exit == 0, $"exit {exit}:\n{output}\n{log}");
        Assert.Contains("frames: 60,", log, StringComparison.Ordinal);
        Assert.Contains(" quit\n", log, StringComparison.Ordinal);
        // The window's placement is saved at the end of the loop: the stop got that far.
        Assert.Contains("\"WINDOW_WIDTH\"", File.ReadAllText(Path.Combine(folder.Path, "settings.json")), StringComparison.Ordinal);
    }
}
