using Gloopa.Engine.Storage;
using static Gloopa.Desktop.Tests.WindowRun;

namespace Gloopa.Desktop.Tests;

/// <summary>
/// What a player meets around the game in the real window: the last score on the menu, the developer log only
/// in developer mode, the offline cover's RETRY and QUIT, mute, a page no browser opened, and a quiet console.
/// </summary>
public class WindowServiceTests
{
    private const string Screen = "1280x1200";

    private static bool IsSoftText(byte r, byte g, byte b) => r > 150 && g > 150 && b > 170;

    [WindowVirtualScreenFact]
    public void TheMenuShowsTheLastScoreAboveTheBest()
    {
        using var fresh = Start(Screen, "--frames", "10");
        fresh.AssertEndedWell();
        // Nothing where the last score goes before a run was ever played. The star field drifts through the slot from
        // random places (a sparkle there is ~35 such pixels, the line "last: 7" ~670), so the bound leaves room for stars.
        Assert.True(fresh.Shot().Count(150, 128, 390, 172, IsSoftText) < 250, "something is written where the last score goes");
        using (var settings = fresh.Settings().Also(s =>
        {
            s.SetInt("LAST_SCORE", 7);
            s.SetInt("BEST_SCORE", 30);
        }))
        {
        }
        using var played = Again(fresh, Screen, "--frames", "10");
        played.AssertEndedWell();
        var shot = played.Shot();
        Assert.True(shot.Count(150, 128, 390, 172, IsSoftText) > 300, "no last score on the menu");
        Assert.True(shot.Count(150, 180, 390, 220, IsSoftText) > 300, "no best score on the menu");
    }

    [WindowVirtualScreenFact]
    public void TheDeveloperLogToggleShowsOnlyInDeveloperModeAndItsPanelHoldsTheLog()
    {
        using var player = Start(Screen, "--frames", "30", "--script", "click@10:ButtonDevLog");
        player.AssertEndedWell();
        Assert.Contains("script: no active button named ButtonDevLog at frame 10", player.LogFile, StringComparison.Ordinal);

        using var dev = Start(Screen, "--frames", "40", "--dev", "--script", "click@10:ButtonDevLog");
        dev.AssertEndedWell();
        Assert.Contains("script: click ButtonDevLog at frame 10", dev.LogFile, StringComparison.Ordinal);
        // The panel (500 x 596 units in the middle) is full of log lines.
        Assert.True(dev.Shot().Count(30, 230, 510, 800, IsSoftText) > 2000, "the developer log panel shows no lines");
    }

    [WindowVirtualScreenFact]
    public void OfflineRetryShowsItIsCheckingAndQuitIsWithinReach()
    {
        using var folder = new HostTestFolder();
        var config = Path.Combine(folder.Path, "offline.json");
        // Nothing listens on port 1: every probe and every backend request fails at once.
        File.WriteAllText(config, """{ "Services": "http://127.0.0.1:1" }""");

        using var retry = Start(Screen, "--frames", "64", "--config", config, "--script", "click@60:ButtonRetry");
        retry.AssertEndedWell();
        Assert.Contains("offline: retry pressed", retry.LogFile, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", retry.Output, StringComparison.Ordinal);
        var shot = retry.Shot();
        // The RETRY button (260 x 70 at the middle) is no longer orange while it checks, and its label is there.
        Assert.True(shot.Share(180, 510, 360, 550, Picture.IsOrange) < 0.2, "the retry button did not change");
        Assert.True(shot.Count(140, 510, 400, 550, (r, g, b) => r > 150 && g > 150 && b > 150) > 150, "the checking label is not shown");
        // QUIT under the box.
        Assert.True(shot.Count(160, 690, 380, 730, Picture.IsWhite) > 100, "QUIT is not on the cover");

        using var quit = Start(Screen, "--frames", "400", "--config", config, "--script", "click@60:ButtonOfflineQuit");
        quit.AssertEndedWell();
        Assert.Contains("frames: 61,", quit.Stdout, StringComparison.Ordinal);

        // Expected network failures: one line each on the console, their stack traces only in the log file.
        Assert.Contains("qx: normal ad error on request: cannot connect", quit.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", quit.Output, StringComparison.Ordinal);
        Assert.Contains("   at ", quit.LogFile, StringComparison.Ordinal);
    }

    [WindowVirtualScreenFact]
    public void MMutesAndTheNextStartRemembersIt()
    {
        using var first = Start(Screen, "--frames", "30", "--script", "key@10:M");
        first.AssertEndedWell();
        Assert.Contains("sound: muted", first.LogFile, StringComparison.Ordinal);
        Assert.Equal(1, first.Settings().GetInt("MUTED", 0));
        Assert.True(first.Shot().Count(40, 300, 500, 390, Picture.IsWhite) > 300, "no notice that the sound is off");

        using var second = Again(first, Screen, "--frames", "30", "--script", "key@10:M");
        second.AssertEndedWell();
        Assert.Contains("sound: muted (kept from the last time)", second.LogFile, StringComparison.Ordinal);
        Assert.Contains("sound: unmuted", second.LogFile, StringComparison.Ordinal);
        Assert.Equal(0, second.Settings().GetInt("MUTED", 1));
    }

    [WindowVirtualScreenFact]
    public void MoreGamesWithoutABrowserShowsItsAddress()
    {
        using var folder = new HostTestFolder();
        var config = Path.Combine(folder.Path, "more.json");
        File.WriteAllText(config, """{ "MoreGamesUrl": "https://games.example/more" }""");

        using var run = Start(Screen, "--frames", "60", "--config", config, "--script", "click@10:ButtonMoreGames");

        run.AssertEndedWell();
        Assert.Contains("open address: no browser to open https://games.example/more", run.LogFile, StringComparison.Ordinal);
        var shot = run.Shot();
        // A dark box across the game area a third of the way down, with the address in white.
        Assert.True(shot.Share(40, 300, 500, 390, (r, g, b) => r < 60 && g < 60 && b < 80) > 0.5, "no notice box");
        Assert.True(shot.Count(40, 300, 500, 390, Picture.IsWhite) > 300, "no address in the box");
    }

    [WindowVirtualScreenFact]
    public void TheConsoleShowsTheNotableLinesAndVerboseShowsEverything()
    {
        using var quiet = Start(Screen, "--frames", "20");
        quiet.AssertEndedWell();
        Assert.Contains("started, data folder", quiet.Stdout, StringComparison.Ordinal);
        Assert.Contains("services: local services on", quiet.Stdout, StringComparison.Ordinal);
        Assert.Contains("quit", quiet.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("font: ", quiet.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("http: GET", quiet.Stdout, StringComparison.Ordinal);
        Assert.Contains("http: GET", quiet.LogFile, StringComparison.Ordinal);
        Assert.True(quiet.Stdout.Split('\n').Length < 12, "the console is not quiet:\n" + quiet.Stdout);

        using var verbose = Start(Screen, "--frames", "20", "--verbose");
        verbose.AssertEndedWell();
        Assert.Contains("font: ", verbose.Stdout, StringComparison.Ordinal);
        Assert.Contains("http: GET", verbose.Stdout, StringComparison.Ordinal);
    }
}

internal static class SettingsStoreExtensions
{
    /// <summary>Changes the settings and writes them, as the program would have.</summary>
    public static IDisposable Also(this SettingsStore store, Action<SettingsStore> change)
    {
        change(store);
        store.Save();
        return new Nothing();
    }

    private sealed class Nothing : IDisposable
    {
        public void Dispose()
        {
        }
    }
}
