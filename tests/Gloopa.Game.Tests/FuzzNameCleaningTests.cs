using CsCheck;
using Gloopa.Engine.Input;
using Korbex.Vantrel;

namespace Gloopa.Game.Tests;

/// <summary>
/// The name cleaning of the leaderboard gate on generated typing, through the real path: keys typed into the
/// focused name field and Enter. The field keeps only the letters A to Z and a to z, digits and blanks; a
/// name of two or more of them is uploaded exactly once, saved, and closes the panel; anything shorter sends
/// nothing and leaves the panel open.
/// </summary>
public sealed class FuzzNameCleaningTests : IAsyncLifetime
{
    private const string SavePath = "/video_games/score/save";
    private const string Untouched = "untouched";

    private ApiScriptedServer _server = null!;
    private ApiTestContext _context = null!;
    private CheckScoreEligibility _gate = null!;

    public async Task InitializeAsync()
    {
        _server = await ApiScriptedServer.StartAsync();
        _server.Answer(SavePath, "{\"status\":\"ok\"}");
        _server.Answer("/video_games/topscore/23", "[]");
        _context = new ApiTestContext(_server.BaseUrl, withDataFolder: true);
        _gate = _context.StartLeaderboard();
    }

    public async Task DisposeAsync()
    {
        _context.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>The cleaning as defined: every character that is not A-Z, a-z, 0-9 or a blank goes.</summary>
    private static string Cleaned(string text) =>
        new(text.Where(c => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or ' ').ToArray());

    /// <summary>Typing of every kind: plain names, look-alikes of ASCII letters and digits, any code units, control keys.</summary>
    private static readonly Gen<string> Typing = Gen.OneOf(
        FuzzText.Word(" !?.-_'", 0, 20),
        Gen.String[Gen.Char, 0, 24],
        Gen.OneOf("K", "Ａｂ", "İı", "٣٤", "ＡＢ", "é!", "Zoë!", "  ", "a", "ab", "\u00a0\u00a0", "a\u200bb", "ß", "ﬁ"),
        Gen.Select(FuzzText.Word(" ", 0, 8), Gen.OneOf("\t", "\n", "\u0000", "\u007f", "\ud800", "😀"), FuzzText.Word("", 0, 8), (a, odd, b) => a + odd + b));

    [Fact]
    public void Typed_names_are_cleaned_and_only_names_of_two_or_more_characters_are_sent_and_saved()
    {
        FuzzRun.Check(Typing, typed =>
        {
            var runtime = _context.Runtime;
            runtime.Settings.SetText(CheckScoreEligibility.SavedNameKey, Untouched);
            _gate.EnterName.SetActive(true);
            _gate.nameinput.Text = string.Empty;
            _gate.nameinput.IsFocused = true;
            var sentBefore = _server.RequestsTo(SavePath).Count;

            runtime.Input.TypeText(typed);
            _context.Engine.Step();
            var inField = _gate.nameinput.Text;
            runtime.Input.PressKey(EditKey.Enter);
            _context.Engine.Step();
            _context.StepUntil(() => runtime.Http.InFlight == 0, "the upload");

            var cleaned = Cleaned(inField);
            Assert.Equal(cleaned, _gate.nameinput.Text);
            var sent = _server.RequestsTo(SavePath).Skip(sentBefore).ToList();
            if (cleaned.Length >= 2)
            {
                var upload = Assert.Single(sent);
                Assert.Equal(cleaned, upload.Form.Single(f => f.Key == "player").Value);
                Assert.Equal(_gate.MaxFinished.ToString(System.Globalization.CultureInfo.InvariantCulture), upload.Form.Single(f => f.Key == "score").Value);
                Assert.Equal(cleaned, runtime.Settings.GetText(CheckScoreEligibility.SavedNameKey));
                Assert.False(_gate.EnterName.ActiveSelf);
            }
            else
            {
                Assert.Empty(sent);
                Assert.Equal(Untouched, runtime.Settings.GetText(CheckScoreEligibility.SavedNameKey));
                Assert.True(_gate.EnterName.ActiveSelf);
            }
            Assert.Equal(0, runtime.Log.ErrorCount);
        }, iterations: 200, stream: 501);
    }
}
