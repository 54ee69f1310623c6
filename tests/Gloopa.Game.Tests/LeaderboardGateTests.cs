/*
 * Tests the rule that decides whether a score may enter the leaderboard, and what the name entry
 * sends. A scripted server supplies the list, so every case can choose the rows, the status or a
 * broken body, and the recorded requests show what was uploaded. CheckWith is the usual way in: it
 * prepares the list and the stored best score, starts the gate, runs one check and waits for the
 * answer. The remaining tests cover how the gate starts, listens to its static event, survives a
 * second copy of itself and reacts to a saved score.
 */
using Gloopa.Engine.Input;
using Korbex.Vantrel;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

/// <summary>The leaderboard gate: the eligibility rule against lists from a scripted server, and the name entry.</summary>
public sealed class LeaderboardGateTests : IAsyncLifetime
{
    private const string TopPath = "/video_games/topscore/23";
    private const string SavePath = "/video_games/score/save";

    private ApiScriptedServer _server = null!;
    private ApiTestContext _context = null!;

    public async Task InitializeAsync()
    {
        _server = await ApiScriptedServer.StartAsync();
        // Uploads succeed in every test unless it says otherwise. The list has no default answer,
        // so tests that load it set one first.
        _server.Answer(SavePath, "{\"status\":\"ok\"}");
        _context = new ApiTestContext(_server.BaseUrl);
    }

    public async Task DisposeAsync()
    {
        _context.Dispose();
        await _server.DisposeAsync();
    }

    private void Settle() => _context.StepUntil(() => _context.Runtime.Http.InFlight == 0, "the requests in flight");

    /// <summary>
    /// The list and the best score must be in place before NowCheck, which uses both. The score is
    /// written straight to the settings, so no new-best event starts a second check.
    /// </summary>
    private CheckScoreEligibility CheckWith(string list, int best)
    {
        _server.Answer(TopPath, list);
        _context.Runtime.Settings.SetInt(ScoreManager.BestScoreKey, best);
        var gate = _context.StartLeaderboard();
        gate.NowCheck();
        Settle();
        return gate;
    }

    /// <summary>
    /// The score must be strictly above the lowest row, wherever that row stands: 50 against 90 and
    /// 50 stays shut, 51 opens, also with the rows reversed. An empty list needs at least 1. A
    /// score of 0 is refused even against a row of -3.
    /// </summary>
    [Theory]
    [InlineData("[{\"player\":\"A\",\"score\":90},{\"player\":\"B\",\"score\":50}]", 50, false)]
    [InlineData("[{\"player\":\"A\",\"score\":90},{\"player\":\"B\",\"score\":50}]", 51, true)]
    [InlineData("[{\"player\":\"A\",\"score\":50},{\"player\":\"B\",\"score\":90}]", 51, true)]
    [InlineData("[{\"player\":\"A\",\"score\":50}]", 49, false)]
    [InlineData("[]", 0, false)]
    [InlineData("[]", 1, true)]
    [InlineData("[{\"player\":\"A\",\"score\":-3}]", 0, false)]
    public void TheBestScoreMustBeatTheLowestRow(string list, int best, bool opens)
    {
        var gate = CheckWith(list, best);

        Assert.Equal(opens, gate.EnterName.ActiveSelf);
        Assert.Equal(best, gate.MaxFinished);
        // Exactly one line is expected, so a check that ran twice for one call would fail here.
        Assert.Equal(["checking score eligibility"], _context.Engine.LogLines("checking score eligibility"));
        Assert.Equal(["maxfinished levels: " + best], _context.Engine.LogLines("maxfinished levels: "));
    }

    [Fact]
    public void AnArgumentThatIsNoScoreListChangesNothingAndIsReportedApart()
    {
        var gate = CheckWith("[{\"player\":\"A\",\"score\":90}]", 7);
        // Remembers the length of the log, so that only lines written by the direct call below are
        // examined.
        var lines = _context.Runtime.Log.Recent.Count;

        gate.CheckEligibility("not a list");

        Assert.False(gate.EnterName.ActiveSelf);
        // The 7 comes from the first check; the bad argument must not overwrite it.
        Assert.Equal(7, gate.MaxFinished);
        Assert.Equal(["checking score eligibility"], _context.Engine.LogLines("checking score eligibility"));
        var report = Assert.Single(_context.Runtime.Log.Recent.Skip(lines));
        Assert.Equal(Gloopa.Engine.Diagnostics.LogLevel.Error, report.Level);
        Assert.Equal("leaderboard gate: expected a score list, got String", report.Text);
    }

