/*
 * Plays the leaderboard from a new best score to the visible list against locally started
 * services. Each test gets a small scene with just the API manager and the leaderboard panels,
 * saves a score to wake the gate, and then works the panels through real touches and key input.
 * Settle has to follow whatever sends a request, because answers arrive asynchronously and change
 * the panels only in later frames. The helpers find widgets by name below a given panel and tap
 * them at their place on screen.
 */
using Gloopa.Game.Scene;
using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Input;
using Gloopa.Engine.UI;
using Korbex.Vantrel;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

/// <summary>The whole leaderboard road against the real local services, driven by touches and typing as a player would.</summary>
public sealed class LeaderboardFlowTests : IAsyncLifetime
{
    /// <summary>
    /// These fields are filled by InitializeAsync, which xUnit awaits before each test on a new
    /// instance of the class, so no test sees them null.
    /// </summary>
    private ApiLocalServices _services = null!;
    private ApiTestContext _context = null!;
    private CheckScoreEligibility _gate = null!;

    public async Task InitializeAsync()
    {
        _services = await ApiLocalServices.StartAsync();
        _context = new ApiTestContext(_services.BaseUrl);
        _context.Runtime.Scenes.Register("flow", _ =>
        {
            new SceneObject("API_Manager").AddComponent<API_Manager>();
            Gloopa.Game.Scene.LeaderboardPanels.Build();
        });
        _context.Runtime.Scenes.LoadNow("flow");
        // The gate exists only once the scene has been loaded, so the instance is read after
        // LoadNow.
        _gate = CheckScoreEligibility.instance!;
        Settle();
    }

    public async Task DisposeAsync()
    {
        // The client goes first, so that it is gone before the services it talks to are shut down.
        _context.Dispose();
        await _services.DisposeAsync();
    }

    private void Settle()
    {
        // Both conditions are needed: a request can be finished while its result still waits in
        // the main thread queue.
        _context.StepUntil(() => _context.Runtime.Http.InFlight == 0 && _context.Runtime.MainThread.Pending == 0, "the requests in flight");
        _context.Engine.Steps(2);
    }

    private void Tap(Component widget)
    {
        var rect = _context.Runtime.Ui.GetScreenRect(widget);
        Assert.False(rect.IsEmpty, widget.Name + " is not on screen");
        // A rectangle at X 100 with width 40 is touched at 120, so the press lands on the widget
        // as laid out and fails if something covers it.
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        // As a player does: once the panel has been in sight for a moment (a panel takes no press at first).
        _context.Engine.Steps(40);
        _context.Runtime.Input.FingerDown(0, centre);
        _context.Engine.Step();
        _context.Runtime.Input.FingerUp(0, centre);
        // Runs a frame after the release too, so the effect of the tap can be checked as soon as
        // this method returns.
        _context.Engine.Step();
    }

    private UiButton Button(SceneObject panel, string name)
    {
        var found = new List<UiButton>();
        Collect(panel.Transform, found);
        return found.Single(b => b.Name == name);
    }

    /// <summary>
    /// The whole recursion shares one list and relies on GetComponents adding to it; a call that
    /// cleared the list would lose the texts found higher up.
    /// </summary>
    private static void CollectTexts(Transform t, List<UiText> found)
    {
        t.SceneObject.GetComponents(found);
        for (var i = 0; i < t.ChildCount; i++)
        {
            CollectTexts(t.GetChild(i), found);
        }
    }

