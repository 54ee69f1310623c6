namespace Gloopa.Desktop.Tests;

/// <summary>
/// SIGINT, SIGTERM and SIGHUP (the terminal the game runs from closing) sent to the real program: the same orderly
/// stop as closing the window, and exit code 0.
/// </summary>
public class HostSignalTests
{
    private static readonly TimeSpan Patience = ProgramPatience.Whole;

    [WindowVirtualScreenTheory]
    [InlineData("INT")]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public void AStopSignalEndsTheGameInOrder(string signal) => EndsInOrder(signal, game => game.Signal(signal));

    /// <summary>
    /// A terminal that closes hangs up on the game more than once: the kernel's SIGHUP and the shell's, which passes
    /// its own on to its jobs. The second comes while the first's stop is under way and must not break it (the
    /// running score is saved in that stop). Sent one after the other as the shell does; when the game has already
    /// ended, the second finds no process.
    /// </summary>
    [WindowVirtualScreenFact]
    public void AHangUpRepeatedDuringTheStopDoesNotBreakIt() => EndsInOrder("HUP", game =>
    {
        game.Signal("HUP");
        game.TrySignal("HUP");
    });

    /// <summary>
    /// A terminal that closes on ./play without a display hangs up on the game and on the virtual screen's script
    /// around it (one process group), and the script passes its hang-up on as SIGTERM while the game is already
    /// stopping. That echo must not break the stop either. (When the game has already ended, the script has too.)
    /// </summary>
    [WindowVirtualScreenFact]
    public void AHangUpEchoedAsATerminationByTheScreensScriptDoesNotBreakTheStop() => EndsInOrder("HUP", game =>
    {
        game.Signal("HUP");
        game.TrySignal("HUP", toStarted: true);
    });

    /// <summary>
    /// What `kill` of ./play's pid does on a machine without a display: the screen's script passes it on. (Its HUP
    /// is passed on too, but not tested: a test run started under nohup would have the script ignore HUP, and a
    /// shell cannot trap a signal ignored when it starts.)
    /// </summary>
    [WindowVirtualScreenFact]
    public void ATerminationSignalToTheVirtualScreenEndsTheGameInOrder() => EndsInOrder("TERM", game => game.SignalStarted("TERM"));

    private static void EndsInOrder(string signal, Action<HostGameProcess> send)
    {
        using var folder = new HostTestFolder();
        // The embedded services run too, so their stop is part of the orderly end.
        using var game = HostGameProcess.InWindow("--data-dir", folder.Path);
        Assert.True(game.WaitForLine("first frame drawn", Patience), "the game did not start:\n" + game.Output);

        send(game);
        var (exit, output) = game.WaitForExit(Patience);

        Assert.True(exit == 0, $"SIG{signal} ended the game with {exit}:\n{output}");
        var lines = output.Split('\n');
        var stats = Array.FindIndex(lines, l => l.StartsWith("frames: ", StringComparison.Ordinal));
        var quit = Array.IndexOf(lines, "quit");
        Assert.True(stats >= 0 && quit > stats, "no frame statistics followed by the quit line:\n" + output);
        Assert.Contains("services: local services on http://127.0.0.1:", output, StringComparison.Ordinal);
    }
}
