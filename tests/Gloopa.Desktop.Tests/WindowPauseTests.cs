using System.Globalization;
using Gloopa.Engine.UI;
using static Gloopa.Desktop.Tests.WindowRun;

namespace Gloopa.Desktop.Tests;

/// <summary>
/// The pause and the panels in the real window: P, Escape and a lost focus pause; the pause panel lists its
/// controls and the keys; a panel takes no press in its first half second; the arrows and Enter drive it; the
/// space bar never presses a control of the revive offer.
/// </summary>
public class WindowPauseTests
{
    private const string Screen = "1280x1200";

    /// <summary>Some soft text (the key list) between two rows of the picture.</summary>
    private static bool IsSoftText(byte r, byte g, byte b) => r > 150 && g > 150 && b > 170;

    [WindowVirtualScreenFact]
    public void PPausesARunAndThePanelShowsResumeRestartQuitAndTheKeys()
    {
        using var run = Start(Screen, "--frames", "70", "--script", "click@5:ButtonStart,key@40:P");

        run.AssertEndedWell();
        Assert.Contains("pause: paused (P)", run.LogFile, StringComparison.Ordinal);
        Assert.Contains("ui: panel PausePanel shown", run.LogFile, StringComparison.Ordinal);
        var shot = run.Shot();
        // RESUME (orange) with the keyboard's ring round it, RESTART and QUIT below, the key list under them.
        Assert.True(shot.Share(150, 260, 390, 320, Picture.IsOrange) > 0.8, "the RESUME button is not shown");
        Assert.True(shot.Count(110, 236, 430, 246, Picture.IsWhite) > 150, "the focus ring is not round RESUME");
        Assert.True(shot.Count(200, 380, 340, 410, Picture.IsWhite) > 150, "RESTART is not shown");
        Assert.True(shot.Count(200, 475, 340, 505, Picture.IsWhite) > 100, "QUIT is not shown");
        Assert.True(shot.Count(40, 580, 500, 780, IsSoftText) > 1500, "the keys are not listed");
    }

    [WindowVirtualScreenFact]
    public void APanelTakesNoTapOrEnterInItsFirstHalfSecondButDoesAfter()
    {
        // Paused at 20; a tap on RESUME and Enter right after do nothing; P at 60 resumes; Enter at 62 finds no panel.
        // Were the early tap or Enter taken, the game would resume at 22 and P at 60 would pause it again.
        // The half second is real time and the script counts frames: a run whose frames 20 to 23 took most of it
        // (a loaded machine) cannot show what the guard does, so it is run again, a few times at most.
        for (var attempt = 1; ; attempt++)
        {
            using var run = Start(Screen, "--frames", "80", "--script", "key@20:P,tap@22:0.5:0.302,key@23:Enter,key@60:P,key@62:Enter");

            run.AssertEndedWell();
            var early = SecondsBetween(run.LogFile, "ui: panel PausePanel shown", "script: key Enter at frame 23");
            if (early > UiPanel.GuardSeconds - 0.15 && attempt < 3)
            {
                continue;
            }
            Assert.True(early <= UiPanel.GuardSeconds - 0.15, $"frames 20 to 23 took {early:F2} s in every run, past the panel's first half second");
            Assert.Single(Lines(run.LogFile, "pause: paused"));
            Assert.Single(Lines(run.LogFile, "pause: resumed"));
            return;
        }
    }

    [WindowVirtualScreenFact]
    public void TheArrowsMoveAVisibleFocusAndEnterPressesIt()
    {
        using (var focus = Start(Screen, "--frames", "70", "--script", "key@10:P,key@50:Down"))
        {
            focus.AssertEndedWell();
            var shot = focus.Shot();
            Assert.True(shot.Count(110, 346, 430, 354, Picture.IsWhite) > 150, "the ring is not round RESTART");
            Assert.True(shot.Count(110, 236, 430, 246, Picture.IsWhite) < 20, "the ring stayed round RESUME");
        }
        using var press = Start(Screen, "--frames", "90", "--script", "key@10:P,key@50:Down,key@52:Enter");
        press.AssertEndedWell();
        // RESTART ends the pause and reloads the scene.
        Assert.Single(Lines(press.LogFile, "pause: resumed"));
        Assert.Single(Lines(press.LogFile, "pause: restart, the scene reloads"));
    }

    [WindowVirtualScreenFact]
    public void LosingTheFocusPausesAndGettingItBackKeepsThePause()
    {
        using var run = Start(Screen, "--frames", "60", "--script", "click@5:ButtonStart,focus@30:lost,focus@40:gained");

        run.AssertEndedWell();
        Assert.Contains("pause: paused (focus lost)", run.LogFile, StringComparison.Ordinal);
        Assert.Contains("window: focus gained", run.LogFile, StringComparison.Ordinal);
        Assert.Empty(Lines(run.LogFile, "pause: resumed"));
        Assert.True(run.Shot().Share(150, 260, 390, 320, Picture.IsOrange) > 0.8, "the pause panel is not shown");
    }

