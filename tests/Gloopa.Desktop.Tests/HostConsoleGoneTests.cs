namespace Gloopa.Desktop.Tests;

/// <summary>
/// A console that refuses every write costs the real program nothing: it plays, stops in order, saves its settings
/// and exits 0, and the log file has every line. Output to a full device fails as a terminal that closed does (an
/// I/O error at every write); with the standard output and error closed at the start, the runtime's own first
/// descriptors take their numbers, and a write there is refused as a descriptor not open for writing.
/// </summary>
public class HostConsoleGoneTests
{
    [WindowVirtualScreenTheory]
    [InlineData(">/dev/full 2>&1")]
    [InlineData(">&- 2>&-")]
    public void AConsoleThatRefusesEveryWriteDoesNotEndTheGame(string console)
    {
        using var folder = new HostTestFolder();

        using var game = HostGameProcess.InWindowWithConsole(console, "--frames", "60", "--no-services", "--data-dir", folder.Path);
        var (exit, output) = game.WaitForExit(ProgramPatience.Whole);

        var log = File.ReadAllText(Path.Combine(folder.Path, "gloopa.log"));
        Assert.True(exit == 0, $"exit {exit}:\n{output}\n{log}");
        Assert.Contains("frames: 60,", log, StringComparison.Ordinal);
        Assert.Contains(" quit\n", log, StringComparison.Ordinal);
        // The window's placement is saved at the end of the loop: the stop got that far.
        Assert.Contains("\"WINDOW_WIDTH\"", File.ReadAllText(Path.Combine(folder.Path, "settings.json")), StringComparison.Ordinal);
    }
}
