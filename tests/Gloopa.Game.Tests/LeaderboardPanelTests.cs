/*
 * Tests how the leaderboard panel turns downloaded lists into rows. A scripted server holds the
 * list, activating the panel requests it, and the answer reaches the panel through a static update
 * event to which it listens while open. Rows then reads back the name, score and height of what
 * was built. Lists that are empty, null, malformed or far too long are covered as well, together
 * with how a single entry formats its name and score.
 */
using Gloopa.Engine.Diagnostics;
using Gloopa.Engine.UI;
using Korbex.Vantrel;

namespace Gloopa.Game.Tests;

/// <summary>The list panel and its rows, fed by a scripted server.</summary>
public sealed class LeaderboardPanelTests : IAsyncLifetime
{
    private const string TopPath = "/video_games/topscore/23";
    private const string ThreeRows = "[{\"player\":\"Ann\",\"score\":30},{\"player\":\"Zo\",\"score\":12},{\"player\":\"Moe\",\"score\":4}]";

    private ApiScriptedServer _server = null!;
    private ApiTestContext _context = null!;
    private CheckScoreEligibility _gate = null!;

    public async Task InitializeAsync()
    {
        _server = await ApiScriptedServer.StartAsync();
        _context = new ApiTestContext(_server.BaseUrl);
        _gate = _context.StartLeaderboard();
    }