    private static void Collect(Transform t, List<UiButton> found)
    {
        t.SceneObject.GetComponents(found);
        for (var i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i), found);
        }
    }

    [Fact]
    public void ANewBestIsEnteredByNameAndThenShownInTheList()
    {
        ScoreManager.SaveScore(7);
        Settle();
        Assert.True(_gate.EnterName.ActiveSelf);
        var texts = new List<UiText>();
        CollectTexts(_gate.EnterName.Transform, texts);
        Assert.Contains(texts, t => t.Name == "EnterNameScore" && t.Text == "your score: 7");
        Assert.True(_gate.nameinput.IsFocused, "typing does not go to the name at once");

        Tap(_gate.nameinput);
        // The accented letter and the exclamation mark are dropped by the name cleaning, so "Zo"
        // is what gets saved and listed.
        _context.Runtime.Input.TypeText("Zo\u00eb!");
        _context.Engine.Step();
        Tap(Button(_gate.EnterName, "ButtonSubmitName"));
        Settle();

        Assert.False(_gate.EnterName.ActiveSelf);
        Assert.Equal("Zo", _context.Runtime.Settings.GetText(CheckScoreEligibility.SavedNameKey));

        _gate.PanelLeaderboard.SetActive(true);
        Settle();
        var container = _gate.PanelLeaderboard.GetComponent<PanelLeaderboard>()!.leaderboard_container.Transform;
        // The upload above is the only entry on the server, so exactly one row must appear, ranked
        // first and marked as the player's own.
        var row = Assert.Single(container.Children).SceneObject.GetComponent<LeaderboardEntry>()!;
        Assert.Equal(("Zo", "7"), (row.pname.Text, row.pscore.Text));
        var mark = row.SceneObject.GetComponent<LeaderboardRowMark>()!;
        Assert.Equal(("1.", true), (mark.rank.Text, mark.IsOwn));

        Tap(Button(_gate.PanelLeaderboard, "ButtonLeaderboardClose"));
        Assert.False(_gate.PanelLeaderboard.ActiveSelf);
    }

    [Theory]
    [InlineData("A", true, "ABo")]
    [InlineData("A", false, "ABo")]
    [InlineData("\u00e9!", true, "Bo")]
    public void ANameTheGateRefusesLeavesTheTypingInTheFieldOfThePanelThatStaysOpen(string refused, bool byEnter, string sent)
    {
        ScoreManager.SaveScore(4);
        Settle();
        _context.Runtime.Input.TypeText(refused);
        _context.Engine.Step();
        Submit(byEnter);
        Assert.True(_gate.EnterName.ActiveSelf);
        Assert.Empty(_context.Engine.LogLines("score upload response: "));
        // Pressing the button could take the focus away. It must be back on the field, because the
        // next text is typed without tapping there first.
        Assert.True(_gate.nameinput.IsFocused, "the typing left the name field of a panel that stays open");
        var texts = new List<UiText>();
        CollectTexts(_gate.EnterName.Transform, texts);
        Assert.Contains(texts, t => t.Name == "EnterNameHint" && t.Text == NameEntry.RefusedHint);

        _context.Runtime.Input.TypeText("Bo");
        _context.Engine.Step();
        Submit(byEnter);
        Settle();

        Assert.False(_gate.EnterName.ActiveSelf);
        Assert.Equal(sent, _context.Runtime.Settings.GetText(CheckScoreEligibility.SavedNameKey));
    }

    private void Submit(bool byEnter)
    {
        if (!byEnter)
        {
            Tap(Button(_gate.EnterName, "ButtonSubmitName"));
            return;
        }
        // Enter is submitted through the focused name field, so this way works only while that
        // field has the focus.
        _context.Runtime.Input.PressKey(EditKey.Enter);
        _context.Engine.Step();
    }

    [Fact]
    public void NotNowClosesTheNameEntryWithoutSending()
    {
        ScoreManager.SaveScore(3);
        Settle();

        Tap(Button(_gate.EnterName, "ButtonSkipName"));
        Settle();

        Assert.False(_gate.EnterName.ActiveSelf);
        Assert.Empty(_context.Engine.LogLines("score upload response: "));
    }

    [Fact]
    public void ABestThatDoesNotBeatTheFullListOpensNothing()
    {
        for (var i = 0; i < 20; i++)
        {
            // Fills the list with twenty scores from 100 to 119, so the lowest one to beat is 100.
            API_Manager.UploadScore("P" + i, 100 + i);
        }
        Settle();

        ScoreManager.SaveScore(50);
        Settle();

        Assert.False(_gate.EnterName.ActiveSelf);
        // Shows that the gate did run its check with 50 and turned it down, and was not simply
        // never asked.
        Assert.Equal(50, _gate.MaxFinished);
    }
}
