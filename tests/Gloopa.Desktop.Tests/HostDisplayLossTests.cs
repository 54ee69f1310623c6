using System.Text.RegularExpressions;

namespace Gloopa.Desktop.Tests;

/// <summary>
/// The display going away under the real program (its X server killed, as when a session ends or a forwarded
/// display drops): the X library ends the process, but the running score is stored before it does.
/// </summary>
public partial class HostDisplayLossTests
{
    [WindowVirtualScreenFact]
    public void TheRunningScoreIsStoredWhenTheDisplayGoesAway()
    {
        using var folder = new HostTestFolder();
        // The scripted key (mute) only marks a moment four seconds in, when the autopilot is in its first run.
        using var game = HostGameProcess.InWindow("--autoplay", "--script", "key@240:M", "--verbose", "--no-services", "--data-dir", folder.Path);
        Assert.True(game.WaitForLine("script: key M at frame 240", ProgramPatience.Whole), "the game did not get going:\n" + game.Output);

        KillTheDisplayOf(game.GamePid);
        var (exit, output) = game.WaitForExit(ProgramPatience.Whole);

        var log = File.ReadAllText(Path.Combine(folder.Path, "gloopa.log"));
        Assert.True(exit is 0 or 1, $"exit {exit}:\n{output}");
        Assert.Contains("[error] window: the connection to the display is lost; the game ends here", log, StringComparison.Ordinal);
        // The autopilot is in a run nearly all the time; when it was, that run's points are what the settings hold.
        if (LeftWith().Match(log) is { Success: true } left)
        {
            var settings = File.ReadAllText(Path.Combine(folder.Path, "settings.json"));
            Assert.Matches($"\"LAST_SCORE\": {left.Groups[1].Value}[,\\s]", settings);
        }
    }

    /// <summary>Kills the Xvfb of the game's virtual screen, found by the cookie folder the screen's script gave both.</summary>
    private static void KillTheDisplayOf(int gamePid)
    {
        var environment = File.ReadAllText($"/proc/{gamePid}/environ").Split('\0');
        var cookie = environment.Single(v => v.StartsWith("XAUTHORITY=", StringComparison.Ordinal))["XAUTHORITY=".Length..];
        var server = Path.Combine(Path.GetDirectoryName(cookie)!, "server");
        foreach (var process in System.Diagnostics.Process.GetProcessesByName("Xvfb"))
        {
            using (process)
            {
                string arguments;
                try
                {
                    arguments = File.ReadAllText($"/proc/{process.Id}/cmdline").Replace('\0', ' ');
                }
                catch (IOException)
                {
                    continue;
                }
                // The command line's arguments end in NULs, each now a blank.
                if (arguments.Contains("-auth " + server + " ", StringComparison.Ordinal))
                {
                    process.Kill();
                    return;
                }
            }
        }
        Assert.Fail("the virtual screen's X server was not found (cookie " + cookie + ")");
    }

    [GeneratedRegex("pause: the run is left with (\\d+) points")]
    private static partial Regex LeftWith();
}