    public async Task DisposeAsync()
    {
        _context.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// The gate's PanelLeaderboard is the scene object that is switched on and off; this fetches
    /// the component of the same name that sits on it.
    /// </summary>
    private PanelLeaderboard Panel => _gate.PanelLeaderboard.GetComponent<PanelLeaderboard>()!;

    private void Settle()
    {
        _context.StepUntil(() => _context.Runtime.Http.InFlight == 0, "the requests in flight");
        // Removed rows go at the end of a frame; the stack places the new ones in the next.
        _context.Engine.Steps(2);
    }

    /// <summary>
    /// Returns the rows in child order, which is the order shown. It also checks that each row is
    /// active and unscaled, so every test that calls it covers that too.
    /// </summary>
    private List<(string Name, string Score, float Y)> Rows()
    {
        var rows = new List<(string, string, float)>();
        var container = Panel.leaderboard_container.Transform;
        for (var i = 0; i < container.ChildCount; i++)
        {
            var row = container.GetChild(i).SceneObject;
            Assert.True(row.ActiveSelf);
            Assert.Equal(System.Numerics.Vector3.One, row.Transform.LocalScale);
            var entry = row.GetComponent<LeaderboardEntry>()!;
            rows.Add((entry.pname.Text, entry.pscore.Text, row.GetComponent<UiRect>()!.Position.Y));
        }
        return rows;
    }

    /// <summary>
    /// The request goes out when the panel becomes active, so the server's answer must be set first
    /// and a panel that is already open must be closed first.
    /// </summary>
    private void Open()
    {
        _gate.PanelLeaderboard.SetActive(true);
        Settle();
    }

    [Fact]
    public void OpeningShowsTheRowsOfAFreshList()
    {
        _server.Answer(TopPath, ThreeRows);

        Open();

        // Rows are 30 units apart and run downwards from 0, hence the negative heights.
        Assert.Equal([("Ann", "30", 0f), ("Zo", "12", -30f), ("Moe", "4", -60f)], Rows());
        Assert.Equal(["leaderboard list recieved: 3"], _context.Engine.LogLines("leaderboard list recieved: "));
        Assert.Single(_server.RequestsTo(TopPath));
    }

    [Fact]
    public void OpeningTwiceSendsTwoRequestsAndEachAnswerRebuildsFromScratch()
    {
        _server.Answer(TopPath, ThreeRows);
        _gate.PanelLeaderboard.SetActive(true);
        // Closing and reopening without a frame in between leaves two requests under way. Both
        // answers arrive, and since each rebuilds the list there are three rows and not six.
        _gate.PanelLeaderboard.SetActive(false);
        _gate.PanelLeaderboard.SetActive(true);
        Settle();

        Assert.Equal(2, _server.RequestsTo(TopPath).Count);
        Assert.Equal(3, Rows().Count);

        _server.Answer(TopPath, "[{\"player\":\"New\",\"score\":99}]");
        _gate.PanelLeaderboard.SetActive(false);
        Open();

        Assert.Equal([("New", "99", 0f)], Rows());
    }

    [Fact]
    public void TheEmptyLabelShowsOnlyWhileThereIsNoRow()
    {
        var label = Panel.leaderboard_container.GetComponent<Gloopa.Game.Scene.LeaderboardRowStack>()!.EmptyLabel!;
        _server.Answer(TopPath, "[]");
        Open();
        Assert.True(label.ActiveSelf);

        _server.Answer(TopPath, ThreeRows);
        // Loads a list without touching the panel, which still gets it because it listens to the
        // update event while open.
        API_Manager.LoadTopScoreList(null);
        Settle();

        Assert.False(label.ActiveSelf);
    }

    [Fact]
    public void AnEmptyOnlineListKeepsTheRowsOfTheOpenPanel()
    {
        _server.Answer(TopPath, ThreeRows);
        Open();

        _server.Answer(TopPath, "[]");
        API_Manager.LoadTopScoreList(null);
        Settle();

        // An empty answer is not taken as a reason to clear: the three rows from the earlier list
        // stay.
        Assert.Equal(3, Rows().Count);
    }

    [Fact]
    public void EveryListLoadedWhileOpenRebuildsTheRows()
    {
        _server.Answer(TopPath, ThreeRows);
        Open();

        _server.Answer(TopPath, "[{\"player\":\"Gate\",\"score\":5}]");
        // The gate loads the list for its own check, but the open panel hears of the same answer
        // and rebuilds from it.
        _gate.NowCheck();
        Settle();

        Assert.Equal([("Gate", "5", 0f)], Rows());
    }

    [Fact]
    public void AListLongerThanThePanelHoldsBuildsOnlyTheRowsItShows()
    {
        // A hostile or broken backend may send thousands of rows: building a row for each froze the game for
        // seconds and slowed every frame after it while the panel stayed open.
        var rows = new System.Text.StringBuilder("[");
        for (var i = 0; i < 5000; i++)
        {
            // Writes a comma before every row but the first. Scores fall from 9000 by one per row,
            // so the row at index 19 must read 8981 and sit at -570.
            rows.Append(i == 0 ? "" : ",").Append("{\"player\":\"P").Append(i).Append("\",\"score\":").Append(9000 - i).Append('}');
        }
        _server.Answer(TopPath, rows.Append(']').ToString());

        Open();

        var shown = Rows();
        Assert.Equal(PanelLeaderboard.MaxRows, shown.Count);
        Assert.Equal(("P0", "9000", 0f), shown[0]);
        Assert.Equal(("P19", "8981", -19 * 30f), shown[^1]);
        // The full 5000 rows did arrive; the limit applies only when rows are built, and a
        // separate log line reports it.
        Assert.Equal(["leaderboard list recieved: 5000"], _context.Engine.LogLines("leaderboard list recieved: "));
        Assert.Equal(["leaderboard: showing the first 20 of 5000 rows"], _context.Engine.LogLines("leaderboard: showing "));
    }

    [Fact]
    public void TheCloseControlHidesThePanelAndItStopsListening()
    {
        _server.Answer(TopPath, ThreeRows);
        Open();
        var close = _gate.PanelLeaderboard.GetComponentInChildren<UiButton>()!;

        close.Click();
        // Loaded after the close, so an entry of this list in the panel's log would mean that the
        // panel was still listening.
        API_Manager.LoadTopScoreList(null);
        Settle();

        Assert.False(_gate.PanelLeaderboard.ActiveSelf);
        Assert.Equal(0, API_Manager.OnLeaderboardListUpdated.ListenerCount);
        // The one line belongs to the opening; the load after the close adds none.
        Assert.Single(_context.Engine.LogLines("refreshing leaderboard"));
    }

    [Fact]
    public void ANullListKeepsTheRows()
    {
        _server.Answer(TopPath, ThreeRows);
        Open();

        Panel.RefreshLeaderboard(null);
        // Removed rows disappear only at the end of a frame, so without these steps a wrongly
        // cleared list could still look complete.
        _context.Engine.Steps(2);

        // One line comes from the opening and one from the null call, so that call did reach the
        // panel and still left the rows alone.
        Assert.Equal(2, _context.Engine.LogLines("refreshing leaderboard").Count);
        Assert.Equal(3, Rows().Count);
    }

    [Fact]
    public void AnErrorWhileRebuildingIsLoggedWithItsStackTrace()
    {
        _server.Answer(TopPath, ThreeRows);
        Open();

        // The panel catches the resulting exception itself, so this call returns normally and the
        // error can be seen only in the log.
        Panel.RefreshLeaderboard("not a list");

        var error = Assert.Single(_context.Runtime.Log.Recent, l => l.Level == LogLevel.Error);
        // Looks for the line break and indent with which .NET starts a stack frame, so an entry
        // with only the exception message would not pass.
        Assert.Contains("\n   at Korbex.Vantrel.PanelLeaderboard.RefreshLeaderboard", error.Text);
    }

    [Fact]
    public void ARowCutsANameLongerThanAnyPlayerCanHave()
    {
        // Twenty rows of 90,000-character names held the window at seconds a frame: every glyph was drawn, shrunk to fit.
        var entry = Panel.leaderboard_entry;

        entry.init(new string('W', 90_000), 7);
        Assert.Equal(new string('W', 40) + "...", entry.pname.Text);

        // The emoji takes two UTF-16 units, at indexes 39 and 40. A cut after 40 units would split
        // it in half, so the name is cut after 39.
        entry.init(new string('a', 39) + "\U0001F600" + "tail", 7);
        Assert.Equal(new string('a', 39) + "...", entry.pname.Text);

        // Exactly 40 characters still fit, so neither a cut nor dots are expected.
        entry.init(new string('n', 40), 7);
        Assert.Equal(new string('n', 40), entry.pname.Text);
    }

    /// <summary>
    /// Whole numbers appear without a decimal part, fractions keep theirs, and negative scores keep
    /// their sign.
    /// </summary>
    [Theory]
    [InlineData(10.0, "10")]
    [InlineData(7.5, "7.5")]
    [InlineData(-3.0, "-3")]
    public void ARowShowsTheScoreInDecimal(double score, string shown)
    {
        var entry = Panel.leaderboard_entry;

        entry.init("Zo", score);

        Assert.Equal("Zo", entry.pname.Text);
        Assert.Equal(shown, entry.pscore.Text);
    }
}