    /// <summary>
    /// The two rows fail at different points: one with an error status, the other with status 200
    /// but a score that is not a whole number.
    /// </summary>
    [Theory]
    [InlineData("busy", 500)]
    [InlineData("[{\"player\":\"A\",\"score\":7.5}]", 200)]
    public void AFailedLoadOpensNothingAndKeepsTheLastScore(string body, int status)
    {
        var gate = CheckWith("[]", 7);
        // The empty list and a best of 7 have opened the panel, so it is closed by hand. Otherwise
        // the test could not tell whether the failed load opened it.
        gate.EnterName.SetActive(false);
        _server.Answer(TopPath, body, status);
        // A check that went through would take over this 99, so MaxFinished staying at 7 proves
        // that the failed load stopped it.
        _context.Runtime.Settings.SetInt(ScoreManager.BestScoreKey, 99);

        gate.NowCheck();
        Settle();

        Assert.False(gate.EnterName.ActiveSelf);
        Assert.Equal(7, gate.MaxFinished);
    }

    /// <summary>
    /// In these rows plain letters, digits and spaces survive and everything else is removed, so
    /// "Bo'); DROP x;--" becomes "Bo DROP x". The length is judged after cleaning and spaces count,
    /// so two blanks are sent while "A" is not. A null in the last column means that no upload may
    /// happen.
    /// </summary>
    [Theory]
    [InlineData("Zo\u00eb!", "Zo", "Zo")]
    [InlineData("\u00e9!", "", null)]
    [InlineData("  ", "  ", "  ")]
    [InlineData("A", "A", null)]
    [InlineData("Bo'); DROP x;--", "Bo DROP x", "Bo DROP x")]
    [InlineData("\"quoted\" <b>", "quoted b", "quoted b")]
    [InlineData("\u540d\u524d\ud83d\ude00", "", null)]
    [InlineData("Ann Lee 2", "Ann Lee 2", "Ann Lee 2")]
    public void TheNameIsCleanedAndOnlyTwoOrMoreCharactersAreSent(string typed, string shown, string? sent)
    {
        var gate = CheckWith("[]", 12);
        gate.nameinput.Text = typed;

        gate.UploadScore();
        Settle();

        Assert.Equal(shown, gate.nameinput.Text);
        var uploads = _server.RequestsTo(SavePath);
        // A refused name must leave no trace but the cleaned text: no request, no saved name, and
        // the panel still open for another try.
        if (sent is null)
        {
            Assert.Empty(uploads);
            Assert.True(gate.EnterName.ActiveSelf);
            Assert.False(_context.Runtime.Settings.HasKey(CheckScoreEligibility.SavedNameKey));
            return;
        }
        var form = Assert.Single(uploads).Form;
        // The form is read by position, with the name at index 1 and the score at index 2, so a
        // change in the field order breaks these checks.
        Assert.Equal(sent, form[1].Value);
        Assert.Equal("12", form[2].Value);
        Assert.False(gate.EnterName.ActiveSelf);
        Assert.Equal(sent, _context.Runtime.Settings.GetText(CheckScoreEligibility.SavedNameKey));
    }

    [Fact]
    public void TypedTextAndEnterUploadTheName()
    {
        var gate = CheckWith("[]", 8);
        // Typed text and Enter go to the focused field, so without this line the input would not
        // reach the name.
        gate.nameinput.IsFocused = true;

        _context.Runtime.Input.TypeText("Mo!x");
        _context.Engine.Step();
        // Backspace, "e" and Enter are queued for a single frame and must be handled in that
        // order. Backspace removes the "x", "e" is appended, and with the "!" cleaned away "Moe"
        // is uploaded.
        _context.Runtime.Input.PressKey(EditKey.Backspace);
        _context.Runtime.Input.TypeText("e");
        _context.Runtime.Input.PressKey(EditKey.Enter);
        _context.Engine.Step();
        Settle();

        Assert.Equal("Moe", gate.nameinput.Text);
        Assert.Equal("Moe", Assert.Single(_server.RequestsTo(SavePath)).Form[1].Value);
        Assert.False(gate.EnterName.ActiveSelf);
    }