    [WindowVirtualScreenFact]
    public void TheClickThatBringsTheWindowBackPressesNothingOnThePausePanel()
    {
        // Back from another window by a click in the middle of the game, where the pause panel has QUIT: the
        // click gives the focus back and nothing else. A tap on RESUME a moment later resumes.
        using var run = Start(Screen, "--frames", "200", "--script",
            "click@5:ButtonStart,focus@30:lost,focus@120:gained,tap@120:0.5:0.5,tap@170:0.5:0.302");

        run.AssertEndedWell();
        Assert.Contains("pause: paused (focus lost)", run.LogFile, StringComparison.Ordinal);
        Assert.DoesNotContain("pause: the run is left with", run.LogFile, StringComparison.Ordinal);
        Assert.Contains("frames: 200,", run.Stdout, StringComparison.Ordinal);
        Assert.Single(Lines(run.LogFile, "pause: resumed"));
    }

    [WindowVirtualScreenFact]
    public void EscapeClosesAPanelThenPausesThenQuitsButADoublePressQuitsNothing()
    {
        // The list opens at 10 and Escape closes it at 50; Escape at 80 pauses; the Escape at 82 falls in the
        // pause panel's first half second (a double press) and must not press QUIT, or the run would end at
        // frame 83; the Escape at 140 does. As in the guard test above, a run whose frames 80 to 82 took most
        // of the half second cannot show it, and is run again, a few times at most.
        for (var attempt = 1; ; attempt++)
        {
            using var run = Start(Screen, "--frames", "400", "--script",
                "click@10:ButtonLeaderboard,key@50:Escape,key@80:Escape,key@82:Escape,key@140:Escape");

            run.AssertEndedWell();
            var early = SecondsBetween(run.LogFile, "ui: panel PausePanel shown", "script: key Escape at frame 82");
            if (early > UiPanel.GuardSeconds - 0.15 && attempt < 3)
            {
                continue;
            }
            Assert.True(early <= UiPanel.GuardSeconds - 0.15, $"frames 80 to 82 took {early:F2} s in every run, past the panel's first half second");
            Assert.Contains("ui: panel PanelLeaderboard shown", run.LogFile, StringComparison.Ordinal);
            Assert.Single(Lines(run.LogFile, "pause: paused (Escape)"));
            // The last Escape pressed QUIT on the pause panel: the program ended long before its 400 frames.
            Assert.Contains("frames: 141,", run.Stdout, StringComparison.Ordinal);
            return;
        }
    }

    [WindowVirtualScreenFact]
    public void TheSpaceBarNeverPressesTheReviveOfferAndTheRunEndsWithItsScoreShown()
    {
        // Space every 4 frames jumps until the blob hits something; then it keeps coming while the offer is up.
        // The offer is declined by a click once it is there; the run's end is printed with its score.
        var script = "click@5:ButtonStart," + KeyEvery("Space", 12, 760, 4) + "," + ClickEvery("ButtonReviveDecline", 800, 1100, 10);
        using var run = Start(Screen, "--frames", "1120", "--script", script);

        run.AssertEndedWell();
        var log = run.LogFile;
        var shown = log.IndexOf("ui: panel PanelRevive shown", StringComparison.Ordinal);
        Assert.True(shown > 0, "the blob never hit anything:\n" + log);
        var after = log[shown..];
        Assert.DoesNotContain("ad tag", after, StringComparison.Ordinal);
        Assert.DoesNotContain("qx: ad url", after, StringComparison.Ordinal);
        Assert.Contains("script: click ButtonReviveDecline", after, StringComparison.Ordinal);
        Assert.Matches(@"run ended: score \d+, best \d+", run.Stdout);
    }

    [WindowVirtualScreenFact]
    public void APlayingAdHoldsWhilePausedAndPlaysToItsEndAfter()
    {
        using var run = Start(Screen, "--frames", "700", "--script", "click@30:ButtonWatchAd,key@150:P,key@400:P");

        run.AssertEndedWell();
        var log = run.LogFile;
        var paused = log.IndexOf("pause: paused (P)", StringComparison.Ordinal);
        var resumed = log.IndexOf("pause: resumed", StringComparison.Ordinal);
        var ended = log.IndexOf("ad: ended", StringComparison.Ordinal);
        Assert.True(log.IndexOf("ad: started", StringComparison.Ordinal) is > 0 and var started && started < paused, "the ad was not playing when P was pressed:\n" + log);
        Assert.True(paused < resumed && resumed < ended, "the ad did not end after the pause:\n" + log);
        // Four seconds paused: the ad's timer did not move, and its stall watch did not count them.
        Assert.DoesNotContain("ad timer", log[paused..resumed], StringComparison.Ordinal);
        Assert.DoesNotContain("stood still", log, StringComparison.Ordinal);
        Assert.Contains("ad: started", run.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("ad timer", run.Stdout, StringComparison.Ordinal);
    }

    private static string ClickEvery(string name, int from, int to, int every)
    {
        var items = new List<string>();
        for (var f = from; f <= to; f += every)
        {
            items.Add($"click@{f}:{name}");
        }
        return string.Join(",", items);
    }

    /// <summary>Seconds from the first log line holding <paramref name="from"/> to the first holding <paramref name="to"/>.</summary>
    private static double SecondsBetween(string log, string from, string to)
    {
        static DateTime Stamp(string log, string fragment)
        {
            var line = Lines(log, fragment).FirstOrDefault();
            Assert.True(line is not null, "no log line holding " + fragment + ":\n" + log);
            return DateTime.ParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        }

        return (Stamp(log, to) - Stamp(log, from)).TotalSeconds;
    }

    private static List<string> Lines(string text, string fragment) =>
        text.Split('\n').Where(l => l.Contains(fragment, StringComparison.Ordinal)).ToList();
}