    [Fact]
    public void TheSavedNameFillsTheFieldWhenTheGateIsEnabled()
    {
        // Has to be stored before the gate starts, because the field is filled at the moment the
        // gate is enabled.
        _context.Runtime.Settings.SetText(CheckScoreEligibility.SavedNameKey, "Zo");

        var gate = _context.StartLeaderboard();

        Assert.Equal("Zo", gate.nameinput.Text);
        // Enabling the gate alone must not start a check; that takes CheckOnLoad, NowCheck or a
        // new best score.
        Assert.Empty(_context.Engine.LogLines("checking score eligibility"));
    }

    [Fact]
    public void CheckOnLoadRunsTheCheckWhenEnabled()
    {
        _server.Answer(TopPath, "[]");
        _context.Runtime.Settings.SetInt(ScoreManager.BestScoreKey, 3);

        // The flag is set through the callback because the returned gate has already been enabled,
        // which would be too late.
        var gate = _context.StartLeaderboard(g => g.CheckOnLoad = true);
        Settle();

        Assert.True(gate.EnterName.ActiveSelf);
    }

    [Fact]
    public void ASecondGateDestroysItselfAndTheFirstKeepsItsPanelsAcrossTheReload()
    {
        var first = _context.StartLeaderboard();
        var second = _context.StartLeaderboard();
        // Gives the second gate a frame in which its destruction is carried out.
        _context.Engine.Step();

        Assert.Same(first, CheckScoreEligibility.instance);
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.False(first.EnterName.IsDestroyed);
        Assert.False(first.PanelLeaderboard.IsDestroyed);
        Assert.True(first.SceneObject.SurvivesSceneLoads);
        // A count of 2 would mean that the destroyed gate had left its listener behind and every
        // list would be handled twice.
        Assert.Equal(1, CheckScoreEligibility.OnListFetched.ListenerCount);
    }

    [Fact]
    public void ADisabledGateStopsListening()
    {
        var gate = _context.StartLeaderboard();
        Assert.Equal(1, CheckScoreEligibility.OnListFetched.ListenerCount);

        // No frame is stepped afterwards, so the listener must be removed during the deactivation
        // itself.
        gate.SceneObject.SetActive(false);

        Assert.Equal(0, CheckScoreEligibility.OnListFetched.ListenerCount);
    }

    [Fact]
    public void ANewBestScoreAsksTheGate()
    {
        _server.Answer(TopPath, "[{\"player\":\"A\",\"score\":5}]");
        var gate = _context.StartLeaderboard();

        // With nothing stored yet, 6 is a new best and also beats the single row of 5, so the
        // check runs and opens the name entry.
        ScoreManager.SaveScore(6);
        Settle();

        Assert.Single(_context.Engine.LogLines("checking score eligibility"));
        Assert.True(gate.EnterName.ActiveSelf);
        Assert.Equal(6, gate.MaxFinished);
    }

    [Theory]
    [InlineData(-1, 0)] // a fresh install, a run without points
    [InlineData(6, 6)] // as many points as the stored best
    [InlineData(6, 2)]
    public void A_score_that_is_no_new_best_leaves_the_gate_alone(int storedBest, int score)
    {
        _server.Answer(TopPath, "[{\"player\":\"A\",\"score\":5}]");
        var gate = _context.StartLeaderboard();
        Settle();
        // A negative value stands for no stored best at all, so the key is left unset instead of
        // being written as -1.
        if (storedBest >= 0)
        {
            _context.Runtime.Settings.SetInt(ScoreManager.BestScoreKey, storedBest);
        }

        ScoreManager.SaveScore(score);
        Settle();

        // The missing log line shows that the gate was never asked. In the row with 6 and 6 a
        // check would even have opened the panel, since 6 beats the listed 5.
        Assert.Empty(_context.Engine.LogLines("checking score eligibility"));
        Assert.False(gate.EnterName.ActiveSelf);
    }
}
